/*
 * Shows the rules of the time trial and can record that the player does not want to see them
 * again. Build makes the card and connects the tick box and OK to the component. Ticking the box
 * only sets dontShowAgain in memory; the preference "showrule" is written as "n" when OK is
 * clicked, so the two handlers work together through that field.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Foundation;
using Velmora.Layout;

namespace Velmora.WordGame;

/// <summary>The rules popup shown with the duration picker, with a tick box that stops it from showing again.</summary>
public sealed class TimeTrialRules : Component
{
    public const string PanelName = "pnl_TimerRules";

    /// <summary>
    /// The numbers here are plain text, not read from the scoring code, so a change to the
    /// categories, points or hint cost has to be repeated by hand.
    /// </summary>
    public const string RulesText =
        "Pick a length and draw a letter. Then type one word that starts with that letter for each of the four categories.\n\n" +
        "Four accepted words complete a level and earn 20 points. A hint costs one hint point and shows whether a word is accepted.\n\n" +
        "Complete as many levels as you can before the time is up!";

    public GameObject? TimerRules;
    public Toggle? showToggle;
    public bool dontShowAgain;

    public void OnToggleChanged(bool isOn)
    {
        if (isOn) dontShowAgain = true;
    }

    public void OnOKButtonClick()
    {
        PanelManager.Instance.Hide(TimerRules);
        Log.Log(dontShowAgain.ToString());
        if (dontShowAgain) GameUtils.Instance.SetPrefString("showrule", "n");
    }

    /// <summary>The panel "pnl_TimerRules": a card with the rules, the tick box and OK.</summary>
    public static GameObject Build(GameObject canvas)
    {
        var panel = UiKit.Panel(canvas, PanelName, opaque: false);
        var card = UiKit.Card(panel, "Card", new RectF(Theme.Margin, 360, Theme.Column, 1200), Theme.Sheet);
        UiKit.Label(card, "txtRulesTitle", new RectF(48, 60, Theme.Column - 96, 100), "Rules", Theme.TitleSize * 0.8f, bold: true);
        UiKit.Label(card, "txtRules", new RectF(64, 190, Theme.Column - 128, 640), RulesText, Theme.Row, wrap: true, align: HAlign.Left);
        var toggle = UiKit.Toggle(card, "tglDontShow", new RectF(64, 850, Theme.Column - 128, 120), "Don't show this again");
        // The button's bottom edge lands at 1200 - 48 = 1152, leaving 48 below it. The 1200
        // repeats the card's height above, so change both together.
        var ok = UiKit.Button(card, "btnRulesOK", new RectF(48, 1200 - 48 - Theme.ButtonHeight, Theme.Column - 96, Theme.ButtonHeight), "OK", ButtonStyle.Primary);

        var rules = panel.AddComponent<TimeTrialRules>(r =>
        {
            r.TimerRules = panel;
            r.showToggle = toggle;
        });
        toggle.OnValueChanged.AddListener(rules.OnToggleChanged);
        UiKit.Bind(ok, rules.OnOKButtonClick);
        return panel;
    }
}
