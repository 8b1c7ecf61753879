using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Foundation;
using Velmora.Online;
using Velmora.Shell;
using Velmora.WordGame;

namespace Velmora.Layout;

/// <summary>
/// Online play's objects and panels: the connection and the join time-out, the lobby and the room with their
/// controllers, the online game's object, and the popups (lobby menu, room list, private room, leave, waiting,
/// message). The objects that the message popup and the leave dialog spare are direct children of "Canvas" and carry
/// the mark that spares them.
/// </summary>
public static class OnlineScene
{
    // Scene settings of online play.
    public const string HelpPage = "https://velmora.example/help";
    public const float JoinTimeoutSeconds = 15f;
    public const int RoomSize = 4;
    public const int MinPlayersToStart = 2;
    public const float NotFullWaitSeconds = 30f, FullRoomWaitSeconds = 10f, NoticeSeconds = 4f;
    public const int ChatLimit = 10;
    public const float TiebreakerSeconds = 30f;
    public const int TiebreakerCountdownSeconds = 5;

    /// <summary>Objects and screens that lie among the other screens: the lobby, the room over it, the online game.</summary>
    public static void BuildScreens(SceneBuilder scene)
    {
        var canvas = scene.Canvas;
        // The clean-ups of the message popup and the leave dialog spare these objects, and the lobby and the room;
        // the return to the main menu hides the lobby and the room.
        var network = scene.Add(CanvasPanels.Spare(canvas.AddChild("NetworkController"), byReturnToMainMenu: true));
        network.AddComponent<NetworkController>();
        var timeout = scene.Add(CanvasPanels.Spare(canvas.AddChild("ConnectionTimeout"), byReturnToMainMenu: true));
        var countdown = timeout.AddComponent<ConnectionTimeout>(t => t.maxWaitTime = JoinTimeoutSeconds);
        scene.Add(CanvasPanels.Spare(canvas.AddChild("ConnectionTimeOutChecker"), byReturnToMainMenu: true)).AddComponent<ConnectionTimeOutChecker>();

        var lobbyPanel = scene.Add(CanvasPanels.Spare(Lobby.Build(canvas), byReturnToMainMenu: false));
        var lobby = lobbyPanel.GetComponent<Lobby>()!;
        lobby.downloadLinkAndroid = ShellScene.DownloadLink;
        lobbyPanel.AddComponent<LobbyController>();

        // The matchmaking controllers listen only while a matchmaking of their kind is under way.
        lobby.delayStartLobbyController = Controller<DelayStartLobbyController>(scene, "DelayStartLobbyController", c => c.roomSize = RoomSize);
        lobby.delayStartRoomController = Controller<DelayStartRoomController>(scene, "DelayStartRoomController");
        lobby.customStartLobbyController = Controller<CustomStartRoomLobbyController>(scene, "CustomStartRoomLobbyController", c => c.roomSize = RoomSize);
        lobby.customStartRoomController = Controller<CustomStartRoomController>(scene, "CustomStartRoomController");

        var roomPanel = scene.Add(CanvasPanels.Spare(Room.Build(canvas, RoomSize), byReturnToMainMenu: false));
        var room = roomPanel.GetComponent<Room>()!;
        room.minPlayersToStart = MinPlayersToStart;
        room.maxWaitTime = NotFullWaitSeconds;
        room.maxFullRoomWaitTime = FullRoomWaitSeconds;
        room.notifyCountDownTimer = NoticeSeconds;
        room.maxChatMessages = ChatLimit;
        lobby.delayStartRoomController.GetComponent<DelayStartRoomController>()!.room = roomPanel;
        lobby.customStartRoomController.GetComponent<CustomStartRoomController>()!.room = roomPanel;

        // The online game lives here; its round screen is drawn above the room, the letter picker above that.
        var game = scene.Add(CanvasPanels.Spare(canvas.AddChild("MultiplayerGamePlay", new RectF(0, 0, Theme.CanvasWidth, Theme.CanvasHeight)), byReturnToMainMenu: true));
        game.AddComponent<NetworkView>();
        var mpGame = game.AddComponent<MPGame>();
        var roundPanel = scene.Add(MPGamePlayStart.Build(canvas));
        roundPanel.GetComponent<MPGamePlayStart>()!.maxTimeForTiebreaker = TiebreakerSeconds;
        mpGame.GamePlayStart = roundPanel;

        scene.Link(() =>
        {
            var popup = scene[AppMessges.PanelName];
            countdown.AppMessage = popup;
            lobby.mainMenu = scene[MainMenu.PanelName];
            lobby.shop = scene[Store.PanelName];
            lobby.noInternet = scene[NoInternet.PanelName];
            lobby.avatarMenu = scene[AvatarListing.PanelName];
            room.applicationMessage = popup;
            lobby.customStartLobbyController.GetComponent<CustomStartRoomLobbyController>()!.objMessages = popup;
            var avatars = scene[AvatarListing.PanelName].GetComponent<Shell.AvatarListing>()!;
            avatars.displayImage = lobby.displayImage;
            var region = scene[ServerRegion.PanelName].GetComponent<ServerRegion>()!;
            region.noInternet = scene[NoInternet.PanelName];
            region.message = popup;
            var menu = scene[LobbyMenu.PanelName].GetComponent<LobbyMenu>()!;
            menu.settings = scene[Settings.PanelName];
            menu.mainMenu = scene[MainMenu.PanelName];
            mpGame.alphaSelect = scene[AlphaSelect.PanelName];
        });
    }

