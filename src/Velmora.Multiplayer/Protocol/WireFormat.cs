/*
 * Translates between the typed requests and events and SignalR hub messages, which are a method
 * name with positional arguments. An event goes out through Encode and comes back through the
 * handlers of Register, so the order and types of an arm in Encode must match the handler of the
 * same hub name. Requests leave through SendAsync, where the first matching arm wins: a join whose
 * criteria are none takes the guarded arm, and other joins fall to the arm below it. An unlisted
 * event makes Encode throw, while an unlisted request, such as Hello, completes without sending
 * anything.
 */
using Microsoft.AspNetCore.SignalR.Client;
using Velmora.Multiplayer.Transports;

namespace Velmora.Multiplayer.Protocol;

/// <summary>How requests and events travel over the hub: both directions in one place, so that they stay in step.</summary>
public static class WireFormat
{
    /// <summary>The hub method name and arguments of an event the service sends.</summary>
    public static (string Method, object?[] Args) Encode(ServerEvent message) => message switch
    {
        CallEvent c => (HubNames.OnCall, [c.SenderActor, c.SenderId, c.Method, c.Kind, c.Payload]),
        JoinedLobbyEvent => (HubNames.OnJoinedLobby, []),
        RoomListEvent l => (HubNames.OnRoomList, [l.Rooms]),
        JoinedRoomEvent j => (HubNames.OnJoinedRoom, [j.Room]),
        FailedEvent f => (HubNames.OnFailed, [(byte)f.Operation, f.Code, f.Message]),
        PlayerEnteredEvent e => (HubNames.OnPlayerEntered, [e.Player]),
        PlayerLeftEvent l => (HubNames.OnPlayerLeft, [l.Actor, l.MasterActor]),
        PlayerUpdatedEvent u => (HubNames.OnPlayerUpdated, [u.Actor, u.Nickname]),
        MasterSwitchedEvent m => (HubNames.OnMasterSwitched, [m.Actor]),
        RoomChangedEvent r => (HubNames.OnRoomChanged, [r.IsOpen, r.IsVisible]),
        LeftRoomEvent => (HubNames.OnLeftRoom, []),
        ObjectCreatedEvent o => (HubNames.OnObjectCreated, [o.OwnerActor, o.OwnerId, o.ResourcePath]),
        _ => throw new ArgumentException($"Unknown event {message.GetType().Name}.", nameof(message)),
    };

    /// <summary>About how many bytes an event takes on the wire: its texts in UTF-8 and its bytes, with a little for framing.
    /// For the in-memory transport, which has no encoded form to measure.</summary>
    public static long EstimateSize(ServerEvent message)
    {
        // The 8 stands for framing and is counted for null too: null gives 8, "abc" gives 11, and
        // "é", two bytes in UTF-8, gives 10.
        static long Text(string? t) => 8 + (t is null ? 0 : System.Text.Encoding.UTF8.GetByteCount(t));
        // A player with a 12-letter ASCII id and an empty nickname counts 16 + 20 + 8 = 44.
        static long Player(PlayerInfo p) => 16 + Text(p.UserId) + Text(p.Nickname);
        // The leading 16 is added to whichever arm is chosen, so a PlayerLeftEvent, which has no
        // arm of its own, counts 16 + 16 = 32, and a list of two rooms named "ab" counts 16 + 2 ×
        // (24 + 10) = 84. A new event with texts or bytes needs its own arm, or its size would
        // stay at 32 however much it carries.
        return 16 + message switch
        {
            CallEvent c => Text(c.SenderId) + Text(c.Method) + 16 + c.Payload.Length,
            RoomListEvent l => l.Rooms.Sum(r => 24 + Text(r.Name)),
            JoinedRoomEvent j => Text(j.Room.Name) + 32 + j.Room.Players.Sum(Player),
            FailedEvent f => 8 + Text(f.Message),
            PlayerEnteredEvent e => Player(e.Player),
            PlayerUpdatedEvent u => 8 + Text(u.Nickname),
            ObjectCreatedEvent o => 8 + Text(o.OwnerId) + Text(o.ResourcePath),
            _ => 16,
        };
    }

