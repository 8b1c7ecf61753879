using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Foundation;
using Velmora.Layout;

namespace Velmora.Shell;

/// <summary>Shown instead of a screen that needs the internet when it is not reachable; it can only be closed.</summary>
public sealed class NoInternet : Component
{
    public GameObject? currPanel;

    public void OnCloseClick() => PanelManager.Instance.Hide(currPanel);

    /// <summary>Does nothing: the panel stays until it is closed.</summary>
    public void OnRefreshClick() { }

    /// <summary>The panel "pnl_NoInternet": a card with the notice, Refresh and Close.</summary>
    public static GameObject Build(GameObject canvas)
    {
        var card = ShellUi.PopupCard(canvas, "pnl_NoInternet", 600, out var panel);
        var n = panel.AddComponent<NoInternet>(x => x.currPanel = panel);
        ShellUi.Badge(card, new Vec2(Theme.Column / 2, 0), Icons.Signal);
        UiKit.Label(card, "txtTitle", new RectF(48, 100, Theme.Column - 96, 90), "No internet connection", Theme.Body, bold: true);
        UiKit.Label(card, "txtBody", new RectF(48, 190, Theme.Column - 96, 180), "Check your connection and try again.", Theme.Row, color: Theme.LabelText, wrap: true);
        ShellUi.CardPair(card, 600 - 48 - Theme.ButtonHeight,
            ("btnNoInternetRefresh", "Refresh", n.OnRefreshClick, ButtonStyle.Secondary),
            ("btnNoInternetClose", "Close", n.OnCloseClick, ButtonStyle.Primary));
        return panel;
    }
}
