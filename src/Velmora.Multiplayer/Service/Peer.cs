using Velmora.Multiplayer.Protocol;

namespace Velmora.Multiplayer.Service;

/// <summary>The transport's end of one client connection, as the room logic sees it.</summary>
public interface IPeer
{
    /// <summary>Queues an event for the client. Must not block and must keep the order of calls.</summary>
    void Send(ServerEvent message);

    /// <summary>Ends the connection from the service's side (for instance after the client stopped answering).</summary>
    void Close(string reason);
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

    private long lastSeen;
    internal long LastSeen => Volatile.Read(ref lastSeen);
    internal void Touch(long now) => Volatile.Write(ref lastSeen, now);

    public override string ToString() => UserId;
}
