using Velmora.Engine;
using Velmora.Foundation;
using Velmora.Multiplayer;

namespace Velmora.Online;

/// <summary>
/// The game's one connection to the multiplayer service. It connects on request only, and keeps two flags that the
/// rest of the game reads instead of listening to the service: connected, and "the last event was a disconnection".
/// </summary>
public sealed class NetworkController : MultiplayerCallbacks
{
    /// <summary>The application version given to the service before every connect.</summary>
    public string appVersion = MultiplayerDefaults.AppVersion;

    /// <summary>The client is connected and ready to matchmake.</summary>
    public bool isConnectedToServer { get; set; }

    /// <summary>The last event from the service was a disconnection.</summary>
    public bool isDisconnectedFromServer { get; set; }

    /// <summary>Why the last connection ended (<see cref="DisconnectCause.None"/> before any did).</summary>
    public DisconnectCause LastDisconnectCause { get; private set; }

    /// <summary>A connection asked for by either form of <see cref="ConnectToRegion()"/> is on its way: neither made nor failed yet.</summary>
    bool attempting;

    public static NetworkController? instance => GameContext.Current.Instances.Get<NetworkController>();

    protected override void OnCreate()
    {
        if (ClaimSingleInstance(this)) _ = MultiplayerEvents.Instance;
    }

    /// <summary>Connects with the client's stored settings; with no fixed region there the service with the best round trip is chosen.</summary>
    public void ConnectToRegion()
    {
        if (Client is not { } client) return;
        client.AppVersion = appVersion;
        Connect(client);
    }

    /// <summary>Connects to the service of this region.</summary>
    public void ConnectToRegion(string region)
    {
        if (Client is not { } client) return;
        client.AppVersion = appVersion;
        client.FixedRegion = region;
        Connect(client);
    }

    void Connect(IMultiplayerClient client) => attempting = client.Connect() || client.State == ClientState.Connecting;

    /// <summary>Asks the client to disconnect; the game counts as not connected from now on.</summary>
    public void DisconnectFromRegion()
    {
        attempting = false;
        Client?.Disconnect();
        isConnectedToServer = false;
    }

    /// <summary>
    /// The round trip in milliseconds to the service of a region, 0 or less when it does not answer. Measured apart
    /// from the live connection, which stays as it is, as does the region the client connects to.
    /// </summary>
    public int PingTest(string region) => Client?.PingRegion(region) ?? 0;

    /// <summary>
    /// Gives up what the game is waiting for: a connection still being made is dropped, and a room entry under way is
    /// cancelled (a room it joins after all is left at once). The join time-out calls it when it fires.
    /// </summary>
    public void CancelPendingAttempt()
    {
        if (Client is not { } client) return;
        if (client.State == ClientState.Connecting)
        {
            Log.Log("The connection attempt took too long and is given up.");
            DisconnectFromRegion();
            return;
        }
        MultiplayerEvents.Instance.CancelPendingEntry();
    }

    public override void OnConnectedToMaster()
    {
        attempting = false;
        isConnectedToServer = true;
        isDisconnectedFromServer = false;
        var utils = GameUtils.Instance;
        if (utils.GetPrefString("region").Length == 0 && Client is { CurrentRegion.Length: > 0 } client)
            utils.SetPrefString("region", client.CurrentRegion);
    }

    public override void OnDisconnected(DisconnectCause cause)
    {
        isConnectedToServer = false;
        isDisconnectedFromServer = true;
        Log.Log("Disconnected cause: " + cause);
        LastDisconnectCause = cause;
        // A disconnection the game asked for ends nothing the game still waits for (a reconnect may follow it).
        if (cause == DisconnectCause.ClientRequest) return;
        bool failedAttempt = attempting;
        attempting = false;
        // Whatever the join time-out waited for ends with the connection: a failed connect is told at once, and
        // a countdown for a join under way stops (the dropped-connection notice tells of the loss).
        if (ConnectionTimeout.instance is not { isStarted: true } timeout) return;
        if (!failedAttempt) timeout.ResetTimer();
        else timeout.FailNow(cause == DisconnectCause.NotTheService ? NotTheServiceText(Client?.FixedRegion ?? "") : ConnectionTimeout.TimeoutText);
    }

    /// <summary>What the player is told when a program that is not the service answers at the region's address.</summary>
    public static string NotTheServiceText(string region) =>
        "Failed to connect to server: another program, not the Velmora service, answers at " + GameSetup.Current.AddressOf(region) + ".";

    /// <summary>The cause of a lost connection as the dropped-connection notice shows it, in brackets.</summary>
    public static string DropCauseText(DisconnectCause cause) => cause switch
    {
        DisconnectCause.BackgroundTimeout => "(Disconnected by client timeout)",
        DisconnectCause.FellBehind => "(Disconnected by the server: the connection was too slow to keep up)",
        DisconnectCause.ConnectionLost => "(Connection to the server lost)",
        DisconnectCause.ServerRefused => "(Refused by the server)",
        DisconnectCause.IdleOutsideRooms => "(Disconnected by the server after a long time outside any game)",
        DisconnectCause.ConnectFailed => "(Could not connect to the server)",
        DisconnectCause.NotTheService => "(Another program, not the server, answers at its address)",
        _ => "(Disconnected)",
    };
}
