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

/// <summary>The room the client is in, as the service last described it.</summary>
public sealed class MultiplayerRoom
{
    private readonly List<Player> players;
    private readonly List<NetworkObject> objects = [];

    internal MultiplayerRoom(RoomSnapshot snapshot)
    {
        Name = snapshot.Name;
        MaxPlayers = snapshot.MaxPlayers;
        IsOpen = snapshot.IsOpen;
        IsVisible = snapshot.IsVisible;
        PublishUserIds = snapshot.PublishUserIds;
        MasterActor = snapshot.MasterActor;
        players = [.. snapshot.Players.Select(p => new Player(p, snapshot.LocalActor) { Room = this })];
        LocalPlayer = players.First(p => p.IsLocal);
    }

    public string Name { get; }
    public int MaxPlayers { get; }
    public bool IsOpen { get; internal set; }
    public bool IsVisible { get; internal set; }
    public bool PublishUserIds { get; }
    public int PlayerCount => players.Count;

    /// <summary>The players in the order the service keeps them, the same on every member.</summary>
    public IReadOnlyList<Player> Players => players;

    internal int MasterActor { get; set; }

    public Player? MasterClient => GetPlayer(MasterActor);

    public Player LocalPlayer { get; }

    /// <summary>The networked objects announced in this room since the client entered it, in the order announced.</summary>
    public IReadOnlyList<NetworkObject> NetworkObjects => objects;

    internal void AddObject(NetworkObject created) => objects.Add(created);

    public Player? GetPlayer(int actorNumber) => players.Find(p => p.ActorNumber == actorNumber);

    /// <summary>The player with this user id; user ids compare exactly.</summary>
    public Player? FindPlayer(string userId) => userId.Length == 0 ? null : players.Find(p => p.UserId == userId);

    internal Player Add(PlayerInfo info)
    {
        var player = new Player(info, LocalPlayer.ActorNumber) { Room = this };
        players.Add(player);
        return player;
    }

    internal Player? Remove(int actorNumber)
    {
        var player = GetPlayer(actorNumber);
        if (player is not null)
        {
            players.Remove(player);
        }
        return player;
    }
}

/// <summary>A networked object as the service announced it: its owner and the resource it is made from.</summary>
public sealed record NetworkObject(int OwnerActor, string OwnerUserId, string ResourcePath);

/// <summary>A remote call as delivered: the method name, its argument and who made it.</summary>
public sealed record RemoteCall(string Method, RpcValue Argument, string SenderUserId, int SenderActor, Player? Sender);

/// <summary>A failed join or creation: the service's return code and its message.</summary>
public sealed record OperationFailure(short ReturnCode, string Message);
