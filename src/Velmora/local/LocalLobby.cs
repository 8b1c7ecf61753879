using System.Text.RegularExpressions;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Foundation;
using Velmora.Layout;
using Velmora.Online;
using Velmora.Shell;

namespace Velmora.Local;

/// <summary>
/// The local lobby: the player's nickname, avatar and points, the lobby menu and avatar buttons, and the two
/// ways to play nearby: host a game or join one. It holds its own panel by reference; the name "pnl_Lobby"
/// is the online lobby's.
/// </summary>
public sealed class LocalLobby : Component
{
    public const string PanelName = "pnl_LocalLobby";

    /// <summary>Longest nickname, in UTF-16 units.</summary>
    public const int NicknameLength = Nickname.MaxLength;

    public Label? txtTotalPts;
    public GameObject? lobbyMenu;
    public GameObject? waiting;
    public GameObject? mainMenu;
    public GameObject? avatarMenu;
    public GameObject? clientServerJoinRoom;
    public InputField? txtNickname;
    public Image? displayImage;

    /// <summary>The shared message popup, which link errors and other messages show over the lobby.</summary>
    public GameObject? appMessage;
    public readonly Regex nicknamePattern = Nickname.Pattern();

    public static LocalLobby? instance => GameContext.Current.Instances.Get<LocalLobby>();

    /// <summary>Title of the host/join screen: "Start server" or "Join server".</summary>
    public string MainTitle { get; set; } = "";

    /// <summary>The last choice: 1 host, 2 join (0 before any choice).</summary>
    public int Mode { get; set; }

    /// <summary>The accepted nickname; a joining phone advertises it as its client name.</summary>
    public string NickName { get; set; } = "";

    public string SubTitle { get; set; } = "";

    /// <summary>Label of the host/join screen's button: "Start" or "Join".</summary>
    public string ButtonLabel { get; set; } = "";

    public string Placeholder { get; set; } = "";
    public string RoomName { get; set; } = "";

    /// <summary>True from the moment the lobby becomes visible until its back routine runs.</summary>
    public bool IsInLocalLobby { get; set; }

    static PanelManager Panels => PanelManager.Instance;
    static GameUtils Utils => GameUtils.Instance;

    bool leaving, hiddenUnderMessage;

    protected override void OnCreate() => ClaimSingleInstance(this);

    protected override void OnEnable()
    {
        Panels.currentPanel = Owner;
        Panels.Hide(Find(Waiting.PanelName));
        IsInLocalLobby = true;
    }

    /// <summary>
    /// The message popup's OK clears the screen for the online lobby or the main menu, which hides this lobby too
    /// without its back routine. Hidden so while a message shows, the lobby comes back once it closes.
    /// </summary>
    protected override void OnDisable()
    {
        if (!leaving && IsInLocalLobby && appMessage is { ActiveInHierarchy: true }) hiddenUnderMessage = true;
    }

    protected override void OnStart() => InitLobby();

    protected override void OnUpdate()
    {
        if (txtTotalPts is not null) txtTotalPts.Text = Utils.PadNumber(Utils.GetTotalPoints(), 8, '0');
        // The back key over a message is the message's OK (the popup takes it); the next press leaves the lobby.
        if (Panels.IsBackFor(Owner, Input)) GoBack();
    }

    /// <summary>Runs after the message popup's OK: the lobby it hid is shown again, over the main menu that OK may have shown.</summary>
    public void AfterMessage()
    {
        if (!hiddenUnderMessage) return;
        hiddenUnderMessage = false;
        if (!IsInLocalLobby) return;
        Panels.Show(Owner);
        if (mainMenu is { ActiveInHierarchy: true }) Panels.Hide(mainMenu);
    }

    public void InitLobby()
    {
        Panels.currentPanel = Owner;
        Panels.previousPanel = Owner;
        NickName = Utils.GetPrefString("nick");
        if (txtNickname is not null) txtNickname.Text = NickName;
        if (mainMenu is { ActiveInHierarchy: true }) Panels.Hide(Find(MainMenu.PanelName));
        if (displayImage is not null && ShellPlatform.AvatarPicture(ShellPlatform.StoredAvatar()) is { } picture)
            displayImage.Sprite = Utils.TextureFromBase64(Utils.TextureToBase64(picture));
    }

    /// <summary>Leaves the lobby for the main menu. The link is not stopped: a host keeps linking, a joining phone keeps advertising.</summary>
    public void GoBack()
    {
        NetworkController.instance?.DisconnectFromRegion();
        if (lobbyMenu is { ActiveInHierarchy: true }) Panels.Hide(Find(LobbyMenu.PanelName));
        if (waiting is { ActiveInHierarchy: true })
        {
            ConnectionTimeOutChecker.instance?.StopTimeoutChecking();
            Panels.Hide(waiting);
        }
        if (avatarMenu is { ActiveInHierarchy: true }) Panels.Hide(avatarMenu);
        leaving = true;
        Panels.Hide(Owner);
        leaving = false;
        Panels.Show(mainMenu);
        IsInLocalLobby = false;
    }

