namespace Velmora.Multiplayer.Protocol;

/// <summary>Something the service sends to one client. One instance may go to every member of a room.</summary>
public abstract class ServerEvent
{
    /// <summary>Transport's cache of this event's encoded form, so that a room's fan-out encodes it once.
    /// Written only while the room that raised the event is locked.</summary>
    public object? Encoded { get; set; }
}

public sealed class JoinedLobbyEvent : ServerEvent
{
    public static readonly JoinedLobbyEvent Instance = new();
}

public sealed class RoomListEvent(RoomEntry[] rooms) : ServerEvent
{
    public RoomEntry[] Rooms { get; } = rooms;
}

public sealed class JoinedRoomEvent(RoomSnapshot room) : ServerEvent
{
    public RoomSnapshot Room { get; } = room;
}

/// <summary>An operation was refused; sent to the caller only.</summary>
public sealed class FailedEvent(Operation operation, short code, string message) : ServerEvent
{
    public Operation Operation { get; } = operation;
    public short Code { get; } = code;
    public string Message { get; } = message;
}

public sealed class PlayerEnteredEvent(PlayerInfo player) : ServerEvent
{
    public PlayerInfo Player { get; } = player;
}

/// <summary>A player left the room; <see cref="MasterActor"/> is the master client after the departure.</summary>
public sealed class PlayerLeftEvent(int actor, int masterActor) : ServerEvent
{
    public int Actor { get; } = actor;
    public int MasterActor { get; } = masterActor;
}

public sealed class PlayerUpdatedEvent(int actor, string nickname) : ServerEvent
{
    public int Actor { get; } = actor;
    public string Nickname { get; } = nickname;
}

public sealed class MasterSwitchedEvent(int actor) : ServerEvent
{
    public int Actor { get; } = actor;
}

public sealed class RoomChangedEvent(bool isOpen, bool isVisible) : ServerEvent
{
    public bool IsOpen { get; } = isOpen;
    public bool IsVisible { get; } = isVisible;
}

public sealed class LeftRoomEvent : ServerEvent
{
    public static readonly LeftRoomEvent Instance = new();
}

/// <summary>A remote call, stamped by the service with its sender.</summary>
public sealed class CallEvent(int senderActor, string senderId, string method, byte kind, byte[] payload) : ServerEvent
{
    public int SenderActor { get; } = senderActor;
    public string SenderId { get; } = senderId;
    public string Method { get; } = method;
    public byte Kind { get; } = kind;
    public byte[] Payload { get; } = payload;
}

/// <summary>A member created a networked object; sent to every member of the room.</summary>
public sealed class ObjectCreatedEvent(int ownerActor, string ownerId, string resourcePath) : ServerEvent
{
    public int OwnerActor { get; } = ownerActor;

    /// <summary>The owner's user id; empty when the room does not publish user ids.</summary>
    public string OwnerId { get; } = ownerId;

    public string ResourcePath { get; } = resourcePath;
}
