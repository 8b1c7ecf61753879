using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Layout;

namespace Velmora.Online;

/// <summary>The results panel's layout.</summary>
public sealed partial class DisplayResults
{
    public const float ScoreRowHeight = 112;

    /// <summary>The card behind the tiebreaker lines and the winning word, shown while one of them has text.</summary>
    public GameObject? infoCard;

    /// <summary>
    /// The panel "pnl_Results", top to bottom: the title; a card of scoreboard rows (trophy, name, points); Details and
    /// Leave side by side; Continue; and a card for the tiebreaker's countdown or the winning word.
    /// </summary>
    public static GameObject Build(GameObject canvas, MPGamePlayStart screen, int rows)
    {
        var panel = UiKit.Panel(canvas, PanelName);
        var title = UiKit.Label(panel, "txtResultsTitle", new RectF(0, 60, Theme.CanvasWidth, 130), "", Theme.TitleSize, bold: true);
        var page = Stack.Page(236);
        var board = UiKit.Card(panel, "Scoreboard", page.Next(rows * ScoreRowHeight + 56));
        var list = Stack.InCard(top: 28, padding: 20, gap: 0);
        for (int i = 0; i < rows; i++) AddScoreRow(board, list.Next(ScoreRowHeight), i, screen);

        var pair = page.Row(Theme.ButtonHeight, 2);
        var detailsButton = UiKit.Button(panel, "btnDetails", pair[0], "Details");
        var leave = UiKit.Button(panel, "btnResultsLeave", pair[1], "Leave");
        var go = UiKit.Button(panel, "btnContinue", page.Next(Theme.ButtonHeight), "Continue", ButtonStyle.Primary);

        var info = UiKit.Card(panel, "ResultsInfo", new RectF(Theme.Margin, page.Y + 8, Theme.Column, ResultsInfoCard.InfoHeight), Theme.Sheet);
        var lines = Stack.InCard(top: 36, padding: 48, gap: 8);
        var tiebreaker = UiKit.Label(info, "txtTieBreaker", lines.Next(70), "", Theme.Body, bold: true, color: Theme.LabelText);
        var timer = UiKit.Label(info, "txtResultsTimer", lines.Next(200), "", 180, bold: true, color: Theme.Accent);
        var desc = UiKit.Label(info, "txtResultsDesc", lines.Next(70), "", Theme.Body);
        var word = UiKit.Label(info, "txtWinningWord", new RectF(48, 36, Theme.Column - 96, ResultsInfoCard.InfoHeight - 72), "", Theme.Body, bold: true, color: Theme.Gold, wrap: true);
        info.SetActive(false);

        var results = panel.AddComponent<DisplayResults>(d =>
        {
            d.txtRound = title;
            d.txtTieBreaker = tiebreaker;
            d.txtTimer = timer;
            d.txtDesc = desc;
            d.txtWinningWord = word;
            d.btnLeave = leave;
            d.btnContinue = go;
            d.detailsButton = detailsButton.Owner;
            d.infoCard = info;
        });
        UiKit.Bind(detailsButton, results.OnDetailsClick);
        UiKit.Bind(leave, screen.OnLeaveGameClick);
        UiKit.Bind(go, screen.onContinueClick);
        panel.AddComponent<ResultsInfoCard>(c =>
        {
            c.results = results;
            c.leaveBeside = pair[1];
            c.leaveAlone = Stack.Split(new RectF(pair[0].X, pair[0].Y, pair[1].Right - pair[0].X, pair[0].Height), 1)[0];
        });
        return panel;
    }

