using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Foundation;
using Velmora.Layout;
using Velmora.Shell;

namespace Velmora.Online;

/// <summary>
/// The lobby menu "pnl_LobbyMenu", shared by the online lobby and the local lobby: the room list, the settings,
/// game-services sign-in and sign-out, the help and privacy pages, and the way back to the main menu.
/// </summary>
public sealed class LobbyMenu : Component
{
    public const string PanelName = "pnl_LobbyMenu";

    public GameObject? settings;
    public GameObject? mainMenu;
    public GameObject? roomListing;

    /// <summary>The local lobby's panel, when the scene has one: the menu serves both lobbies.</summary>
    public GameObject? localLobby;

    public Label? txtSignIn;
    public string websiteAddress = "";

    static PanelManager Panels => PanelManager.Instance;

    protected override void OnUpdate() => SetSignInText(PlayServicesManager.Instance.IsAuthenticated());

    public void OnCloseClick() => Panels.Hide(Find(PanelName));

    public void OnRoomListClick()
    {
        Lobby.instance?.ToggleDelayControllers(true);
        DelayStartLobbyController.instance?.OnJoinLobbyClick();
        Panels.Hide(Find(PanelName));
        Panels.Show(roomListing);
    }

    /// <summary>Settings opens over whichever lobby is shown, and returns to it.</summary>
    public void OnSettingsClick()
    {
        var lobby = Find(Lobby.PanelName);
        Panels.previousPanel = lobby;
        bool menuShown = HideNamed(PanelName);
        bool lobbyShown = HideNamed(Lobby.PanelName);
        if (!menuShown || !lobbyShown)
        {
            Panels.previousPanel = localLobby;
            Panels.Hide(localLobby);
        }
        Panels.Show(settings);
    }

    public void OnSignOutClick() => ToggleSignIn();

    void ToggleSignIn()
    {
        var services = PlayServicesManager.Instance;
        if (ConnectivityCheck.Instance.IsConnected() && services.IsAuthenticated()) services.SignOut();
        else services.SignIn();
    }

    public void OnHelpClick() => ShellPlatform.OpenUrl(websiteAddress);

    public void OnPrivacyPolicy() => ShellPlatform.OpenUrl(websiteAddress);

    public void OnMainMenuClick() => GoBack();

    /// <summary>
    /// Back to the main menu: leaves the online lobby, or, when the menu was opened over the local lobby (the online
    /// lobby's panel is not shown), the local lobby.
    /// </summary>
    public void GoBack()
    {
        NetworkController.instance?.DisconnectFromRegion();
        bool left = HideNamed(PanelName) && HideNamed(Lobby.PanelName) && Lobby.instance is { } lobby && Clear(lobby);
        if (!left) Panels.Hide(localLobby);
        Panels.Show(mainMenu);
    }

    static bool Clear(Lobby lobby)
    {
        lobby.isInLobby = false;
        return true;
    }

    /// <summary>Hides the active panel of this name; false when none is active.</summary>
    bool HideNamed(string name)
    {
        var panel = Find(name);
        if (panel is null) return false;
        Panels.Hide(panel);
        return true;
    }

    void SetSignInText(bool signedIn)
    {
        if (txtSignIn is not null) txtSignIn.Text = signedIn ? Settings.SignOutText : Settings.SignInText;
    }

    /// <summary>The panel: a dimmed screen with a card of menu rows and a close button.</summary>
    public static GameObject Build(GameObject canvas)
    {
        (string name, string text, string icon, Func<LobbyMenu, Action> click)[] rows =
        [
            ("btnRoomList", "Room list", Icons.People, m => m.OnRoomListClick),
            ("btnLobbySettings", "Settings", Icons.Gear, m => m.OnSettingsClick),
            ("btnLobbySignIn", Settings.SignInText, Icons.Person, m => m.OnSignOutClick),
            ("btnHelp", "Help", Icons.Info, m => m.OnHelpClick),
            ("btnPrivacy", "Privacy policy", Icons.Lock, m => m.OnPrivacyPolicy),
            ("btnMainMenu", "Main menu", Icons.Home, m => m.OnMainMenuClick),
        ];
        float height = 180 + rows.Length * (Theme.ButtonHeight + 18) + 30;
        var card = UiKit.PopupCard(canvas, PanelName, height, out var panel, top: 200);
        var menu = panel.AddComponent<LobbyMenu>();
        UiKit.Label(card, "txtLobbyMenuTitle", new RectF(48, 40, Theme.Column - 240, 112), "Menu", Theme.Body, bold: true, align: HAlign.Left);
        UiKit.Bind(UiKit.IconButton(card, "btnLobbyMenuClose", new Vec2(Theme.Column - 96, 96), Icons.Close, 112), menu.OnCloseClick);
        var stack = Stack.InCard(top: 180, gap: 18);
        foreach (var (name, text, icon, click) in rows)
        {
            var b = UiKit.Bind(UiKit.Button(card, name, stack.Next(Theme.ButtonHeight), text, ButtonStyle.Secondary, icon, Theme.Row), click(menu));
            if (name == "btnLobbySignIn") menu.txtSignIn = b.Owner.FindChild("Text")!.GetComponent<Label>();
        }
        return panel;
    }
}
