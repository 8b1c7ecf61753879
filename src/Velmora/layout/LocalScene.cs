using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Local;
using Velmora.Online;
using Velmora.Shell;

namespace Velmora.Layout;

/// <summary>
/// Local play: the local lobby with its host/join screen among the screens, and beside "Canvas" the object
/// that carries the Bluetooth LE link and its glue, and the local game state. No menu opens the local lobby.
/// </summary>
public static class LocalScene
{
    public const string LinkObject = "LocalNetwork";

    public static void Build(SceneBuilder scene)
    {
        var lobbyPanel = scene.Add(LocalLobby.Build(scene.Canvas));
        var hostJoin = scene.Add(CreateJoinLocal.Build(lobbyPanel));

        var link = scene.Context.Scene.CreateObject(LinkObject);
        link.AddComponent<Networking>();
        var glue = link.AddComponent<LocalNetwork>();
        scene.Add(link);

        var game = scene.Context.Scene.CreateObject("LocalGame");
        var state = game.AddComponent<LocalMP>();
        game.AddComponent<MPLocalGame>();

        var lobby = lobbyPanel.GetComponent<LocalLobby>()!;
        var screen = hostJoin.GetComponent<CreateJoinLocal>()!;
        lobby.clientServerJoinRoom = hostJoin;

        // The shared panels belong to the shell and to online play; they bind here once every builder has added its own.
        scene.Link(() =>
        {
            lobby.mainMenu = scene[MainMenu.PanelName];
            lobby.avatarMenu = scene[AvatarListing.PanelName];
            lobby.lobbyMenu = scene[LobbyMenu.PanelName];
            lobby.waiting = scene[Waiting.PanelName];
            screen.waiting = lobby.waiting;
            glue.appMessage = scene[AppMessges.PanelName];
            lobby.appMessage = glue.appMessage;
            // After the popup's own OK, which hides the lobby among the other panels, the lobby comes back.
            glue.appMessage?.FindChild("Card")?.FindChild("btnOk")?.GetComponent<Button>()?.OnClick.AddListener(lobby.AfterMessage);
            state.waiting = lobby.waiting;
            if (lobby.avatarMenu?.GetComponent<AvatarListing>() is { } avatars) avatars.displayImageOther = lobby.displayImage;
            // The lobby menu serves both lobbies: opened over this one, its main-menu and settings buttons leave it.
            if (lobby.lobbyMenu?.GetComponent<LobbyMenu>() is { } menu) menu.localLobby = lobbyPanel;
        });
    }
}
