/*
 * Lets the player pick how long a time trial lasts, then moves on to the letter picker. Build
 * creates the card, attaches the component to the panel and binds the buttons to its click
 * handlers. The three length handlers go through Choose, which stores the choice in the shared
 * TrialTimer and swaps the panels, while the close handler hides the panel and leaves the timer
 * alone. Enabling the component makes its panel the PanelManager's current one.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Foundation;
using Velmora.Layout;

namespace Velmora.WordGame;

/// <summary>The duration picker of the time trial: 1, 3 or 5 minutes, then the letter picker.</summary>
public sealed class TimeTrialMode : Component
{
    public const string PanelName = "pnl_TimeTrialMode";

    public GameObject? timeTrialMode;
    /// <summary>
    /// Choose shows this panel after a pick. Build assigns only timeTrialMode, so this one has to
    /// be set separately.
    /// </summary>
    public GameObject? AlphaSelect;

    protected override void OnEnable() => PanelManager.Instance.currentPanel = timeTrialMode;

    public void OnOneMinuteClick() => Choose(1);
    public void OnThreeMinsClick() => Choose(2);
    public void OnFiveMinsClick() => Choose(3);

    public void OnCloseClick() => PanelManager.Instance.Hide(timeTrialMode);

    /// <summary>
    /// The argument is an option number from 1 to 3, not minutes. TrialTimer computes 120 * option
    /// - 60 seconds, so 1 gives 60, 2 gives 180 and 3 gives 300; another number would leave label
    /// and length as they were.
    /// </summary>
    void Choose(int option)
    {
        TrialTimer.Instance.SetDurationLabel(option);
        TrialTimer.Instance.SetDuration(option);
        PanelManager.Instance.Hide(timeTrialMode);
        PanelManager.Instance.Show(AlphaSelect);
    }

    /// <summary>The panel "pnl_TimeTrialMode": a card with the three lengths and a close button.</summary>
    public static GameObject Build(GameObject canvas)
    {
        var panel = UiKit.Panel(canvas, PanelName, opaque: false);
        var card = UiKit.Card(panel, "Card", new RectF(Theme.Margin, 520, Theme.Column, 860), Theme.Sheet);
        UiKit.Label(card, "txtDurationTitle", new RectF(48, 60, Theme.Column - 96, 100), "Time trial", Theme.TitleSize * 0.8f, bold: true);
        var close = UiKit.IconButton(card, "btnDurationClose", new Vec2(Theme.Column - 90, 90), Icons.Close, 112);
        UiKit.Label(card, "txtDurationChoose", new RectF(48, 180, Theme.Column - 96, 80), "How long do you want to play?", Theme.Body, color: Theme.LabelText);
        var one = UiKit.Button(card, "btnOneMinute", new RectF(96, 300, Theme.Column - 192, Theme.ButtonHeight), "1 minute", icon: Icons.Stopwatch);
        var three = UiKit.Button(card, "btnThreeMins", new RectF(96, 480, Theme.Column - 192, Theme.ButtonHeight), "3 minutes", icon: Icons.Stopwatch);
        var five = UiKit.Button(card, "btnFiveMins", new RectF(96, 660, Theme.Column - 192, Theme.ButtonHeight), "5 minutes", icon: Icons.Stopwatch);

        var mode = panel.AddComponent<TimeTrialMode>(m => m.timeTrialMode = panel);
        UiKit.Bind(one, mode.OnOneMinuteClick);
        UiKit.Bind(three, mode.OnThreeMinsClick);
        UiKit.Bind(five, mode.OnFiveMinsClick);
        UiKit.Bind(close, mode.OnCloseClick);
        return panel;
    }
}
