using Velmora.Multiplayer.Protocol;

namespace Velmora.Multiplayer;

/// <summary>Where the client stands with the service.</summary>
public enum ClientState
{
    Disconnected,
    Connecting,

    /// <summary>Connected and ready to matchmake (also while in the lobby or a room).</summary>
    Connected,
    Disconnecting,
}

/// <summary>The multiplayer client the game calls. Every member is meant for the game's main thread.
/// Operations return at once; their outcome arrives as an event. Events are queued and raised only inside
/// <see cref="Service"/>, which the game calls from its frame loop. An operation issued while another is
/// still waiting for its answer is queued and sent when that answer has been handled.</summary>
public interface IMultiplayerClient : IDisposable
{
    /// <summary>Seconds for which the client keeps its connection while the game is in the background,
    /// that is while nothing calls <see cref="Service"/>. 0 or less: no limit.</summary>
    float KeepAliveInBackground { get; set; }

    /// <summary>The application version presented on every connect; the service refuses other versions.</summary>
    string AppVersion { get; set; }

    /// <summary>The region to connect to; empty lets the client pick the region with the best round trip.</summary>
    string FixedRegion { get; set; }

    /// <summary>The region codes the client knows, in settings order.</summary>
    IReadOnlyList<string> RegionCodes { get; }

    /// <summary>The region of the current (or last) connection; empty before the first one.</summary>
    string CurrentRegion { get; }

    ClientState State { get; }

    /// <summary>Connected to the service and ready to matchmake.</summary>
    bool IsConnectedAndReady { get; }

    bool InLobby { get; }
    bool InRoom { get; }

    /// <summary>A join, random join or room creation has been asked for and its outcome (joined or failed) has not arrived yet.</summary>
    bool IsEnteringRoom { get; }

    /// <summary>Round trip to the service in milliseconds on the live connection; 0 when not connected.</summary>
    int RoundTripTime { get; }

    /// <summary>The published nickname. Setting it publishes it at once when connected (and to the room when in one).</summary>
    string NickName { get; set; }

    /// <summary>The service's user id of this client; empty when not connected.</summary>
    string UserId { get; }

    /// <summary>This client as a player; in a room, its entry in the room's player list.</summary>
    Player? LocalPlayer { get; }

    MultiplayerRoom? CurrentRoom { get; }

    /// <summary>The room list last received in the lobby.</summary>
    IReadOnlyList<RoomEntry> RoomList { get; }

    /// <summary>Connects with <see cref="AppVersion"/> to <see cref="FixedRegion"/> (or the best region).</summary>
    bool Connect();

    /// <summary>Disconnects at once, dropping queued operations and whatever arrived but was not handled yet;
    /// <see cref="Disconnected"/> follows, as the only event of that connection.</summary>
    void Disconnect();

    /// <summary>Round trip in milliseconds to the service of a region (at least 1), or 0 when it does not answer;
    /// leaves the live connection alone. Blocks for at most the settings' ping timeout.</summary>
    int PingRegion(string regionCode);

    bool JoinLobby();
    bool JoinRandomRoom(int maxPlayers);

    /// <summary>Joins a random room of this size that also meets the criteria; fails as when none is open.</summary>
    bool JoinRandomRoom(int maxPlayers, RoomCriteria criteria);

    bool CreateRoom(string name, RoomOptions options);

    /// <summary>Joins the room of exactly this name (case-sensitive).</summary>
    bool JoinRoom(string name);

    /// <summary>Joins the room of exactly this name if it meets the criteria; a room that does not fails the join with
    /// <see cref="ReturnCode.GameDoesNotExist"/>, as a name no room has.</summary>
    bool JoinRoom(string name, RoomCriteria criteria);

    bool LeaveRoom();

    /// <summary>Asks the service to make a player the master client; only the current master may ask.</summary>
    bool SetMasterClient(Player player);

    /// <summary>Opens or closes the current room for joining. Any member may close it; only the master client may open it
    /// again (the service refuses others with <see cref="RequestRefused"/>). A member changes flags a few times at once, then
    /// about once a second.</summary>
    bool SetRoomOpen(bool isOpen);

    /// <summary>Shows or hides the current room in the lobby's room list; only the master client may.</summary>
    bool SetRoomVisible(bool isVisible);

    /// <summary>Remote call by method name to all (the sender included), the others or the master client.</summary>
    bool Call(string method, RpcTarget target, RpcValue argument);

    /// <summary>Remote call by method name to one player.</summary>
    bool Call(string method, Player target, RpcValue argument);

    /// <summary>Creates a networked object of this player from a resource path: the service announces it, with its owner,
    /// to every member of the room (this client included), and each records it in <see cref="MultiplayerRoom.NetworkObjects"/>.</summary>
    bool CreateNetworkObject(string resourcePath);

    /// <summary>Handles everything that arrived: applies it and raises the events, on the calling thread.</summary>
    void Service();

    event Action? Connected;
    event Action<DisconnectCause, string>? Disconnected;
    event Action? JoinedLobby;
    event Action<IReadOnlyList<RoomEntry>>? RoomListUpdated;
    event Action? JoinedRoom;
    event Action<OperationFailure>? JoinRandomFailed;
    event Action<OperationFailure>? JoinRoomFailed;
    event Action<OperationFailure>? CreateRoomFailed;
    event Action<Player>? PlayerEntered;
    event Action<Player>? PlayerLeft;
    event Action<Player>? MasterClientSwitched;
    event Action? LeftRoom;
    event Action<RemoteCall>? RemoteCallReceived;
    event Action<NetworkObject>? NetworkObjectCreated;

    /// <summary>The service refused a request of this client (bad input, a call outside a room, ...).</summary>
    event Action<Operation, string>? RequestRefused;
}
