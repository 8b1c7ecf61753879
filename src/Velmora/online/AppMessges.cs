using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Foundation;

namespace Velmora.Online;

/// <summary>
/// The game's one message popup: callers show its panel, then set <see cref="Message"/>. OK closes it and cleans up:
/// a running online round is reset, and the player lands in the lobby (while the service connection is up) or in the
/// main menu (after it dropped).
/// </summary>
public sealed class AppMessges : Component
{
    public const string PanelName = "pnl_AppMessage";

    public Label? txtMessage;
    public GameObject? mainMenu;

    /// <summary>The online round screen; while it is active, OK resets the round.</summary>
    public GameObject? MPGamePlay;

    public GameObject? room;

    /// <summary>The text shown; copied into the popup's text every frame while it is visible. A new text drops what
    /// <see cref="KeepUnder"/> kept for the one before.</summary>
    public string Message
    {
        get => message;
        set
        {
            message = value;
            keptUnder.Clear();
        }
    }

    string message = "";
    readonly List<GameObject> keptUnder = new();

    /// <summary>
    /// Panels the OK of the message just set leaves open: the screen the popup was raised over, when the player is to
    /// go on there (the region screen under its "choose another location" popup).
    /// </summary>
    public void KeepUnder(params GameObject?[] panels) => keptUnder.AddRange(panels.OfType<GameObject>());

    public static AppMessges? instance => GameContext.Current.Instances.Get<AppMessges>();

    protected override void OnCreate() => ClaimSingleInstance(this);

    protected override void OnUpdate()
    {
        if (txtMessage is not null) txtMessage.Text = Message;
    }

    public void OnOkClick()
    {
        try
        {
            var keep = keptUnder.ToArray();
            Message = "";
            if (txtMessage is not null) txtMessage.Text = "";
            CleanupGameplay();
            var net = NetworkController.instance;
            if (net is null || !net.isDisconnectedFromServer || net.isConnectedToServer)
            {
                CanvasPanels.HideOthers(this, keep);
                if (!keep.Any(p => p.ActiveInHierarchy)) ShowAScreen(net);
                return;
            }
            if (GameSetup.Current.Multiplayer is { IsConnectedAndReady: true } && room is { ActiveInHierarchy: true })
                Room.instance?.CleanRoom();
            ReturnToMainMenu();
        }
        catch (Exception e)
        {
            Log.LogError("APP MSG ERROR " + e);
        }
    }

    /// <summary>Hides every direct child of "Canvas" but the lobby, the room, the main menu and the online objects.</summary>
    public void HideOtherPanels() => CanvasPanels.HideOthers(this);

    /// <summary>
    /// Shows the main menu and hides every other direct child of "Canvas" but the online objects. Whatever the join
    /// time-out was waiting for is given up with the screens, so its countdown stops.
    /// </summary>
    public void ReturnToMainMenu()
    {
        ConnectionTimeOutChecker.instance?.StopTimeoutChecking();
        PanelManager.Instance.Show(mainMenu);
        CanvasPanels.HideAllButReturnSpared(this);
    }

    /// <summary>Resets the round screen and the online game when a round is on screen; a failure is logged and OK goes on.</summary>
    public void CleanupGameplay()
    {
        if (MPGamePlay is not { ActiveInHierarchy: true }) return;
        try
        {
            OnlineGame.ResetRound();
        }
        catch (Exception e)
        {
            Log.LogError("Cleanup:AppMessages " + e.Message);
        }
    }

    /// <summary>
    /// A popup raised over a screen that the clean-up hides (the region screen inside the settings) would leave the
    /// canvas empty: the lobby comes back while connected, the main menu otherwise.
    /// </summary>
    void ShowAScreen(NetworkController? net)
    {
        if (CanvasPanels.AnySparedPanelShows(this)) return;
        var lobby = Lobby.instance?.Owner;
        PanelManager.Instance.Show(net is { isConnectedToServer: true } && lobby is not null ? lobby : mainMenu);
    }
}