    /// <summary>Registers handlers on a hub connection that turn what the service sends back into events.</summary>
    public static void Register(HubConnection connection, Action<ServerEvent> received)
    {
        // SignalR binds arguments by position to these type parameters, so they must follow the
        // CallEvent arm of Encode. SignalR keeps each handler it is given, so calling Register
        // twice on one connection would deliver each event twice.
        connection.On<int, string, string, byte, byte[]>(HubNames.OnCall, (a, s, m, k, p) => received(new CallEvent(a, s, m, k, p)));
        connection.On(HubNames.OnJoinedLobby, () => received(JoinedLobbyEvent.Instance));
        connection.On<RoomEntry[]>(HubNames.OnRoomList, l => received(new RoomListEvent(l)));
        connection.On<RoomSnapshot>(HubNames.OnJoinedRoom, r => received(new JoinedRoomEvent(r)));
        // The operation travels as its number, so 4 becomes JoinRandom. The cast does not check
        // the range, and renumbering Operation would change what the other side reads.
        connection.On<byte, short, string>(HubNames.OnFailed, (o, c, m) => received(new FailedEvent((Operation)o, c, m)));
        connection.On<PlayerInfo>(HubNames.OnPlayerEntered, p => received(new PlayerEnteredEvent(p)));
        // Both arguments are integers, so the compiler would not notice a swap: the player who
        // left comes first, then the master.
        connection.On<int, int>(HubNames.OnPlayerLeft, (a, m) => received(new PlayerLeftEvent(a, m)));
        connection.On<int, string>(HubNames.OnPlayerUpdated, (a, n) => received(new PlayerUpdatedEvent(a, n)));
        connection.On<int>(HubNames.OnMasterSwitched, a => received(new MasterSwitchedEvent(a)));
        // Two booleans again, told apart by position alone: open first, then visible.
        connection.On<bool, bool>(HubNames.OnRoomChanged, (o, v) => received(new RoomChangedEvent(o, v)));
        connection.On(HubNames.OnLeftRoom, () => received(LeftRoomEvent.Instance));
        // The owner's id precedes the resource path; both are strings, so only this order keeps
        // them apart.
        connection.On<int, string, string>(HubNames.OnObjectCreated, (a, o, p) => received(new ObjectCreatedEvent(a, o, p)));
    }

    /// <summary>Sends one request without waiting for an answer; answers come back as events.</summary>
    public static Task SendAsync(HubConnection c, ClientRequest r, CancellationToken ct) => r.Operation switch
    {
        Operation.Call => c.SendAsync(HubNames.Call, (byte)r.Target, r.Number, r.Text, r.Kind, r.Payload, ct),
        Operation.SetNickname => c.SendAsync(HubNames.SetNickname, r.Text, ct),
        Operation.JoinLobby => c.SendAsync(HubNames.JoinLobby, ct),
        Operation.JoinRandom when r.Criteria.IsNone => c.SendAsync(HubNames.JoinRandom, r.Number, ct),
        Operation.JoinRandom => c.SendAsync(HubNames.JoinRandomWhere, r.Number, r.Criteria.Unlisted, r.Criteria.PublishesUserIds, ct),
        Operation.CreateRoom => c.SendAsync(HubNames.CreateRoom, r.Text, r.Options!.MaxPlayers, r.Options.IsVisible, r.Options.IsOpen, r.Options.PublishUserIds, ct),
        Operation.JoinRoom when r.Criteria.IsNone => c.SendAsync(HubNames.JoinRoom, r.Text, ct),
        Operation.JoinRoom => c.SendAsync(HubNames.JoinRoomWhere, r.Text, r.Criteria.Unlisted, r.Criteria.PublishesUserIds, ct),
        Operation.LeaveRoom => c.SendAsync(HubNames.LeaveRoom, ct),
        Operation.SetMaster => c.SendAsync(HubNames.SetMaster, r.Number, ct),
        Operation.SetRoomFlags => c.SendAsync(HubNames.SetRoomFlags, r.Flag1, r.Flag2, ct),
        Operation.CreateObject => c.SendAsync(HubNames.CreateObject, r.Text, ct),
        _ => Task.CompletedTask,
    };
}
