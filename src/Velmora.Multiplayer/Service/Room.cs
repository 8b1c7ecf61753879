using Velmora.Multiplayer.Protocol;

namespace Velmora.Multiplayer.Service;

/// <summary>One room. Every change and every send for the room happens while its lock is held,
/// so all members see one order of events.</summary>
public sealed class Room
{
    private readonly List<Session> members = [];
    private volatile RoomEntry entry;
    private int nextActor = 1;

    internal Room(string name, RoomOptions options)
    {
        Name = name;
        MaxPlayers = options.MaxPlayers;
        IsOpen = options.IsOpen;
        IsVisible = options.IsVisible;
        PublishUserIds = options.PublishUserIds;
        entry = MakeEntry();
    }

    public string Name { get; }
    public int MaxPlayers { get; }
    internal bool IsOpen { get; set; }
    internal bool IsVisible { get; set; }
    internal bool PublishUserIds { get; }
    internal int MasterActor { get; set; }

    /// <summary>Set when the last member left; the room then takes no one.</summary>
    internal bool Removed { get; set; }

    internal IReadOnlyList<Session> Members => members;

    /// <summary>The room's list row as last published; readable without the lock.</summary>
    public RoomEntry Entry => entry;

    internal bool IsFull => members.Count >= MaxPlayers;

    internal bool Matches(int maxPlayers)
    {
        var e = entry;
        return e.IsOpen && e.IsVisible && e.PlayerCount < e.MaxPlayers && e.MaxPlayers == maxPlayers;
    }

    /// <summary>Whether the room is what a join asks for (read under the room's lock, or as a hint without it).</summary>
    internal bool Meets(RoomCriteria? criteria) =>
        criteria is null || ((!criteria.Unlisted || !IsVisible) && (!criteria.PublishesUserIds || PublishUserIds));

    internal int Add(Session session)
    {
        var actor = nextActor++;
        members.Add(session);
        session.Room = this;
        session.Actor = actor;
        if (members.Count == 1)
        {
            MasterActor = actor;
        }
        Publish();
        return actor;
    }

    /// <summary>Removes a member; passes the master role to the first remaining player when the master left.</summary>
    internal void Remove(Session session)
    {
        members.Remove(session);
        session.Room = null;
        if (members.Count == 0)
        {
            Removed = true;
            MasterActor = 0;
        }
        else if (MasterActor == session.Actor)
        {
            MasterActor = members[0].Actor;
        }
        Publish();
    }

    internal Session? Member(int actor)
    {
        foreach (var m in members)
        {
            if (m.Actor == actor)
            {
                return m;
            }
        }
        return null;
    }

    internal void Publish() => entry = MakeEntry();

    private RoomEntry MakeEntry() => new()
    {
        Name = Name,
        IsOpen = IsOpen,
        IsVisible = IsVisible,
        PlayerCount = members.Count,
        MaxPlayers = MaxPlayers,
    };

    internal PlayerInfo Describe(Session member, Session viewer) => new()
    {
        Actor = member.Actor,
        UserId = PublishUserIds || ReferenceEquals(member, viewer) ? member.UserId : "",
        Nickname = member.Nickname,
    };

    internal RoomSnapshot SnapshotFor(Session viewer) => new()
    {
        Name = Name,
        MaxPlayers = MaxPlayers,
        IsOpen = IsOpen,
        IsVisible = IsVisible,
        PublishUserIds = PublishUserIds,
        MasterActor = MasterActor,
        LocalActor = viewer.Actor,
        Players = [.. members.Select(m => Describe(m, viewer))],
    };

    /// <summary>Sends one event to every member (the same instance, so a transport encodes it once), optionally but one.</summary>
    internal void SendToAll(ServerEvent message, Session? except = null)
    {
        foreach (var m in members)
        {
            if (!ReferenceEquals(m, except))
            {
                m.Peer.Send(message);
            }
        }
    }
}
