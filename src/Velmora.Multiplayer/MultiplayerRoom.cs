using Velmora.Multiplayer.Protocol;

namespace Velmora.Multiplayer;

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
