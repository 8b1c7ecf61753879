using Velmora.Multiplayer.Protocol;

namespace Velmora.Multiplayer.Service;

/// <summary>One connected client: its identity, nickname and where it is.</summary>
public sealed class Session
{
    internal Session(RegionService region, IPeer peer, Admission admission, string userId, string nickname, long now)
    {
        Region = region;
        Peer = peer;
        Admission = admission;
        UserId = userId;
        Nickname = nickname;
        lastSeen = now;
        lastActive = now;
    }

    /// <summary>Serialises this session's own operations; taken before any room's lock.</summary>
    internal object Gate { get; } = new();

    public RegionService Region { get; }
    public IPeer Peer { get; }
    public string UserId { get; }
    public string Nickname { get; internal set; }

    /// <summary>The connection's place in the counts of its source address.</summary>
    internal Admission Admission { get; }

    /// <summary>The source address the session's connection comes from.</summary>
    public string Source => Admission.SourceKey;

    /// <summary>The room the session is in, written under <see cref="Gate"/>.</summary>
    internal Room? Room { get; set; }

    /// <summary>The session's number in <see cref="Room"/>.</summary>
    internal int Actor { get; set; }

    internal bool InLobby { get; set; }

    /// <summary>The room list the session last got in the lobby, written under the lobby's lock.</summary>
    internal RoomListEvent? LastRoomList { get; set; }
    internal bool Closed { get; set; }

    // This sender's paces, under Gate.
    internal Bucket FlagChanges { get; } = new();
    internal Bucket Calls { get; } = new();
    internal Bucket SentBytes { get; } = new();
    internal Bucket NicknameChanges { get; } = new();
    internal Bucket FailedJoins { get; } = new();
    internal Bucket PaceRefusals { get; } = new();

    private long lastSeen;
    private long lastActive;

    /// <summary>When the client was last heard from, pings included.</summary>
    internal long LastSeen => Volatile.Read(ref lastSeen);

    /// <summary>When the client last asked for something other than a ping.</summary>
    internal long LastActive => Volatile.Read(ref lastActive);

    internal void Touch(long now) => Volatile.Write(ref lastSeen, now);

    internal void Act(long now)
    {
        Volatile.Write(ref lastSeen, now);
        Volatile.Write(ref lastActive, now);
    }

    public override string ToString() => UserId;
}
