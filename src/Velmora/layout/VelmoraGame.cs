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
            Build(context);
        }
        host.Load();
        return host;
    }

    static void Build(GameContext ctx)
    {
        var scene = ctx.Scene;
        var assets = ctx.Assets;

        // The sound manager comes first: start-up plays through it.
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

        var network = canvas.AddChild("NetworkController");
        network.AddComponent<NetworkController>();

        var mainMenu = MainMenu.Build(canvas);
        var lobby = UiKit.Panel(canvas, "pnl_Lobby");
        lobby.AddComponent<Lobby>();
        var appMessage = BuildMessagePopup(canvas);

        masterObject.AddComponent<Master>(m =>
        {
            m.mainMenu = mainMenu;
            m.lobby = lobby;
            m.appMessage = appMessage;
            m.MAX_ALPHA_PACKS = AlphaPacks;
            m.SERVER_TIMEOUT = ServerTimeout;
        });
    }

    /// <summary>The shared message popup "pnl_AppMessage": a card with the message and OK.</summary>
    static GameObject BuildMessagePopup(GameObject canvas)
    {
        var panel = UiKit.Panel(canvas, "pnl_AppMessage", opaque: false);
        var card = UiKit.Card(panel, "Card", new RectF(Theme.Margin, 640, Theme.Column, 640), Theme.Sheet);
        var text = UiKit.Label(card, "txtMessage", new RectF(48, 48, Theme.Column - 96, 380), "", Theme.Body, wrap: true);
        var popup = panel.AddComponent<AppMessges>(p => p.txtMessage = text);
        var ok = UiKit.Button(card, "btnOk", new RectF(48, 640 - 48 - 140, Theme.Column - 96, 140), "OK", ButtonStyle.Primary);
        ok.OnClick.AddListener(() => Master.instance?.OnButtonClick());
        ok.OnClick.AddListener(popup.OnOkClick);
        return panel;
    }
}
