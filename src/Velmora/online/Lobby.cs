using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Foundation;
using Velmora.Layout;
using Velmora.Shell;

namespace Velmora.Online;

/// <summary>
/// The online lobby "pnl_Lobby": the nickname, avatar and points, quick match and private rooms, and the ways to the
/// lobby menu, the store, the leaderboard, sharing and the rewarded advertisement. It also carries the online state
/// the other screens share: the game mode, the nickname, the private room's title and whether the lobby is open.
/// </summary>
public sealed class Lobby : Component
{
    public const string PanelName = "pnl_Lobby";

    public string downloadLinkAndroid = "";
    public Label? txtTotalPts;
    public GameObject? lobbyMenu;
    public GameObject? shop;
    public GameObject? waiting;
    public GameObject? mainMenu;
    public GameObject? noInternet;
    public GameObject? roomListing;
    public GameObject? delayStartLobbyController, delayStartRoomController;
    public GameObject? createJoinRoom;
    public GameObject? customStartLobbyController, customStartRoomController;
    public GameObject? avatarMenu;
    public Button? rewardButton;
    public InputField? txtNickname;
    public Image? displayImage;

    /// <summary>True from each showing of the lobby until a back routine or the dropped-connection notice clears it.</summary>
    public bool isInLobby;

    public static Lobby? instance => GameContext.Current.Instances.Get<Lobby>();

    public string NickName { get; set; } = "";

    /// <summary>How the player looks for a game: one of the <see cref="LobbyMode"/> values (0 quick match, 1 create a private room, 2 join a private room by code).</summary>
    public int Mode { get; set; }

    /// <summary>The title of the private room this player creates.</summary>
    public string RoomName { get; set; } = "";

    public string MainTitle { get; set; } = "";
    public string SubTitle { get; set; } = "";
    public string ButtonLabel { get; set; } = "";
    public string Placeholder { get; set; } = "";

    static PanelManager Panels => PanelManager.Instance;
    static bool Online => ConnectivityCheck.Instance.IsConnected();

    protected override void OnCreate() => ClaimSingleInstance(this);

    protected override void OnEnable()
    {
        if (mainMenu is { ActiveInHierarchy: true }) Panels.Hide(Find(MainMenu.PanelName));
        Panels.currentPanel = Find(PanelName);
        if (Find(Waiting.PanelName) is { } w) Panels.Hide(w);
        isInLobby = true;
    }

    protected override void OnStart() => InitLobby();

    void InitLobby()
    {
        var lobby = Find(PanelName);
        Panels.currentPanel = lobby;
        Panels.previousPanel = lobby;
        var published = GameSetup.Current.Multiplayer?.NickName ?? "";
        NickName = Nickname.NameOf(published);
        txtNickname?.SetTextWithoutNotify(NickName);
        if (mainMenu is { ActiveInHierarchy: true }) Panels.Hide(Find(MainMenu.PanelName));
        if (displayImage is not null) displayImage.Sprite = Nickname.PictureOf(published);
    }

    protected override void OnUpdate()
    {
        if (txtTotalPts is not null) txtTotalPts.Text = GameUtils.Instance.PadNumber(GameUtils.Instance.GetTotalPoints(), 8, '0');
        if (Panels.IsBackFor(Find(PanelName), Input)) GoBack();
    }

    // ---- buttons ----

    public void OnPlayNowClick()
    {
        HideIfActive(lobbyMenu);
        if (!Online)
        {
            Panels.Show(noInternet);
            return;
        }
        Mode = LobbyMode.QuickMatch;
        DisconnectFromGameServer();
        Panels.Show(waiting);
        if (Waiting.instance is { } w) w.Title = "Connecting";
        ConnectionTimeOutChecker.instance?.StartTimeoutChecking();
        // Only one kind of matchmaking listens at a time, so a room is never entered twice over.
        ToggleCustomControllers(false);
        ToggleDelayControllers(true);
        DelayStartLobbyController.instance?.DelayStart();
    }

    public void OnMakeRoomClick() => OpenPrivateRoomPanel(LobbyMode.CreatePrivateRoom);

    public void OnFindRoomClick() => OpenPrivateRoomPanel(LobbyMode.JoinPrivateRoom);

    void OpenPrivateRoomPanel(int mode)
    {
        HideIfActive(lobbyMenu);
        if (!Online)
        {
            Panels.Show(noInternet);
            return;
        }
        Mode = mode;
        SetPrivateMatchTexts(mode);
        DisconnectFromGameServer();
        createJoinRoom?.SetActive(true);
    }

