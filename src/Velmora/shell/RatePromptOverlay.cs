/*
 * Shows the in-game rate prompt's question whenever the platform's prompt says it is showing.
 * OnUpdate copies that state to the panel each frame, so the component sits on the overlays
 * object, outside the panel it hides. The three buttons and the back key all go through Answer,
 * which passes the choice to the prompt together with a way to open a web address.
 */
using Velmora.Engine;
using Velmora.Engine.Platform;
using Velmora.Engine.UI;
using Velmora.Layout;

namespace Velmora.Shell;

/// <summary>The in-game rate prompt's dialog: Rate now, Later, Never.</summary>
public sealed class RatePromptOverlay : PlatformOverlay
{
    public const string PanelName = "pnl_RatePrompt";

    public GameObject? panel;

    /// <summary>
    /// Null when the platform has no prompt or another kind; IsShowing is then false and the panel
    /// stays hidden.
    /// </summary>
    InGameRatePrompt? Prompt => Context.Platform.RatePrompt as InGameRatePrompt;

    protected override void OnUpdate()
    {
        panel?.SetActive(IsShowing);
    }

    protected override bool IsShowing => Prompt is { IsShowing: true };

    /// <summary>
    /// Back only postpones the question; it does not count as Never.
    /// </summary>
    protected override void OnBack() => Answer(RateAnswer.Later);

    void Answer(RateAnswer answer)
    {
        Prompt?.Answer(answer, url => ShellPlatform.OpenUrl(url));
        // Hides the panel at once instead of at the next OnUpdate.
        panel?.SetActive(false);
    }

    public void OnRateClick() => Answer(RateAnswer.Rate);
    public void OnLaterClick() => Answer(RateAnswer.Later);
    public void OnNeverClick() => Answer(RateAnswer.Never);

    /// <summary>The panel "pnl_RatePrompt": a card with the question and the three answers.</summary>
    public static void Build(GameObject overlays)
    {
        var o = overlays.AddComponent<RatePromptOverlay>();
        var card = UiKit.PopupCard(overlays, PanelName, 740, out var panel);
        UiKit.Badge(card, new Vec2(Theme.Column / 2, 0), Icons.Star);
        UiKit.Label(card, "txtRateTitle", new RectF(48, 100, Theme.Column - 96, 100), "Enjoying Velmora?", Theme.Body, bold: true);
        UiKit.Label(card, "txtRateBody", new RectF(48, 200, Theme.Column - 96, 150), "If you like the game, please take a moment to rate it.", Theme.Row, color: Theme.LabelText, wrap: true);
        UiKit.CardButton(card, "btnRateNow", 400, "Rate now", o.OnRateClick, ButtonStyle.Primary, Icons.Star);
        UiKit.CardPair(card, 400 + Theme.ButtonHeight + 44,
            ("btnRateLater", "Later", o.OnLaterClick, ButtonStyle.Secondary),
            ("btnRateNever", "Never", o.OnNeverClick, ButtonStyle.Secondary));
        o.panel = panel;
    }
}
