using Velmora.Multiplayer.Protocol;

namespace Velmora.Multiplayer;

/// <summary>A player in the current room (or the local player outside a room).</summary>
public sealed class Player
{
    internal Player(int actorNumber, string userId, string nickName, bool isLocal)
    {
        ActorNumber = actorNumber;
        UserId = userId;
        NickName = nickName;
        IsLocal = isLocal;
    }

    internal Player(PlayerInfo info, int localActor) : this(info.Actor, info.UserId, info.Nickname, info.Actor == localActor)
    {
    }

    /// <summary>The player's number within the room, in order of entry; 0 outside a room.</summary>
    public int ActorNumber { get; }

    /// <summary>The service's user id; empty for other players in a room that does not publish user ids.</summary>
    public string UserId { get; }

    /// <summary>The published nickname.</summary>
    public string NickName { get; internal set; }

    public bool IsLocal { get; }

    internal MultiplayerRoom? Room { get; set; }

    public bool IsMasterClient => Room is { } room && room.MasterActor == ActorNumber;

    public override string ToString() => $"#{ActorNumber} {UserId}";
}
