using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Layout;
using Velmora.Shell;

namespace Velmora.Online;

/// <summary>The waiting panel "pnl_Waiting": a spinner and a title such as "Connecting", shared by every screen that waits.</summary>
public sealed class Waiting : Component
{
    public const string PanelName = "pnl_Waiting";

    public Label? txtTitle;

    public static Waiting? instance => GameContext.Current.Instances.Get<Waiting>();

    /// <summary>The text the panel shows; a title set while the panel is hidden shows as soon as it is shown again.</summary>
    public string Title { get; set; } = "";

    protected override void OnCreate() => ClaimSingleInstance(this);

    protected override void OnStart() => ShowTitle();

    protected override void OnUpdate() => ShowTitle();

    void ShowTitle()
    {
        if (txtTitle is not null) txtTitle.Text = Title;
    }

    /// <summary>The panel: a dimmed screen with a card holding a turning ring and the title.</summary>
    public static GameObject Build(GameObject canvas)
    {
        var card = UiKit.PopupCard(canvas, PanelName, 460, out var panel);
        var title = UiKit.Label(card, "txtWaitingTitle", new RectF(48, 300, Theme.Column - 96, 110), "", Theme.Body, bold: true);
        panel.AddComponent<Waiting>(w => w.txtTitle = title);
        var spinner = card.AddChild("Spinner", new RectF(Theme.Column / 2 - 90, 80, 180, 180));
        spinner.AddComponent<Image>(i => { i.Color = Theme.Accent; i.Fill = FillMethod.Radial360; i.FillAmount = 0.75f; i.RaycastTarget = false; });
        spinner.AddComponent<QzRotateSkip>();
        return panel;
    }
}
