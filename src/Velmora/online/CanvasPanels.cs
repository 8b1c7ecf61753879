using Velmora.Engine;
using Velmora.Foundation;
using Velmora.Layout;

namespace Velmora.Online;

/// <summary>
/// The ways the popup and the leave dialog clear the screen: by the direct children of "Canvas", sparing those that
/// carry a <see cref="SparedByCleanup"/>.
/// </summary>
public static class CanvasPanels
{
    /// <summary>Marks an object the clean-ups spare; <paramref name="byReturnToMainMenu"/>: the return to the main menu spares it too.</summary>
    public static GameObject Spare(GameObject o, bool byReturnToMainMenu)
    {
        o.AddComponent<SparedByCleanup>(s => s.ByReturnToMainMenu = byReturnToMainMenu);
        return o;
    }

    static bool SparedByHide(GameObject o) => o.GetComponent<SparedByCleanup>() is not null;

    static bool SparedByReturn(GameObject o) => o.GetComponent<SparedByCleanup>() is { ByReturnToMainMenu: true };

    static IReadOnlyList<GameObject> Children(Component from) =>
        from.Context.Scene.Roots.FirstOrDefault(r => r.Name == "Canvas")?.Children.ToList() ?? [];

    /// <summary>Hides each active direct child of "Canvas" that is not spared, and that is not one of the panels also kept.</summary>
    public static void HideOthers(Component from, params GameObject[] alsoKept)
    {
        foreach (var child in Children(from))
            if (!SparedByHide(child) && !alsoKept.Contains(child) && child.ActiveSelf) PanelManager.Instance.Hide(child);
    }

    /// <summary>Hides every direct child of "Canvas" that the return to the main menu does not spare, active or not.</summary>
    public static void HideAllButReturnSpared(Component from)
    {
        foreach (var child in Children(from))
            if (!SparedByReturn(child)) PanelManager.Instance.Hide(child);
    }

    /// <summary>Whether a spared panel (the lobby, the room or the main menu) shows, so the clean-up left a screen.</summary>
    public static bool AnySparedPanelShows(Component from) =>
        Children(from).Any(c => c.ActiveInHierarchy && SparedByHide(c) && UiKit.IsPanelName(c.Name));
}