    public void OnMenuClick()
    {
        HideIfActive(createJoinRoom);
        HideIfActive(roomListing);
        HideIfActive(avatarMenu);
        Panels.Show(lobbyMenu);
    }

    public void OnAvatarClick()
    {
        HideIfActive(createJoinRoom);
        HideIfActive(avatarMenu);
        HideIfActive(roomListing);
        HideIfActive(lobbyMenu);
        Panels.Show(avatarMenu);
    }

    public void OnShopClick()
    {
        if (!Online)
        {
            Panels.Show(noInternet);
            return;
        }
        Panels.previousPanel = Find(PanelName);
        if (lobbyMenu is { ActiveInHierarchy: true }) Panels.Hide(Find(LobbyMenu.PanelName));
        Panels.Show(shop);
    }

    public void OnShareClick() => ShareSheet.Share("Share Velmora with your friends!",
        "I want to play Velmora with you! I am connected to the " + GameUtils.Instance.GetPrefString("regionName") + " Server.",
        "Download Velmora on Android at: " + downloadLinkAndroid);

    public void OnLeaderboardClick() => PlayServicesManager.Instance.ShowLeaderboard();

    public void OnRewardClick()
    {
        if (rewardButton is not null) rewardButton.Interactable = false;
        AdsScript.instance?.ShowRewardedlAd();
    }

    /// <summary>A nickname typed by the player: kept when it keeps the rules (and published at once), undone otherwise.</summary>
    public void OnEndEdit(string text)
    {
        var candidate = Nickname.Clean(txtNickname?.Text ?? text);
        if (!Nickname.IsAccepted(candidate))
        {
            txtNickname?.SetTextWithoutNotify(NickName);
            return;
        }
        NickName = candidate;
        GameUtils.Instance.SetPrefString("nick", candidate);
        txtNickname?.SetTextWithoutNotify(candidate);
        var published = ShellPlatform.BuildPublishedNickname();
        ShellPlatform.PublishNickname(published);
        Log.Log(published);
    }

    // ---- for the other online screens ----

    public void ToggleDelayControllers(bool on)
    {
        delayStartRoomController?.SetActive(on);
        delayStartLobbyController?.SetActive(on);
    }

    public void ToggleCustomControllers(bool on)
    {
        customStartRoomController?.SetActive(on);
        customStartLobbyController?.SetActive(on);
    }

    /// <summary>Leaves the current room, if the client is in one.</summary>
    public void DisconnectFromGameServer()
    {
        if (GameSetup.Current.Multiplayer is { InRoom: true } client) client.LeaveRoom();
    }

    public void SetPrivateMatchTexts(int mode)
    {
        if (mode == LobbyMode.CreatePrivateRoom)
        {
            MainTitle = "Start a Private Match";
            SubTitle = "";
            ButtonLabel = "Create";
            Placeholder = "Room name";
            return;
        }
        MainTitle = "Join a Private match";
        SubTitle = "Enter the code sent from your friends to join!";
        ButtonLabel = "Join";
        Placeholder = "Room code";
    }

    /// <summary>The back key on the lobby: disconnects, closes what is open over the lobby and returns to the main menu.</summary>
    public void GoBack()
    {
        NetworkController.instance?.DisconnectFromRegion();
        if (lobbyMenu is { ActiveInHierarchy: true }) Panels.Hide(Find(LobbyMenu.PanelName));
        if (waiting is { ActiveInHierarchy: true })
        {
            ConnectionTimeOutChecker.instance?.StopTimeoutChecking();
            Panels.Hide(waiting);
        }
        HideIfActive(roomListing);
        HideIfActive(createJoinRoom);
        HideIfActive(avatarMenu);
        Panels.Hide(Find(PanelName));
        Panels.Show(mainMenu);
        isInLobby = false;
    }

    static void HideIfActive(GameObject? panel)
    {
        if (panel is { ActiveInHierarchy: true }) Panels.Hide(panel);
    }

