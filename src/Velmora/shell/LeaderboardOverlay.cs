/*
 * Shows the game services' leaderboard by polling: the panel is visible exactly while the service
 * holds a view. OnUpdate follows that view every frame, shows the spinner while it loads, and has
 * Fill write the rows once when loading ends. Build puts the component on the overlays object and
 * not on the panel, so it goes on watching while the panel is hidden. The close button and the
 * back key, which PlatformOverlay takes, both end in OnCloseClick.
 */
using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.Platform;
using Velmora.Engine.UI;
using Velmora.Layout;

namespace Velmora.Shell;

/// <summary>The game services' leaderboard screen: the best online scores, highest first, while it is open.</summary>
public sealed class LeaderboardOverlay : PlatformOverlay
{
    public const string PanelName = "pnl_Leaderboard";

    public const int Rows = 10;

    public GameObject? panel;
    public GameObject? spinner;
    public Label? txtStatus;
    public readonly List<(GameObject row, Label rank, Label name, Label score)> rows = new();

    LeaderboardView? shown;
    /// <summary>
    /// True once Fill has run for the shown view, so the rows are written once and not every frame.
    /// </summary>
    bool filled;

    /// <summary>
    /// Null when the platform has no game services or another kind of them; the panel then stays
    /// hidden.
    /// </summary>
    ServiceGameServices? Services => Context.Platform.GameServices as ServiceGameServices;

    protected override void OnUpdate()
    {
        var view = Services?.Leaderboard;
        // A different view is a new opening, so its rows must be filled again; without the reset
        // the old scores would stay.
        if (view != shown) { shown = view; filled = false; }
        panel?.SetActive(view is not null);
        if (view is null) return;
        spinner?.SetActive(view.Loading);
        if (!view.Loading && !filled) Fill(view);
    }

    protected override bool IsShowing => Services?.Leaderboard is not null;

    protected override void OnBack() => OnCloseClick();

    void Fill(LeaderboardView view)
    {
        filled = true;
        // A missing list counts as empty, so a failed load hides all rows and still reaches the
        // status text.
        var list = view.Rows ?? [];
        for (int i = 0; i < rows.Count; i++)
        {
            var (row, rank, name, score) = rows[i];
            // With 3 scores, rows 0 to 2 show and rows 3 to 9 hide; scores beyond the last row are
            // left out.
            row.SetActive(i < list.Count);
            if (i >= list.Count) continue;
            rank.Text = list[i].Rank.ToString(CultureInfo.CurrentCulture);
            name.Text = list[i].DisplayName;
            score.Text = list[i].Score.ToString(CultureInfo.CurrentCulture);
        }
        if (txtStatus is null) return;
        txtStatus.Text = view.Failed ? "The leaderboard could not be loaded. Try again later." : list.Count == 0 ? "No scores yet." : "";
        txtStatus.Owner.SetActive(txtStatus.Text.Length > 0);
    }

    public void OnCloseClick()
    {
        Services?.CloseLeaderboard();
        // Makes whatever view comes next count as new, even the same object.
        shown = null;
        panel?.SetActive(false);
    }

    /// <summary>The panel "pnl_Leaderboard": the title, a card of up to ten rows, and a loading spinner.</summary>
    public static void Build(GameObject overlays)
    {
        var o = overlays.AddComponent<LeaderboardOverlay>();
        var panel = UiKit.Panel(overlays, PanelName);
        UiKit.Bind(UiKit.IconButton(panel, "btnLeaderboardClose", new Vec2(Theme.CanvasWidth - 124, 128), Icons.Close), o.OnCloseClick);
        UiKit.Badge(panel, new Vec2(Theme.CanvasWidth / 2, 300), Icons.Trophy, 150);
        UiKit.Label(panel, "txtLeaderboardTitle", new RectF(0, 400, Theme.CanvasWidth, 110), "Leaderboard", Theme.TitleSize, bold: true);
        // Ten rows of 112 with 40 above and below give a height of 1200; the last row ends at
        // 1160.
        var card = UiKit.Card(panel, "Board", new RectF(Theme.Margin, 560, Theme.Column, 40 + Rows * 112 + 40));
        for (int i = 0; i < Rows; i++)
        {
            var row = card.AddChild("Row" + (i + 1).ToString(CultureInfo.InvariantCulture), new RectF(24, 40 + i * 112, Theme.Column - 48, 112));
            var rank = UiKit.Label(row, "txtRank", new RectF(20, 0, 90, 112), "", Theme.Row, bold: true, color: i == 0 ? Theme.Gold : Theme.LabelText);
            var name = UiKit.Label(row, "txtName", new RectF(130, 0, 520, 112), "", Theme.Row, bold: true, align: HAlign.Left);
            var score = UiKit.Label(row, "txtScore", new RectF(660, 0, Theme.Column - 48 - 680, 112), "", Theme.Row, bold: true, align: HAlign.Right);
            row.SetActive(false);
            o.rows.Add((row, rank, name, score));
        }
        o.txtStatus = UiKit.Label(card, "txtLeaderboardStatus", new RectF(48, 60, Theme.Column - 96, 200), "", Theme.Row, color: Theme.LabelText, wrap: true);
        var spinner = card.AddChild("Spinner", new RectF(Theme.Column / 2 - 70, 300, 140, 140));
        spinner.AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = Theme.Accent; i.Fill = FillMethod.Radial360; i.RaycastTarget = false; });
        spinner.AddComponent<QzRotateSkip>();
        o.spinner = spinner;
        o.panel = panel;
    }
}
