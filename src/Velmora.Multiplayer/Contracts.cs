namespace Velmora.Multiplayer;

/// <summary>Return codes of failed joins and creations.</summary>
public static class ReturnCode
{
    /// <summary>No room of that name exists.</summary>
    public const short GameDoesNotExist = 32758;

    /// <summary>A random join found no open, visible room of the asked size with a free place.</summary>
    public const short NoMatchingRoom = 32760;

    /// <summary>The room is closed for joining.</summary>
    public const short GameClosed = 32764;

    /// <summary>The room is full.</summary>
    public const short GameFull = 32765;

    /// <summary>A room of that name already exists.</summary>
    public const short GameIdAlreadyExists = 32766;

    /// <summary>The request was malformed or not allowed in the caller's state.</summary>
    public const short InvalidRequest = -2;

    /// <summary>Internal error of the service.</summary>
    public const short InternalServerError = -1;
}

/// <summary>Why the client is no longer connected.</summary>
public enum DisconnectCause
{
    None,

    /// <summary>The game asked to disconnect.</summary>
    ClientRequest,

    /// <summary>The service could not be reached (or no region answered).</summary>
    ConnectFailed,

    /// <summary>The service refused the client, for instance for another application version; see the message.</summary>
    ServerRefused,

    /// <summary>The connection was lost (network, service stopped, no answer within the timeout).</summary>
    ConnectionLost,

    /// <summary>The game did not service the client for longer than the keep-alive-in-background time.</summary>
    BackgroundTimeout,

    /// <summary>A program that is not the multiplayer service answers at the service's address, so no connection can be made.</summary>
    NotTheService,

    /// <summary>The client took the service's events too slowly (a connection too slow for the room's traffic), so the
    /// service stopped holding them and dropped it.</summary>
    FellBehind,

    /// <summary>The connection stayed in no room and outside the lobby, asking for nothing, for longer than the service keeps
    /// such a connection, so the service closed it.</summary>
    IdleOutsideRooms,
}

/// <summary>Who receives a remote call.</summary>
public enum RpcTarget : byte
{
    /// <summary>Every member of the room, the sender included (through the service).</summary>
    All = 0,

    /// <summary>Every member but the sender.</summary>
    Others = 1,

    /// <summary>The room's master client.</summary>
    MasterClient = 2,

    /// <summary>One given player.</summary>
    Player = 3,
}

/// <summary>Options of a new room.</summary>
public sealed record RoomOptions
{
    public int MaxPlayers { get; init; } = 4;

    /// <summary>Listed in the lobby's room list and found by random joins.</summary>
    public bool IsVisible { get; init; } = true;

    /// <summary>Others may join.</summary>
    public bool IsOpen { get; init; } = true;

    /// <summary>Every member sees the others' user ids.</summary>
    public bool PublishUserIds { get; init; }
}

/// <summary>What a room must be for a join to enter it, beyond being open and having a free place. A room that is not
/// what the join asks for is not entered: to the joiner it is as if no such room existed.</summary>
public sealed record RoomCriteria
{
    /// <summary>No criteria: any room the join would enter anyway.</summary>
    public static readonly RoomCriteria None = new();

    /// <summary>Only a room hidden from the lobby's room list (one entered by its name alone).</summary>
    public bool Unlisted { get; init; }

    /// <summary>Only a room whose members see each other's user ids.</summary>
    public bool PublishesUserIds { get; init; }

    public bool IsNone => !Unlisted && !PublishesUserIds;
}