    /// <summary>
    /// The panel "pnl_Lobby": the menu button and the title, a card with the avatar, the nickname and the points,
    /// quick match and the two private-room buttons, and a row of round buttons for the store, the leaderboard,
    /// sharing and the rewarded advertisement.
    /// </summary>
    public static GameObject Build(GameObject canvas)
    {
        var panel = UiKit.Panel(canvas, PanelName);
        var lobby = panel.AddComponent<Lobby>();
        UiKit.Bind(UiKit.IconButton(panel, "btnLobbyMenu", new Vec2(124, 128), Icons.Menu), lobby.OnMenuClick);
        UiKit.Label(panel, "txtLobbyTitle", new RectF(200, 68, Theme.CanvasWidth - 400, 120), "Online play", Theme.TitleSize * 0.8f, bold: true);

        var page = Stack.Page(260);
        var profile = UiKit.Card(panel, "Profile", page.Next(420));
        var (avatarBox, details) = (new RectF(48, 70, 280, 280), new RectF(48 + 280 + 48, 60, Theme.Column - 96 - 280 - 48, 300));
        var avatar = UiKit.Bind(UiKit.IconButton(profile, "btnAvatar", avatarBox.Center, Icons.Person, avatarBox.Width), lobby.OnAvatarClick);
        avatar.Owner.FindChild("Icon")!.SetActive(false);
        lobby.displayImage = UiKit.Picture(avatar.Owner, "imgAvatar", Stack.Inset(Stack.Local(avatarBox), 16, 16), null);
        lobby.displayImage.Shape = ImageShape.Circle;
        var edit = avatar.Owner.AddChild("EditBadge", new RectF(avatarBox.Width - 86, avatarBox.Height - 86, 86, 86));
        edit.AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = Theme.Accent; i.RaycastTarget = false; });
        edit.AddChild("Icon", new RectF(21, 21, 44, 44)).AddComponent<Icon>(i => { i.Name = Icons.Plus; i.Color = Theme.OnAccent; });

        var info = new Stack(details.X, details.Y, details.Width, 12);
        UiKit.Label(profile, "lblNickname", info.Next(56), "Nickname", Theme.LabelSize, bold: true, color: Theme.LabelText, align: HAlign.Left);
        lobby.txtNickname = UiKit.Field(profile, "txtNickname", info.Next(Theme.FieldHeight), "Your nickname");
        lobby.txtNickname.OnEndEdit.AddListener(lobby.OnEndEdit);
        info.Space(12);
        var points = Stack.Columns(info.Next(64), 16, 56, 0);
        points[0] = Stack.Centre(points[0], 56, 56);
        profile.AddChild("CoinIcon", points[0]).AddComponent<Icon>(i => { i.Name = Icons.Coin; i.Color = Theme.Gold; });
        lobby.txtTotalPts = UiKit.Label(profile, "txtTotalPts", points[1], "00000000", Theme.Body, bold: true, color: Theme.Gold, align: HAlign.Left);

        // The three ways to play, stacked like the main menu's modes.
        var modes = new Stack(Theme.Margin + 56, page.Y + 90, Theme.Column - 112, 44);
        UiKit.Bind(UiKit.Button(panel, "btnPlayNow", modes.Next(150), "Quick match", ButtonStyle.Primary, Icons.Play), lobby.OnPlayNowClick);
        UiKit.Bind(UiKit.Button(panel, "btnMakeRoom", modes.Next(Theme.ButtonHeight), "Create a room", ButtonStyle.Secondary, Icons.Plus), lobby.OnMakeRoomClick);
        UiKit.Bind(UiKit.Button(panel, "btnFindRoom", modes.Next(Theme.ButtonHeight), "Join with a code", ButtonStyle.Secondary, Icons.People), lobby.OnFindRoomClick);

        (string name, string label, string icon, Action click)[] services =
        [
            ("btnShop", "Store", Icons.Bag, lobby.OnShopClick),
            ("btnLeaderboard", "Leaderboard", Icons.Trophy, lobby.OnLeaderboardClick),
            ("btnLobbyShare", "Share", Icons.Share, lobby.OnShareClick),
            ("btnReward", "Free unlock", Icons.Star, lobby.OnRewardClick),
        ];
        var slots = Stack.Split(new RectF(Theme.Margin, 1560, Theme.Column, 200), services.Length, 24);
        for (int i = 0; i < services.Length; i++)
        {
            var (name, label, icon, click) = services[i];
            var b = UiKit.Bind(UiKit.IconButton(panel, name, new Vec2(slots[i].Center.X, slots[i].Y + 64), icon, 128), click);
            if (name == "btnReward") lobby.rewardButton = b;
            UiKit.Label(panel, name + "Label", new RectF(slots[i].X, slots[i].Y + 140, slots[i].Width, 60), label, Theme.Small, color: Theme.LabelText);
        }
        return panel;
    }
}
