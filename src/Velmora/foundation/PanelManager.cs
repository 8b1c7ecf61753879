using Velmora.Engine;

namespace Velmora.Foundation;

/// <summary>
/// Remembers the current panel (whose screen answers the back key) and the previous panel (where settings
/// and the store return to). Screens show and hide panels through it; it keeps no history beyond these two.
/// </summary>
public sealed class PanelManager
{
    readonly GameClock clock;
    GameObject? current;
    GameObject? currentWhenFrameBegan;
    long changedInFrame = -1;

    PanelManager(GameClock clock) => this.clock = clock;

    public GameObject? previousPanel;

    /// <summary>The panel whose screen answers the back key.</summary>
    public GameObject? currentPanel
    {
        get => current;
        set
        {
            if (changedInFrame != clock.FrameCount)
            {
                currentWhenFrameBegan = current;
                changedInFrame = clock.FrameCount;
            }
            current = value;
        }
    }

    public static PanelManager Instance =>
        GameContext.Current.Instances.GetOrCreate(() => new PanelManager(GameContext.Current.Time));

    public static PanelManager? instance => GameContext.Current.Instances.Get<PanelManager>();

    /// <summary>Makes a panel active: visible, and its screen's per-frame step runs.</summary>
    public void Show(GameObject? panel) => panel?.SetActive(true);

    /// <summary>Makes a panel inactive.</summary>
    public void Hide(GameObject? panel) => panel?.SetActive(false);

    public GameObject? GetPreviousPanel() => previousPanel;

    /// <summary>
    /// The current-panel test of a screen's back key: the key went down this frame (as that screen sees it) and
    /// the panel is current, and was so when the frame began. A panel that a back routine has just made current
    /// answers the next press, not this one.
    /// </summary>
    public bool IsBackFor(GameObject? panel, InputState input) =>
        panel is not null && current == panel && WasCurrentWhenFrameBegan(panel) && input.GetBackKeyDown();

    bool WasCurrentWhenFrameBegan(GameObject panel) =>
        (changedInFrame == clock.FrameCount ? currentWhenFrameBegan : current) == panel;
}
