namespace Velmora.Multiplayer.Service;

/// <summary>The rooms of one region, by name: what matchmaking needs to find a room.
/// Kept behind an interface so that it can move out of the process.</summary>
public interface IRoomDirectory
{
    /// <summary>Adds the room unless a room of the same name exists (names compare case-sensitively).</summary>
    bool TryAdd(Room room);

    Room? Find(string name);

    /// <summary>Removes the room if it is the one registered under its name.</summary>
    void Remove(Room room);

    /// <summary>All rooms, oldest first.</summary>
    IReadOnlyList<Room> Snapshot();
}

/// <summary>The directory kept in this process.</summary>
public sealed class InMemoryRoomDirectory : IRoomDirectory
{
    private readonly OrderedDictionary<string, Room> rooms = new(StringComparer.Ordinal);
    private Room[]? snapshot;

    public bool TryAdd(Room room)
    {
        lock (rooms)
        {
            if (!rooms.TryAdd(room.Name, room))
            {
                return false;
            }
            snapshot = null;
            return true;
        }
    }

    public Room? Find(string name)
    {
        lock (rooms)
        {
            return rooms.GetValueOrDefault(name);
        }
    }

    public void Remove(Room room)
    {
        lock (rooms)
        {
            if (rooms.TryGetValue(room.Name, out var found) && ReferenceEquals(found, room))
            {
                rooms.Remove(room.Name);
                snapshot = null;
            }
        }
    }

    public IReadOnlyList<Room> Snapshot()
    {
        lock (rooms)
        {
            return snapshot ??= [.. rooms.Values];
        }
    }
}
