using Velmora.Multiplayer;
using Velmora.Multiplayer.Service;

namespace Velmora.Server;

/// <summary>One region: its code and the address of its service.</summary>
public sealed class RegionSetting
{
    public string Code { get; set; } = "";
    public string Address { get; set; } = MultiplayerDefaults.ServiceAddress.ToString();
}

/// <summary>Settings of the service (section "Velmora" of the configuration, or the command-line options).</summary>
public sealed class ServerOptions
{
    public const string Section = "Velmora";

    /// <summary>Address to listen on; loopback unless set otherwise.</summary>
    public string BindAddress { get; set; } = "127.0.0.1";

    /// <summary>Port to listen on; 0 picks a free one (read it back from the handle).</summary>
    public int Port { get; set; } = MultiplayerDefaults.ServiceAddress.Port;

    /// <summary>Folder of the service's files (the game-services database).</summary>
    public string DataFolder { get; set; } = DefaultDataFolder();

    /// <summary>The game-services database; "gameservices.db" in <see cref="DataFolder"/> when empty.</summary>
    public string DatabasePath { get; set; } = "";

    /// <summary>The service runs inside a game (its health answer says so): when that game ends, another game may take the
    /// address over. A standalone service is never taken over; games wait for it to come back.</summary>
    public bool Embedded { get; set; }

    /// <summary>The application version clients must present.</summary>
    public string AppVersion { get; set; } = MultiplayerDefaults.AppVersion;

    /// <summary>Regions served here; every default region when empty.</summary>
    public RegionSetting[] Regions { get; set; } = [];

    /// <summary>How often the service pings each client.</summary>
    public double KeepAliveSeconds { get; set; } = MultiplayerDefaults.KeepAliveInterval.TotalSeconds;

    /// <summary>Silence after which a client counts as gone; keep it well above the clients' keep-alive interval.</summary>
    public double ClientTimeoutSeconds { get; set; } = MultiplayerDefaults.ClientTimeout.TotalSeconds;

    /// <summary>Encode an event once for all members of a room instead of once per member.</summary>
    public bool ShareSerialization { get; set; } = true;

    /// <summary>Write an event to its connection on the sending thread when nothing is in flight, instead of handing it to another thread.</summary>
    public bool DirectWrites { get; set; } = true;

    /// <summary>Run socket continuations on the I/O threads instead of the thread pool. Safe because nothing on those threads
    /// blocks: the hub only takes short room locks, and the game services' disk work runs on the thread pool.</summary>
    public bool InlineScheduling { get; set; } = true;

    /// <summary>Serve the hub's WebSockets with pipes of their own that hand requests to the hub, and events to the socket, on
    /// the thread that read or wrote them, instead of through SignalR's HTTP connection layer, which hands each over to the
    /// thread pool. The hub, its protocols, handshake, keep-alive and time-outs are SignalR's either way; with it, the
    /// endpoint takes WebSockets without negotiation only (as the game connects).</summary>
    public bool InlineHubPipes { get; set; } = true;

    /// <summary>Largest message a client may send; larger ones end its connection.</summary>
    public long MaxMessageBytes { get; set; } = 512 * 1024;

    /// <summary>Bytes of events the service holds for one client behind the one being written; a client that lets more pile up
    /// (it does not read, or reads too slowly for its room) is dropped with the cause "fell behind".</summary>
    public long MaxBacklogBytes { get; set; } = new BacklogLimits().MaxBytes;

    /// <summary>Longest an event waits for its client before the client is dropped as fallen behind.</summary>
    public double MaxBacklogSeconds { get; set; } = new BacklogLimits().MaxAge.TotalSeconds;

    /// <summary>Time a connection gets to send its request headers, counted from when it opens (or from the end of its last
    /// request); a silent connection is closed after it.</summary>
    public double HeaderTimeoutSeconds { get; set; } = 5;

    /// <summary>Most connections the service holds at once (WebSockets included); further ones are closed at once.</summary>
    public long MaxConnections { get; set; } = 5000;

    // Limits per source address and per sender; the defaults are those of the room logic (ServiceLimits).
    private static readonly ServiceLimits Defaults = new();

    /// <summary>Most connections one source address holds at once, WebSockets included (0: no cap).</summary>
    public int MaxConnectionsPerSource { get; set; } = Defaults.MaxConnectionsPerSource;

    /// <summary>Most connections of one source address that have not said hello (0: no cap).</summary>
    public int MaxUngreetedPerSource { get; set; } = Defaults.MaxUngreetedPerSource;

    /// <summary>A connection that said hello but stays in no room and outside the lobby, asking for nothing, this long is closed.</summary>
    public double IdleOutsideRoomsSeconds { get; set; } = Defaults.IdleOutsideRooms.TotalSeconds;

