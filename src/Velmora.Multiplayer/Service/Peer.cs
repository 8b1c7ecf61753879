using Velmora.Multiplayer.Protocol;

namespace Velmora.Multiplayer.Service;

/// <summary>The transport's end of one client connection, as the room logic sees it.</summary>
public interface IPeer
{
    /// <summary>Queues an event for the client. Must not block and must keep the order of calls. A peer whose client has
    /// fallen too far behind drops it instead (see <see cref="BacklogLimits"/>): it tells the client why and asks the service
    /// to close the session (<see cref="MultiplayerService.CloseSoon"/>), since the room locks held here forbid doing it at once.</summary>
    void Send(ServerEvent message);

    /// <summary>Ends the connection from the service's side, telling the client the cause where the transport can:
    /// <see cref="DisconnectCause.ConnectionLost"/> after the client stopped answering, <see cref="DisconnectCause.FellBehind"/>
    /// after it stopped taking its events.</summary>
    void Close(DisconnectCause cause, string reason);

    /// <summary>Whether an event has waited for the client longer than the backlog's age limit (service clock, milliseconds).</summary>
    bool IsFarBehind(long now);
}

/// <summary>One connected client: its identity, nickname and where it is.</summary>
public sealed class Session
{
    internal Session(RegionService region, IPeer peer, string userId, string nickname, long now)
    {
        Region = region;
        Peer = peer;
        UserId = userId;
        Nickname = nickname;
        lastSeen = now;
    }

    /// <summary>Serialises this session's own operations; taken before any room's lock.</summary>
    internal object Gate { get; } = new();

    public RegionService Region { get; }
    public IPeer Peer { get; }
    public string UserId { get; }
    public string Nickname { get; internal set; }

    /// <summary>The room the session is in, written under <see cref="Gate"/>.</summary>
    internal Room? Room { get; set; }

    /// <summary>The session's number in <see cref="Room"/>.</summary>
    internal int Actor { get; set; }

    internal bool InLobby { get; set; }
    internal bool Closed { get; set; }

    /// <summary>Paces this session's changes of room flags, under <see cref="Gate"/>.</summary>
    internal Pace FlagChanges { get; } = new();

    private long lastSeen;
    internal long LastSeen => Volatile.Read(ref lastSeen);
    internal void Touch(long now) => Volatile.Write(ref lastSeen, now);

    public override string ToString() => UserId;
}

/// <summary>Lets something happen a number of times at once and then once per interval (a token bucket kept as the time at
/// which the bucket is full again). Not thread-safe.</summary>
internal sealed class Pace
{
    private long fullAt = long.MinValue;

    /// <summary>True, taking one turn, when a turn is free at <paramref name="now"/> (milliseconds).</summary>
    public bool TryTake(long now, long interval, int burst)
    {
        var start = Math.Max(fullAt, now);
        if (start - now > (burst - 1) * interval)
        {
            return false;
        }
        fullAt = start + interval;
        return true;
    }
}
