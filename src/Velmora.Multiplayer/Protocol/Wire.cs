namespace Velmora.Multiplayer.Protocol;

/// <summary>Names of the service's operations and of the events it pushes, shared by the hub and its clients.</summary>
public static class HubNames
{
    public const string Path = "/hub";
    public const string HealthPath = "/health";

    /// <summary>The header with which the service marks its health answer: it tells the service from another program, and
    /// says who runs it (<see cref="ServedByGame"/> or <see cref="ServedStandalone"/>).</summary>
    public const string ServiceHeader = "Velmora-Service";

    /// <summary>The service runs inside a game, which another game may take over from when it ends.</summary>
    public const string ServedByGame = "embedded";

    /// <summary>The service runs on its own; games wait for it to come back when it stops.</summary>
    public const string ServedStandalone = "standalone";

    // Client to service.
    public const string Hello = "Hello";
    public const string Ping = "Ping";
    public const string SetNickname = "SetNickname";
    public const string JoinLobby = "JoinLobby";
    public const string JoinRandom = "JoinRandom";
    public const string CreateRoom = "CreateRoom";
    public const string JoinRoom = "JoinRoom";

    /// <summary>The random and named joins with criteria (<see cref="RoomCriteria"/>); a join without criteria goes as
    /// <see cref="JoinRandom"/> or <see cref="JoinRoom"/>, which services and clients of every version know.</summary>
    public const string JoinRandomWhere = "JoinRandomWhere";
    public const string JoinRoomWhere = "JoinRoomWhere";
    public const string LeaveRoom = "LeaveRoom";
    public const string SetMaster = "SetMaster";
    public const string SetRoomFlags = "SetRoomFlags";
    public const string Call = "Call";
    public const string CreateObject = "CreateObject";

    // Service to client.
    public const string OnJoinedLobby = "JoinedLobby";
    public const string OnRoomList = "RoomList";
    public const string OnJoinedRoom = "JoinedRoom";
    public const string OnFailed = "Failed";
    public const string OnPlayerEntered = "PlayerEntered";
    public const string OnPlayerLeft = "PlayerLeft";
    public const string OnPlayerUpdated = "PlayerUpdated";
    public const string OnMasterSwitched = "MasterSwitched";
    public const string OnRoomChanged = "RoomChanged";
    public const string OnLeftRoom = "LeftRoom";
    public const string OnCall = "Call";
    public const string OnObjectCreated = "ObjectCreated";

    /// <summary>Begins the reason the service closes a connection with when its client fell behind.</summary>
    public const string FellBehindCloseReason = "fell-behind:";

    /// <summary>Begins the reason the service closes a connection with when it refuses to keep the client (a sender past its
    /// pace).</summary>
    public const string RefusedCloseReason = "refused:";

    /// <summary>Begins the reason the service closes a connection with when it stayed idle outside rooms and the lobby.</summary>
    public const string IdleCloseReason = "idle:";

    /// <summary>The marks that begin a close reason, each with the cause it names.</summary>
    private static readonly (string Mark, DisconnectCause Cause)[] CloseMarks =
    [
        (FellBehindCloseReason, DisconnectCause.FellBehind),
        (RefusedCloseReason, DisconnectCause.ServerRefused),
        (IdleCloseReason, DisconnectCause.IdleOutsideRooms),
    ];

    /// <summary>The reason the service closes a connection with, marked so that the client can tell the cause.</summary>
    public static string CloseReason(DisconnectCause cause, string reason)
    {
        foreach (var (mark, marked) in CloseMarks)
        {
            if (marked == cause)
            {
                return $"{mark} {reason}";
            }
        }
        return reason;
    }

    /// <summary>The cause and the reason of a connection the service closed with <paramref name="text"/> (which may carry more
    /// around the marked reason); a lost connection when the text names no cause.</summary>
    public static (DisconnectCause Cause, string? Reason) CauseOfClose(string? text)
    {
        foreach (var (mark, cause) in CloseMarks)
        {
            var at = text?.IndexOf(mark, StringComparison.Ordinal) ?? -1;
            if (at >= 0)
            {
                return (cause, text![(at + mark.Length)..].Trim());
            }
        }
        return (DisconnectCause.ConnectionLost, null);
    }
}

/// <summary>The operations a client asks of the service; failures name the one that failed.</summary>
public enum Operation : byte
{
    Hello = 1,
    SetNickname,
    JoinLobby,
    JoinRandom,
    CreateRoom,
    JoinRoom,
    LeaveRoom,
    SetMaster,
    SetRoomFlags,
    Call,
    CreateObject,
}

/// <summary>Answer of the service to a client's hello.</summary>
public sealed class WelcomeInfo
{
    public string UserId { get; set; } = "";
    public string Region { get; set; } = "";
}

/// <summary>A player as the service describes it to the members of a room.</summary>
public sealed class PlayerInfo
{
    /// <summary>The player's number in the room, unique within it, in order of entry.</summary>
    public int Actor { get; set; }

    /// <summary>The player's user id; empty for other players when the room does not publish user ids.</summary>
    public string UserId { get; set; } = "";

    public string Nickname { get; set; } = "";
}

/// <summary>The whole room as a member sees it on entering.</summary>
public sealed class RoomSnapshot
{
    public string Name { get; set; } = "";
    public int MaxPlayers { get; set; }
    public bool IsOpen { get; set; }
    public bool IsVisible { get; set; }
    public bool PublishUserIds { get; set; }
    public int MasterActor { get; set; }
    public int LocalActor { get; set; }
    public PlayerInfo[] Players { get; set; } = [];
}

/// <summary>One row of the lobby's room list.</summary>
public sealed class RoomEntry
{
    public string Name { get; set; } = "";
    public bool IsVisible { get; set; }
    public bool IsOpen { get; set; }
    public int PlayerCount { get; set; }
    public int MaxPlayers { get; set; }
}
