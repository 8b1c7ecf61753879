/*
 * Subscribes to a client's events on construction and writes a short text entry for each one it
 * handles, so a test can check what was raised, and in what order, by comparing strings. Where a
 * test may need the payload itself, the handler also keeps it in a typed list.
 */
namespace Velmora.Multiplayer.Tests;

/// <summary>Everything a client raised, in order.</summary>
public sealed class EventLog
{
    public EventLog(MultiplayerClient client)
    {
        client.Connected += () => Add("Connected");
        client.Disconnected += (cause, message) => { Disconnects.Add((cause, message)); Add($"Disconnected:{cause}"); };
        client.JoinedLobby += () => Add("JoinedLobby");
        client.RoomListUpdated += list => { RoomLists.Add(list); Add("RoomList"); };
        // The event carries no room, so the name is read from the client at the moment of the
        // event; with no current room the entry is just "JoinedRoom:".
        client.JoinedRoom += () => Add($"JoinedRoom:{client.CurrentRoom?.Name}");
        client.JoinRandomFailed += f => { Failures.Add(f); Add($"JoinRandomFailed:{f.ReturnCode}"); };
        client.JoinRoomFailed += f => { Failures.Add(f); Add($"JoinRoomFailed:{f.ReturnCode}"); };
        client.CreateRoomFailed += f => { Failures.Add(f); Add($"CreateRoomFailed:{f.ReturnCode}"); };
        client.PlayerEntered += p => Add($"PlayerEntered:{p.ActorNumber}");
        client.PlayerLeft += p => Add($"PlayerLeft:{p.ActorNumber}");
        client.MasterClientSwitched += p => Add($"MasterSwitched:{p.ActorNumber}");
        client.LeftRoom += () => Add("LeftRoom");
        client.RemoteCallReceived += c => { Calls.Add(c); Add($"Call:{c.Method}"); };
        client.NetworkObjectCreated += o => Add($"ObjectCreated:{o.OwnerActor}:{o.ResourcePath}");
        client.RequestRefused += (op, message) => { Refusals.Add((op, message)); Add($"Refused:{op}"); };
    }

    public List<string> Entries { get; } = [];
    public List<RemoteCall> Calls { get; } = [];
    public List<OperationFailure> Failures { get; } = [];
    public List<(Protocol.Operation Operation, string Message)> Refusals { get; } = [];
    public List<(DisconnectCause Cause, string Message)> Disconnects { get; } = [];
    public List<IReadOnlyList<Protocol.RoomEntry>> RoomLists { get; } = [];

    public bool Has(string entry) => Entries.Contains(entry);
    /// <summary>
    /// Entries are compared whole, so "PlayerLeft:2" does not count "PlayerLeft:21".
    /// </summary>
    public int Count(string entry) => Entries.Count(e => e == entry);
    /// <summary>
    /// Begins a new stretch of the log within one test; Disconnects and RoomLists carry over.
    /// </summary>
    public void Clear()
    {
        Entries.Clear();
        Calls.Clear();
        Failures.Clear();
        Refusals.Clear();
    }

    private void Add(string entry) => Entries.Add(entry);
}
