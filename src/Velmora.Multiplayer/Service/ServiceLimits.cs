namespace Velmora.Multiplayer.Service;

/// <summary>Size limits the service enforces on what clients send.</summary>
public sealed record ServiceLimits
{
    /// <summary>Longest published nickname in UTF-16 units (the display name, ";" and the avatar's Base64 text).</summary>
    public int MaxNicknameLength { get; init; } = MultiplayerDefaults.MaxNicknameLength;

    public int MaxRoomNameLength { get; init; } = 64;
    public int MaxMethodNameLength { get; init; } = 64;

    /// <summary>Largest encoded argument of one remote call.</summary>
    public int MaxArgumentBytes { get; init; } = 64 * 1024;

    /// <summary>Largest room.</summary>
    public int MaxPlayersPerRoom { get; init; } = 32;

    public int MaxAppVersionLength { get; init; } = 64;

    /// <summary>Longest resource path of a networked object.</summary>
    public int MaxResourcePathLength { get; init; } = 128;

    /// <summary>Least time between two room lists sent to the lobby: changes in between are gathered into the next list,
    /// which always is the latest. Each lobby member thus gets at most four lists a second, and one more on joining.</summary>
    public TimeSpan RoomListInterval { get; init; } = TimeSpan.FromMilliseconds(250);

    /// <summary>Most rooms one room list names: the joinable rooms (open, not full), newest first, then the others that are
    /// listed, newest first. With names of at most <see cref="MaxRoomNameLength"/> characters this bounds what a lobby member
    /// receives to a few kilobytes a list.</summary>
    public int MaxListedRooms { get; init; } = 50;

    /// <summary>Changes of room flags one connection may make: a few at once, then about one a second.</summary>
    public Rate RoomFlagChanges { get; init; } = Rate.Turns(5, TimeSpan.FromSeconds(1));

    /// <summary>Changes of room flags all connections of one source address may make together.</summary>
    public Rate SourceRoomFlagChanges { get; init; } = Rate.Turns(20, TimeSpan.FromMilliseconds(250));

    /// <summary>Remote calls one member may send. A whole online game's busiest member sends at most 17 in a second and 8 in a
    /// tenth of one, even as the test kit plays it, all at once (bench/Velmora.OnlineBench --pace).</summary>
    public Rate Calls { get; init; } = new(Burst: 120, PerSecond: 60);

    /// <summary>Bytes of remote-call arguments and nicknames one member may send (a game's busiest member sends under 1.5 KB in
    /// a second); the burst holds a call of the largest argument and a nickname of the largest size.</summary>
    public Rate SentBytes { get; init; } = new(Burst: 256 * 1024, PerSecond: 64 * 1024);

    /// <summary>Nickname changes one connection may make.</summary>
    public Rate NicknameChanges { get; init; } = Rate.Turns(5, TimeSpan.FromSeconds(2));

    /// <summary>Named joins that found no room (or a closed or full one) one connection may have; past them a named join is
    /// refused unasked until the pace allows one again, so that room codes cannot be guessed at speed.</summary>
    public Rate FailedJoins { get; init; } = Rate.Turns(10, TimeSpan.FromSeconds(2));

    /// <summary>Failed named joins all connections of one source address may have together.</summary>
    public Rate SourceFailedJoins { get; init; } = Rate.Turns(30, TimeSpan.FromSeconds(1));

    /// <summary>Requests one connection may have refused for going past its pace (calls, bytes, nickname changes, flags);
    /// a sender that goes on past this is dropped.</summary>
    public Rate PaceRefusals { get; init; } = Rate.Turns(50, TimeSpan.FromSeconds(1));

    /// <summary>Most connections one source address may hold at once, WebSockets included (0: no cap). Every connection of a
    /// machine, or of a household behind one router, shares its address.</summary>
    public int MaxConnectionsPerSource { get; init; } = 128;

    /// <summary>Most connections of one source address that have not said hello yet (plain HTTP requests, WebSockets before
    /// their hello, connections that send nothing) (0: no cap).</summary>
    public int MaxUngreetedPerSource { get; init; } = 32;

    /// <summary>A connection that has said hello but stays in no room and outside the lobby, sending nothing but pings, for
    /// this long is closed.</summary>
    public TimeSpan IdleOutsideRooms { get; init; } = TimeSpan.FromMinutes(10);
}
