/*
 * Offers the time trial in exchange for watching an advertisement. Build creates the card and
 * binds Watch, Skip and back to the component's handlers; the back key is polled in OnUpdate and
 * takes the same path as the back button. Watching only starts the advertisement: the handler
 * reads the "unlock_timetrial" preference but does not set it. Skipping and going back both hide
 * the popup, but differ in what else they change.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Foundation;
using Velmora.Layout;
using Velmora.Shell;

namespace Velmora.WordGame;

/// <summary>The popup offering to unlock the time trial by watching a rewarded advertisement, or to skip.</summary>
public sealed class UnlockTimeTrialMode : Component
{
    public const string PanelName = "pnl_UnlockTimeTrial";

    public GameObject? popupMessage;

    protected override void OnEnable() => PanelManager.Instance.currentPanel = popupMessage;

    protected override void OnUpdate()
    {
        if (Input.GetBackKeyDown()) GoBack();
    }

    /// <summary>Stops the music and shows the rewarded advertisement, unless the time trial is unlocked already.</summary>
    public void OnWatchClick()
    {
        if (GameUtils.Instance.GetPrefInt("unlock_timetrial") == 1) return;
        GameUtils.Instance.StopMusic();
        AdsScript.instance?.ShowRewardedlAd();
    }

    /// <summary>
    /// Unlike GoBack, this records "n" under "popup" and does not set currentPanel itself.
    /// </summary>
    public void OnSkipClick()
    {
        GameUtils.Instance.SetPrefString("popup", "n");
        PanelManager.Instance.Hide(popupMessage);
    }

    /// <summary>
    /// Writes no preference, so "popup" stays as it was. currentPanel is pointed at the main menu,
    /// found by its panel name, because OnEnable had set it to this popup.
    /// </summary>
    public void GoBack()
    {
        PanelManager.Instance.Hide(popupMessage);
        PanelManager.Instance.currentPanel = Find(MainMenu.PanelName);
    }

    /// <summary>The panel "pnl_UnlockTimeTrial": a card with the offer, Watch, Skip and a back button.</summary>
    public static GameObject Build(GameObject canvas)
    {
        var panel = UiKit.Panel(canvas, PanelName, opaque: false);
        var card = UiKit.Card(panel, "Card", new RectF(Theme.Margin, 560, Theme.Column, 800), Theme.Sheet);
        var back = UiKit.IconButton(card, "btnUnlockBack", new Vec2(90, 90), Icons.Back, 112);
        UiKit.Label(card, "txtUnlockTitle", new RectF(150, 40, Theme.Column - 300, 100), "Time trial", Theme.TitleSize * 0.8f, bold: true);
        // Half the column minus 60 centres the 120 wide icon on the card.
        card.AddChild("Lock", new RectF(Theme.Column / 2 - 60, 170, 120, 120)).AddComponent<Icon>(i => { i.Name = Icons.Lock; i.Color = Theme.Gold; });
        UiKit.Label(card, "txtOffer", new RectF(64, 320, Theme.Column - 128, 200),
            "Watch a short video to unlock the time trial for good.", Theme.Body, wrap: true);
        var watch = UiKit.Button(card, "btnWatch", new RectF(48, 560, 412, Theme.ButtonHeight), "Watch", ButtonStyle.Primary, Icons.Film);
        var skip = UiKit.Button(card, "btnSkip", new RectF(48 + 412 + 32, 560, 412, Theme.ButtonHeight), "Skip");

        var unlock = panel.AddComponent<UnlockTimeTrialMode>(u => u.popupMessage = panel);
        UiKit.Bind(back, unlock.GoBack);
        UiKit.Bind(watch, unlock.OnWatchClick);
        UiKit.Bind(skip, unlock.OnSkipClick);
        return panel;
    }
}
