using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Foundation;
using Velmora.Layout;

namespace Velmora.Shell;

/// <summary>The exit confirmation: Yes quits the game, No closes the panel.</summary>
public sealed class Exit : Component
{
    public const string PanelName = "pnl_Exit";

    public void OnYesClick() => Context.RequestQuit();

    public void OnNoClick() => PanelManager.Instance.Hide(Find(PanelName));

    /// <summary>The panel "pnl_Exit": a card with the question and Yes / No.</summary>
    public static GameObject Build(GameObject canvas)
    {
        var card = UiKit.PopupCard(canvas, PanelName, 520, out var panel);
        var e = panel.AddComponent<Exit>();
        UiKit.Badge(card, new Vec2(Theme.Column / 2, 0), Icons.Power);
        UiKit.Label(card, "txtQuestion", new RectF(48, 110, Theme.Column - 96, 180), "Do you want to quit Velmora?", Theme.Body, bold: true, wrap: true);
        UiKit.CardPair(card, 520 - 48 - Theme.ButtonHeight,
            ("btnExitNo", "No", e.OnNoClick, ButtonStyle.Secondary),
            ("btnExitYes", "Yes", e.OnYesClick, ButtonStyle.Primary));
        return panel;
    }
}
