using Velmora.Shell;

namespace Velmora.Layout;

/// <summary>The shell's panels: the main menu first, the other screens, and the popups and overlays drawn above everything.</summary>
public static class ShellScene
{
    /// <summary>Screens that lie at the bottom of the canvas, the main menu first.</summary>
    public static void BuildScreens(SceneBuilder scene)
    {
        scene.Add(MainMenu.Build(scene.Canvas));
    }

    /// <summary>Dialogs and popups drawn above the screens.</summary>
    public static void BuildPopups(SceneBuilder scene)
    {
        _ = scene;
    }

    /// <summary>Overlays drawn above everything (advertisements, the share sheet).</summary>
    public static void BuildOverlays(SceneBuilder scene)
    {
        _ = scene;
    }
}
