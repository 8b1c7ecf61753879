using Velmora.Engine;
using Velmora.Engine.Hosting;
using Velmora.Engine.UI;
using Velmora.Foundation;
using Velmora.Online;
using Velmora.Shell;

namespace Velmora.Layout;

/// <summary>Builds the game's one scene and returns a host ready to run its frames.</summary>
public static class VelmoraGame
{
    /// <summary>Seconds the multiplayer client keeps its connection while the game is in the background.</summary>
    public const int ServerTimeout = 60;

    /// <summary>Letter-picture packs the store offers.</summary>
    public const int AlphaPacks = 6;

    public static GameHost Create(GameContext context, GameSetup? setup = null)
    {
        var host = new GameHost(context);
        using (context.Enter())
        {
            context.Instances.Set(setup ?? new GameSetup());
            // The window paints every widget in the theme's colours.
            context.Ui.Style = Theme.Style;
            Build(context);
        }
        host.Load();
        return host;
    }

    /// <summary>
    /// The scene: the sound manager first (start-up plays through it), then the settings holder, then "Canvas"
    /// with the screens at the bottom, the popups above them and the overlays on top.
    /// </summary>
    static void Build(GameContext ctx)
    {
        var scene = ctx.Scene;
        var assets = ctx.Assets;

        scene.CreateObject("SoundManager").AddComponent<SoundManager>(m => m.sounds =
        [
            new Sound { name = "menu", clip = assets.LoadClip("sounds/menu"), volume = 0.55f, loop = true },
            new Sound { name = "gameplay", clip = assets.LoadClip("sounds/gameplay"), volume = 0.5f, loop = true },
            new Sound { name = "click", clip = assets.LoadClip("sounds/click"), volume = 0.8f },
        ]);

        var masterObject = scene.CreateObject("Master");

        var canvas = scene.CreateObject("Canvas");
        canvas.Rect = new RectF(0, 0, Theme.CanvasWidth, Theme.CanvasHeight);
        canvas.AddComponent<Image>(i => { i.Color = Theme.BackgroundTop; i.GradientEnd = Theme.BackgroundBottom; i.RaycastTarget = false; });

        var b = new SceneBuilder(ctx, canvas);
        ShellScene.BuildScreens(b);
        LocalScene.Build(b);
        OnlineScene.BuildScreens(b);
        WordGameScene.Build(b);
        OnlineScene.BuildPopups(b);
        ShellScene.BuildPopups(b);
        ShellScene.BuildOverlays(b);

        masterObject.AddComponent<Master>(m =>
        {
            m.mainMenu = b[MainMenu.PanelName];
            m.lobby = b[Lobby.PanelName];
            m.appMessage = b[AppMessges.PanelName];
            m.MAX_ALPHA_PACKS = AlphaPacks;
            m.SERVER_TIMEOUT = ServerTimeout;
        });
        b.RunLinks();
    }
}
