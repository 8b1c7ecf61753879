using System.Text;
using Velmora.Engine;
using Velmora.Engine.Platform;
using Velmora.Foundation;
using Velmora.Online;

namespace Velmora.Local;

/// <summary>
/// Joins the local-play screens to the Bluetooth LE link on the same object: initialises the link, holds the
/// role the player chose and the network name typed for it, starts that role (stopping one that runs), keeps
/// the list of joining phones linked to this host, and tells the host/join screen when this phone advertises.
/// Nothing that arrives over the link is used: local play ends once the phones are linked.
/// </summary>
public sealed class LocalNetwork : Component
{
    public Networking? networking;

    /// <summary>Joining phones linked to this host, in the order they became ready; a phone that drops is removed.</summary>
    public List<NetworkDevice> connectedDevices = new();

    public INetworkListener? networkListener;

    /// <summary>The message popup that tells the player of a link error.</summary>
    public GameObject? appMessage;

    enum Role { None, Server, Client }

    Role running;
    bool stoppingServer;
    Action? afterStop;

    public static LocalNetwork? instance => GameContext.Current.Instances.Get<LocalNetwork>();

    public bool IsServer { get; set; }
    public bool IsClient { get; set; }
    public string NetworkName { get; set; } = "";

    /// <summary>The local player's identifier in a local game; the local flow never sets it.</summary>
    public string ParticipantID { get; set; } = "";

    /// <summary>True while the host role runs or is being stopped.</summary>
    public bool IsHosting => running == Role.Server;

    /// <summary>True once the joining role was started and until it is stopped.</summary>
    public bool IsJoining => running == Role.Client;

    IBluetoothLE Radio => Context.Platform.Bluetooth;

    protected override void OnCreate()
    {
        if (!SetInstance()) return;
        NetworkInitization();
    }

    public bool SetInstance() => ClaimSingleInstance(this);

    public void NetworkInitization()
    {
        if (networking is not null) return;
        networking = GetComponent<Networking>();
        if (networking is null)
        {
            Log.LogError("Local play: no Bluetooth LE link on " + Owner.Name + ".");
            return;
        }
        networking.Initialize(OnLinkError, text => Radio.Log("Message: " + text));
    }

    /// <summary>Starts hosting with <see cref="NetworkName"/>; a role that runs is stopped first.</summary>
    public void StartServer()
    {
        var name = NetworkName;
        Then(() =>
        {
            networking?.StartServer(name, OnServerDeviceReady, OnServerDeviceDisconnected, OnServerData);
            running = Role.Server;
        });
    }

    /// <summary>Starts joining <see cref="NetworkName"/> under the local lobby's nickname of this moment; a role that runs is stopped first.</summary>
    public void StartClient()
    {
        var name = NetworkName;
        var nick = LocalLobby.instance?.NickName ?? "";
        Then(() =>
        {
            networking?.StartClient(name, nick, OnClientAdvertising, (_, _, _) => { });
            running = Role.Client;
        });
    }

    public void StopNetwork()
    {
        // A host's stop is under way (a role switch): the role start waiting for it is dropped, and that stop goes on.
        if (stoppingServer)
        {
            afterStop = null;
            return;
        }
        if (IsServer)
        {
            if (running == Role.Server) StopServerThen(null);
            else networking?.StopServer(() => { });
        }
        else
        {
            networking?.StopClient(() => { });
            if (running == Role.Client) running = Role.None;
        }
    }

    /// <summary>Runs a role start once the role that runs has stopped (a host's stop can take a few seconds).</summary>
    void Then(Action start)
    {
        if (stoppingServer)
        {
            afterStop = start;
            return;
        }
        switch (running)
        {
            case Role.Server:
                StopServerThen(start);
                break;
            case Role.Client:
                networking?.StopClient(() => { });
                running = Role.None;
                start();
                break;
            default:
                start();
                break;
        }
    }

    void StopServerThen(Action? next)
    {
        if (networking is null) return;
        stoppingServer = true;
        afterStop = next;
        networking.StopServer(() =>
        {
            stoppingServer = false;
            running = Role.None;
            var start = afterStop;
            afterStop = null;
            start?.Invoke();
        });
    }

    public void OnServerDeviceReady(NetworkDevice device)
    {
        connectedDevices.Add(device);
        Log.Log("Connected list count: " + connectedDevices.Count);
    }

    public void OnServerDeviceDisconnected(NetworkDevice device) => connectedDevices.Remove(device);

    /// <summary>Data from a joining phone is read and dropped.</summary>
    public void OnServerData(NetworkDevice device, string characteristic, byte[] bytes) => _ = Encoding.ASCII.GetString(bytes);

    public void OnClientAdvertising() => networkListener?.Advertising(true);

    /// <summary>
    /// Link errors go to the radio's log as they come; while the local lobby is on screen the player is told too, in
    /// words of the game's own (the radio's text names addresses and inner states that mean nothing to a player).
    /// </summary>
    void OnLinkError(string text)
    {
        Radio.Log("Error: " + text);
        if (LocalLobby.instance is not { IsInLocalLobby: true } lobby || !lobby.Owner.ActiveInHierarchy) return;
        PanelManager.Instance.Show(appMessage);
        if (AppMessges.instance is { } popup) popup.Message = ErrorMessage(text);
    }

    public const string NoPeripheralMessage = "This phone cannot join a local game: its Bluetooth LE peripheral mode is not available.";
    public const string LinkFailedMessage = "Local play over Bluetooth LE failed. Check that Bluetooth is on and the other phones are near, then try again.";

    /// <summary>What the player reads for a link error: one of the game's fixed texts, whatever the radio said.</summary>
    public static string ErrorMessage(string error) => error == Networking.ClientModeNotAvailable ? NoPeripheralMessage : LinkFailedMessage;
}
