using Velmora.Engine;

namespace Velmora.Foundation;

/// <summary>
/// Remembers the current panel (whose screen answers the back key) and the previous panel (where settings
/// and the store return to). Screens show and hide panels through it; it keeps no history beyond these two.
/// </summary>
public sealed class PanelManager
{
    public GameObject? previousPanel;
    public GameObject? currentPanel;

    public static PanelManager Instance => GameContext.Current.Instances.GetOrCreate(() => new PanelManager());

    public static PanelManager? instance => GameContext.Current.Instances.Get<PanelManager>();

    /// <summary>Makes a panel active: visible, and its screen's per-frame step runs.</summary>
    public void Show(GameObject? panel) => panel?.SetActive(true);

    /// <summary>Makes a panel inactive.</summary>
    public void Hide(GameObject? panel) => panel?.SetActive(false);

    public GameObject? GetPreviousPanel() => previousPanel;

    /// <summary>True when the back key went down this frame, no screen has taken it yet, and this panel is current.</summary>
    public bool IsBackFor(GameObject? panel, InputState input) =>
        panel is not null && currentPanel == panel && input.GetBackKeyDown();
}