    /// <summary>Remote calls one member may send at once, and then each second.</summary>
    public double CallBurst { get; set; } = Defaults.Calls.Burst;
    public double CallsPerSecond { get; set; } = Defaults.Calls.PerSecond;

    /// <summary>Bytes of call arguments and nicknames one member may send at once, and then each second.</summary>
    public double SentByteBurst { get; set; } = Defaults.SentBytes.Burst;
    public double SentBytesPerSecond { get; set; } = Defaults.SentBytes.PerSecond;

    /// <summary>Nickname changes one connection may make at once, and then each second.</summary>
    public double NicknameChangeBurst { get; set; } = Defaults.NicknameChanges.Burst;
    public double NicknameChangesPerSecond { get; set; } = Defaults.NicknameChanges.PerSecond;

    /// <summary>Changes of room flags one connection, and all connections of one source address, may make at once and then each second.</summary>
    public double RoomFlagBurst { get; set; } = Defaults.RoomFlagChanges.Burst;
    public double RoomFlagsPerSecond { get; set; } = Defaults.RoomFlagChanges.PerSecond;
    public double SourceRoomFlagBurst { get; set; } = Defaults.SourceRoomFlagChanges.Burst;
    public double SourceRoomFlagsPerSecond { get; set; } = Defaults.SourceRoomFlagChanges.PerSecond;

    /// <summary>Failed named joins one connection, and all connections of one source address, may have at once and then each second.</summary>
    public double FailedJoinBurst { get; set; } = Defaults.FailedJoins.Burst;
    public double FailedJoinsPerSecond { get; set; } = Defaults.FailedJoins.PerSecond;
    public double SourceFailedJoinBurst { get; set; } = Defaults.SourceFailedJoins.Burst;
    public double SourceFailedJoinsPerSecond { get; set; } = Defaults.SourceFailedJoins.PerSecond;

    /// <summary>Requests one connection may have refused for its pace at once, and then each second, before it is dropped.</summary>
    public double PaceRefusalBurst { get; set; } = Defaults.PaceRefusals.Burst;
    public double PaceRefusalsPerSecond { get; set; } = Defaults.PaceRefusals.PerSecond;

    /// <summary>Most rooms one room list names.</summary>
    public int MaxListedRooms { get; set; } = Defaults.MaxListedRooms;

    /// <summary>The room logic's limits as these settings give them.</summary>
    public ServiceLimits Limits() => Defaults with
    {
        MaxConnectionsPerSource = MaxConnectionsPerSource,
        MaxUngreetedPerSource = MaxUngreetedPerSource,
        IdleOutsideRooms = TimeSpan.FromSeconds(IdleOutsideRoomsSeconds),
        Calls = new(CallBurst, CallsPerSecond),
        SentBytes = new(SentByteBurst, SentBytesPerSecond),
        NicknameChanges = new(NicknameChangeBurst, NicknameChangesPerSecond),
        RoomFlagChanges = new(RoomFlagBurst, RoomFlagsPerSecond),
        SourceRoomFlagChanges = new(SourceRoomFlagBurst, SourceRoomFlagsPerSecond),
        FailedJoins = new(FailedJoinBurst, FailedJoinsPerSecond),
        SourceFailedJoins = new(SourceFailedJoinBurst, SourceFailedJoinsPerSecond),
        PaceRefusals = new(PaceRefusalBurst, PaceRefusalsPerSecond),
        MaxListedRooms = MaxListedRooms,
    };

    /// <summary>Highest score a report may carry: the best an online game can give (12 rounds of four categories at 5 points,
    /// and a tiebreaker bonus of 25 for each of up to 32 players). Reports above it are refused.</summary>
    public long MaxScore { get; set; } = 12 * 4 * 5 + 25 * 32;

    /// <summary>Log warnings and errors only (a service inside the game, unless the game is asked to say everything).</summary>
    public bool LogWarningsOnly { get; set; }

    public string DatabaseFile => DatabasePath.Length > 0 ? DatabasePath : Path.Combine(DataFolder, "gameservices.db");

    public IReadOnlyList<RegionSetting> EffectiveRegions => Regions.Length > 0
        ? Regions
        : [.. MultiplayerDefaults.RegionCodes.Select(c => new RegionSetting { Code = c })];

    private static string DefaultDataFolder() =>
        DefaultDataFolder(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify));

    /// <summary>The service's files under the user's data folder: "velmora/server", beside the game's own "velmora"; an
    /// earlier install that kept them in "Velmora/server" goes on using that folder until the new one exists.</summary>
    internal static string DefaultDataFolder(string userData)
    {
        var current = Path.Combine(userData, "velmora", "server");
        var earlier = Path.Combine(userData, "Velmora", "server");
        return !Directory.Exists(current) && Directory.Exists(earlier) ? earlier : current;
    }
}
