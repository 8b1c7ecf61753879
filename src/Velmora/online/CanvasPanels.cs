using Velmora.Engine;
using Velmora.Foundation;

namespace Velmora.Online;

/// <summary>The ways the popup and the leave dialog clear the screen: by the direct children of "Canvas", named.</summary>
public static class CanvasPanels
{
    /// <summary>What the hide routines of the popup and the leave dialog spare.</summary>
    public static readonly string[] KeptByHide =
        ["pnl_Lobby", "NetworkController", "MultiplayerGamePlay", "pnl_Room", "pnl_MainMenu", "ConnectionTimeout", "ConnectionTimeOutChecker"];

    /// <summary>What the return to the main menu spares.</summary>
    public static readonly string[] KeptByReturn =
        ["NetworkController", "ConnectionTimeout", "ConnectionTimeOutChecker", "MultiplayerGamePlay", "pnl_MainMenu"];

    static IReadOnlyList<GameObject> Children(Component from) =>
        from.Context.Scene.Roots.FirstOrDefault(r => r.Name == "Canvas")?.Children.ToList() ?? [];

    /// <summary>Hides each active direct child of "Canvas" whose name is not kept (names compare exactly), and that is not
    /// one of the panels also kept.</summary>
    public static void HideOthers(Component from, string[] kept, params GameObject[] alsoKept)
    {
        foreach (var child in Children(from))
            if (!kept.Contains(child.Name, StringComparer.Ordinal) && !alsoKept.Contains(child) && child.ActiveSelf) PanelManager.Instance.Hide(child);
    }

    /// <summary>Hides every direct child of "Canvas" whose name is not kept, active or not.</summary>
    public static void HideAllBut(Component from, string[] kept)
    {
        foreach (var child in Children(from))
            if (!kept.Contains(child.Name, StringComparer.Ordinal)) PanelManager.Instance.Hide(child);
    }

    public static bool AnyActive(Component from, params string[] names) =>
        Children(from).Any(c => c.ActiveInHierarchy && names.Contains(c.Name, StringComparer.Ordinal));
}
