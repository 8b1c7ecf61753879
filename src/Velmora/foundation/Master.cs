using System.Globalization;
using Velmora.Engine;
using Velmora.Online;
using Velmora.Shell;

namespace Velmora.Foundation;

/// <summary>
/// The scene's settings holder and the start-up routine: fills the preference defaults, starts the menu
/// music and shows the main menu; then tries a silent sign-in, and every frame watches the online lobby
/// for a lost connection.
/// </summary>
public sealed class Master : Component
{
    public GameObject? mainMenu;
    public GameObject? lobby;
    public GameObject? appMessage;
    public int MAX_ALPHA_PACKS = 6;
    public int SERVER_TIMEOUT = 60;

    public static Master? instance => GameContext.Current.Instances.Get<Master>();

    /// <summary>True: buttons bound to <see cref="OnButtonClick"/> play the click sound.</summary>
    public bool soundIsActive { get; set; }

    static GameUtils Utils => GameUtils.Instance;

    protected override void OnCreate() => Initialize();

    void Initialize()
    {
        SetInstance();
        if (GameSetup.Current.Multiplayer is { } client) client.KeepAliveInBackground = SERVER_TIMEOUT;
        InitNick();
        InitSound();
        InitMusic();
        InitRegion();
        InitRegionName();
        InitCategoryNames();
        InitHintCount();
        InitAlpha();
        StartMenuMusic();
        InitAvatar();
        InitShowRule();
        InitBlinker();
        InitPopup();
        Time.TimeScale = 1f;
        PanelManager.Instance.Show(mainMenu);
    }

    void SetInstance()
    {
        ClaimSingleInstance(this);
    }

    static void Default(string key, string value)
    {
        if (Utils.GetPrefString(key).Length == 0) Utils.SetPrefString(key, value);
    }

    static void InitNick()
    {
        if (Utils.GetPrefString("nick").Length > 0) return;
        int n = RandomText.Instance.RandomNumber(-99999999, 99999999);
        Utils.SetPrefString("nick", "Player" + n.ToString(CultureInfo.CurrentCulture));
    }

    static void InitSound() => Default("sound", "y");
    static void InitMusic() => Default("music", "y");
    static void InitRegion() => Default("region", "us");
    static void InitRegionName() => Default("regionName", "USA East");

    /// <summary>The category slots are reset to the four default names at every start.</summary>
    static void InitCategoryNames()
    {
        Utils.SetPrefString("cat1", "Names");
        Utils.SetPrefString("cat2", "Places");
        Utils.SetPrefString("cat3", "Animals");
        Utils.SetPrefString("cat4", "Things");
    }

    static void InitHintCount() => Default("hintCount", "50");
    static void InitAlpha() => Default("alpha", "alphapack0");

    void StartMenuMusic()
    {
        var sm = SoundManager.instance;
        if (sm is null) return;
        if (sm.CheckIfAudioAvailable("music")) sm.Play("menu");
        if (Utils.GetPrefString("sound") == "y")
        {
            soundIsActive = true;
            sm.Play("click");
        }
    }

    static void InitAvatar()
    {
        if (Utils.GetPrefString("avatar").Length > 0) return;
        int n = RandomText.Instance.RandomNumber(1, 21);
        Utils.SetPrefString("avatar", n.ToString(CultureInfo.CurrentCulture));
    }

    static void InitShowRule() => Default("showrule", "y");
    static void InitBlinker() => Default("blinker", "y");
    static void InitPopup() => Default("popup", "y");

    /// <summary>The silent sign-in, with the first reachability answer (which may come a few frames after the start).</summary>
    protected override void OnStart()
    {
        var services = PlayServicesManager.Instance;
        ConnectivityCheck.WhenAnswered(this, () => services.TrySilentSignIn(ConnectivityCheck.Instance.IsConnected()));
    }

    protected override void OnUpdate() => CheckDroppedConnection();

    /// <summary>Tells the player once when the lobby's connection to the service was lost.</summary>
    void CheckDroppedConnection()
    {
        var lob = Lobby.instance;
        var net = NetworkController.instance;
        if (lobby is null || !lobby.ActiveInHierarchy || lob is null || net is null) return;
        if (!lob.isInLobby || !net.isDisconnectedFromServer || net.isConnectedToServer) return;
        string text = "Hey " + lob.NickName + "! You were dropped from the server.\n" + NetworkController.DropCauseText(net.LastDisconnectCause);
        lob.isInLobby = false;
        PanelManager.Instance.Show(appMessage);
        if (AppMessges.instance is { } popup) popup.Message = text;
    }

    /// <summary>Bound to the game's buttons: the click sound, when sound is on.</summary>
    public void OnButtonClick()
    {
        if (soundIsActive) SoundManager.instance?.Play("click");
    }
}