    static GameObject Controller<T>(SceneBuilder scene, string name, Action<T>? init = null) where T : Component, new()
    {
        var o = scene.Add(scene.Canvas.AddChild(name));
        o.AddComponent(init);
        o.SetActive(false);
        return o;
    }

    /// <summary>Popups drawn above the screens, the message popup last of them.</summary>
    public static void BuildPopups(SceneBuilder scene)
    {
        var canvas = scene.Canvas;
        var lobby = scene[Lobby.PanelName].GetComponent<Lobby>()!;
        var room = scene[Room.PanelName].GetComponent<Room>()!;

        var menuPanel = scene.Add(LobbyMenu.Build(canvas));
        var menu = menuPanel.GetComponent<LobbyMenu>()!;
        menu.websiteAddress = HelpPage;
        lobby.lobbyMenu = menuPanel;

        var listing = scene.Add(RoomListing.Build(canvas));
        lobby.roomListing = listing;
        menu.roomListing = listing;

        var createJoin = scene.Add(CreateJoinRoom.Build(canvas));
        lobby.createJoinRoom = createJoin;

        // The results of a round lie over the round screen and the letter picker, their details over them.
        var roundPanel = scene[MPGamePlayStart.PanelName];
        var screen = roundPanel.GetComponent<MPGamePlayStart>()!;
        var results = scene.Add(DisplayResults.Build(canvas, screen, RoomSize));
        results.GetComponent<DisplayResults>()!.countdownTimer = TiebreakerCountdownSeconds;
        var details = scene.Add(ResultsDetails.Build(canvas, RoomSize));
        results.GetComponent<DisplayResults>()!.resultDetails = details;
        screen.results = results;
        screen.details = details;

        var waiting = scene.Add(Waiting.Build(canvas));
        lobby.waiting = waiting;
        listing.GetComponent<RoomListing>()!.waiting = waiting;
        createJoin.GetComponent<CreateJoinRoom>()!.waiting = waiting;

        // The notice of a player who left shows over the round; the leave dialog can be asked for while a round
        // waits, so it lies above the waiting panel.
        scene.Add(Room.BuildNotice(canvas, room));
        room.leaveRoom = scene.Add(Leave.Build(canvas));
        screen.leave = room.leaveRoom;
        var game = scene["MultiplayerGamePlay"].GetComponent<MPGame>()!;
        game.waiting = waiting;
        game.details = details;

        var popup = scene.Add(BuildMessagePopup(canvas));
        var messages = popup.GetComponent<AppMessges>()!;
        messages.room = scene[Room.PanelName];
        messages.mainMenu = scene[MainMenu.PanelName];
        messages.MPGamePlay = roundPanel;
        game.message = popup;

        scene.Add(ServerRegion.Build(canvas, GameSetup.Current.Regions));
    }

    /// <summary>The shared message popup "pnl_AppMessage": a card with a badge, the message and OK.</summary>
    static GameObject BuildMessagePopup(GameObject canvas)
    {
        const float height = 640;
        var card = UiKit.PopupCard(canvas, AppMessges.PanelName, height, out var panel);
        UiKit.Badge(card, new Vec2(Theme.Column / 2, 0), Icons.Info);
        var text = UiKit.Label(card, "txtMessage", new RectF(48, 100, Theme.Column - 96, height - 100 - 48 - Theme.ButtonHeight - 32), "", Theme.Body, wrap: true);
        var popup = panel.AddComponent<AppMessges>(p => p.txtMessage = text);
        var ok = UiKit.CardButton(card, "btnOk", height - 48 - Theme.ButtonHeight, "OK", popup.OnOkClick, ButtonStyle.Primary);
        // The back key over the popup is its OK: it never acts on the screen beneath while the popup stays.
        panel.AddComponent<Sheet>(s => s.CloseButton = ok);
        return panel;
    }
}