    /// <summary>
    /// The nickname rule, which the network name follows too: white space trimmed at both ends, cut to 20
    /// characters, accepted only when not empty and made of ASCII letters and digits. Null when refused.
    /// </summary>
    public string? AcceptName(string? typed)
    {
        var candidate = Nickname.Clean(typed);
        return Nickname.IsAccepted(candidate) ? candidate : null;
    }

    public void OnEndEdit(string typed)
    {
        if (AcceptName(typed) is not { } name)
        {
            if (txtNickname is not null) txtNickname.Text = NickName;
            return;
        }
        NickName = name;
        Utils.SetPrefString("nick", name);
        if (txtNickname is not null) txtNickname.Text = name;
        ShellPlatform.PublishNickname(ShellPlatform.BuildPublishedNickname());
    }

    public void OnServerClick() => Choose(1, "Start server", "Start", server: true);

    public void OnClientClick() => Choose(2, "Join server", "Join", server: false);

    void Choose(int mode, string title, string label, bool server)
    {
        if (lobbyMenu is { ActiveInHierarchy: true })
        {
            Panels.Hide(lobbyMenu);
            return;
        }
        Mode = mode;
        MainTitle = title;
        ButtonLabel = label;
        if (LocalNetwork.instance is { } net)
        {
            net.IsServer = server;
            net.IsClient = !server;
        }
        Panels.Show(clientServerJoinRoom);
    }

    public void OnAvatarClick()
    {
        if (avatarMenu is { ActiveInHierarchy: true }) Panels.Hide(avatarMenu);
        if (lobbyMenu is { ActiveInHierarchy: true }) Panels.Hide(lobbyMenu);
        Panels.Show(avatarMenu);
    }

    public void OnMenuClick()
    {
        if (avatarMenu is { ActiveInHierarchy: true }) Panels.Hide(avatarMenu);
        Panels.Show(lobbyMenu);
    }

    /// <summary>
    /// The panel "pnl_LocalLobby": the menu button and the points at the top, a card with the avatar and the
    /// nickname, and the two ways to play nearby, hosting first.
    /// </summary>
    public static GameObject Build(GameObject canvas)
    {
        var panel = UiKit.Panel(canvas, PanelName);
        var lobby = panel.AddComponent<LocalLobby>();

        UiKit.Bind(UiKit.IconButton(panel, "btnLocalMenu", new Vec2(124, 128), Icons.Gear), lobby.OnMenuClick);
        lobby.txtTotalPts = UiKit.Chip(panel, "LocalPoints", Anchor.In(Theme.Screen, 360, 88, AnchorPoint.TopRight, Theme.Margin, 84),
            Icons.Coin, Theme.Gold, "txtLocalTotalPts", "00000000", HAlign.Right);

        var page = Stack.Page(250, gap: 0);
        UiKit.Label(panel, "Title", page.Next(120), "Local play", Theme.TitleSize * 0.8f, bold: true);
        UiKit.Label(panel, "Subtitle", page.Next(70), "Play with phones nearby over Bluetooth LE", Theme.Small, color: Theme.LabelText);
        page.Space(40);

        // The profile card: the avatar button with its hint, then the nickname.
        var card = UiKit.Card(panel, "Profile", page.Next(640));
        var profile = Stack.InCard(top: 40, gap: 8);
        const float avatar = 260;
        var avatarButton = UiKit.IconButton(card, "btnLocalAvatar", profile.Next(avatar).Center, Icons.Person, avatar);
        UiKit.Bind(avatarButton, lobby.OnAvatarClick);
        var picture = UiKit.Picture(avatarButton.Owner, "imgLocalAvatar", Stack.Inset(Stack.Local(avatarButton.Owner.Rect), 14, 14), null);
        picture.Shape = ImageShape.Circle;
        lobby.displayImage = picture;
        UiKit.Label(card, "AvatarHint", profile.Next(56), "Change avatar", Theme.Small, color: Theme.Muted);
        profile.Space(20);
        UiKit.Label(card, "NicknameLabel", profile.Next(56), "Nickname", Theme.LabelSize, bold: true, color: Theme.LabelText, align: HAlign.Left);
        var nickname = UiKit.Field(card, "txtLocalNickname", profile.Next(Theme.FieldHeight), "Letters and digits");
        nickname.OnEndEdit.AddListener(lobby.OnEndEdit);
        lobby.txtNickname = nickname;

        // The two ways to play nearby, hosting first.
        page.Space(100);
        UiKit.Bind(UiKit.Button(panel, "btnLocalHost", page.Next(150), "Host a game", ButtonStyle.Primary, Icons.Signal), lobby.OnServerClick);
        page.Space(44);
        UiKit.Bind(UiKit.Button(panel, "btnLocalJoin", page.Next(Theme.ButtonHeight), "Join a game", ButtonStyle.Secondary, Icons.People), lobby.OnClientClick);
        return panel;
    }
}