    /// <summary>One scoreboard row: the trophy (first row only), the name and the points, and the own-row ring.</summary>
    static void AddScoreRow(GameObject board, RectF rect, int index, MPGamePlayStart screen)
    {
        var n = (index + 1).ToString(CultureInfo.InvariantCulture);
        var row = board.AddChild("ScoreRow" + n, rect);
        var own = row.AddChild("OwnRow", Stack.Inset(Stack.Local(rect), 0, 6));
        own.AddComponent<Image>(i =>
        {
            i.Color = Theme.Chip;
            i.Shape = ImageShape.RoundedRectangle;
            i.CornerRadius = 28;
            i.BorderColor = Theme.OwnRow;
            i.BorderWidth = 4;
            i.RaycastTarget = false;
        });
        own.SetActive(false);
        var rule = index == 0 ? null : row.AddChild("Rule", new RectF(48, 0, rect.Width - 96, 2));
        rule?.AddComponent<Image>(i => { i.Color = Theme.CardBorder; i.RaycastTarget = false; });
        var parts = Stack.Columns(new RectF(28, 0, rect.Width - 56, rect.Height), 24, 72, 0, 200);
        var trophy = row.AddChild("Trophy" + n, Stack.Centre(parts[0], 72, 72));
        var holder = trophy.AddComponent<Image>(i => { i.Color = Color.Clear; i.RaycastTarget = false; });
        trophy.AddChild("Icon", new RectF(0, 0, 72, 72)).AddComponent<Icon>(i => { i.Name = Icons.Trophy; i.Color = Theme.Gold; });
        trophy.SetActive(false);
        var name = UiKit.Label(row, "txtPartName" + n, parts[1], "", Theme.Row, bold: true, align: HAlign.Left);
        name.ShrinkToFit = true;
        var points = UiKit.Label(row, "txtPartScore" + n, parts[2], "", Theme.Row, bold: true, align: HAlign.Right);
        row.AddComponent<ScoreRowLook>(l => { l.name = name; l.ownRow = own; l.ownColour = screen.ownNameColor; l.rule = rule; });
        screen.Trophies.Add(holder);
        screen.PartNames.Add(name);
        screen.PartScores.Add(points);
    }
}

/// <summary>A scoreboard row in the own-row look (a ring around it) while its name is in the own colour.</summary>
public sealed class ScoreRowLook : Component
{
    public Label? name;
    public GameObject? ownRow;
    public Color ownColour;

    /// <summary>The line above the row, drawn only between filled rows.</summary>
    public GameObject? rule;

    protected override void OnUpdate()
    {
        if (name is null) return;
        ownRow?.SetActive(name.Text.Length > 0 && name.Color == ownColour);
        rule?.SetActive(name.Text.Length > 0);
    }
}

/// <summary>Shows the results' information card while the tiebreaker lines or the winning word have text; Leave takes the row when Details is hidden.</summary>
public sealed class ResultsInfoCard : Component
{
    public const float InfoHeight = 460, WordHeight = 200;

    /// <summary>Where Leave stands: beside Details, or across the row while Details is hidden.</summary>
    public RectF leaveBeside, leaveAlone;

    public DisplayResults? results;

    protected override void OnUpdate()
    {
        if (results is null) return;
        if (results.btnLeave is { } leave)
        {
            var rect = results.detailsButton is { ActiveSelf: true } ? leaveBeside : leaveAlone;
            if (leave.Owner.Rect != rect)
            {
                leave.Owner.Rect = rect;
                if (leave.Owner.FindChild("Text") is { } text) text.Rect = Stack.Local(rect);
            }
        }
        bool countdown = results.Tiebreaker.Length > 0 || results.Description.Length > 0 || (results.txtTimer?.Text.Length ?? 0) > 0;
        bool word = results.WinningWord.Length > 0;
        if (results.infoCard is not { } card) return;
        card.SetActive(countdown || word);
        // The winning word alone takes a short card.
        card.Rect = card.Rect with { Height = countdown ? InfoHeight : WordHeight };
        if (results.txtWinningWord is { } w) w.Owner.Rect = w.Owner.Rect with { Height = (countdown ? InfoHeight : WordHeight) - 72 };
    }
}
