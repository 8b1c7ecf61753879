/*
 * Turns a message transport into an event-driven client for connecting, using a lobby and playing
 * in rooms. Public methods put requests in a queue, and Pump sends them in order, stopping after
 * one that needs an answer until that answer is handled. The transport reports back through a
 * Link, which only adds items to the inbox; Service empties the inbox, updates state and raises
 * the events, so the game must keep calling it. Each inbox item carries a generation number, and
 * items of an ended connection are skipped. The queue, pending request and room state have no
 * locks, so public calls and Service must not overlap.
 */
using System.Collections.Concurrent;
using System.Text;
using Velmora.Multiplayer.Protocol;
using Velmora.Multiplayer.Transports;

namespace Velmora.Multiplayer;

/// <summary>The multiplayer client over any transport. See <see cref="IMultiplayerClient"/>.</summary>
public sealed class MultiplayerClient : IMultiplayerClient
{
    private readonly IClientTransport transport;
    private readonly MultiplayerSettings settings;
    private readonly TimeProvider clock;
    /// <summary>
    /// Concurrent because the transport may add items from its own threads. Generation tells which
    /// connection an item belongs to, and Service compares it with the current value before
    /// handling the item.
    /// </summary>
    private readonly ConcurrentQueue<(int Generation, object Item)> inbox = new();
    /// <summary>
    /// Requests accepted but not yet sent. An entry without a request stands for a connect that
    /// must wait its turn.
    /// </summary>
    private readonly Queue<Pending> queue = new();
    /// <summary>
    /// What blocks the queue: a sent request awaiting its answer or, with a null Request, a
    /// connection being opened or closed. While it is set, Pump sends nothing.
    /// </summary>
    private Pending? pending;
    /// <summary>
    /// Raised when a connection is opened, when the client disconnects and on disposal, which makes
    /// items tagged earlier stale.
    /// </summary>
    private int generation;
    private long lastServiced;
    private string nickName = "";
    /// <summary>
    /// True from sending a leave until the room state is reset or another room is joined; room
    /// events arriving in between are dropped.
    /// </summary>
    private bool leaving;
    private IReadOnlyList<RoomEntry> roomList = [];

    public MultiplayerClient(IClientTransport transport, MultiplayerSettings? settings = null, TimeProvider? clock = null)
    {
        this.transport = transport;
        this.settings = settings ?? new MultiplayerSettings();
        this.clock = clock ?? TimeProvider.System;
        // Starts the background limit at construction, so a tick that comes before the first
        // Service call does not measure from timestamp zero.
        lastServiced = this.clock.GetTimestamp();
    }

    public float KeepAliveInBackground
    {
        get => settings.KeepAliveInBackground;
        set => settings.KeepAliveInBackground = value;
    }

    public string AppVersion
    {
        get => settings.AppVersion;
        set => settings.AppVersion = value ?? "";
    }

    public string FixedRegion
    {
        get => settings.FixedRegion;
        set => settings.FixedRegion = value ?? "";
    }

    public IReadOnlyList<string> RegionCodes => [.. settings.Regions.Keys];
    public string CurrentRegion { get; private set; } = "";
    public ClientState State { get; private set; }
    public bool IsConnectedAndReady => State == ClientState.Connected;
    public bool InLobby { get; private set; }
    public bool InRoom => CurrentRoom is not null;
    /// <summary>
    /// Looks at the queue as well as the pending request, because a join can still be waiting
    /// behind another operation.
    /// </summary>
    public bool IsEnteringRoom => IsEntering(pending) || queue.Any(IsEntering);
    public int RoundTripTime => State == ClientState.Connected ? transport.RoundTripTime : 0;
    public string UserId { get; private set; } = "";
    public MultiplayerRoom? CurrentRoom { get; private set; }
    public IReadOnlyList<RoomEntry> RoomList => roomList;

    private Player? outsidePlayer;
    /// <summary>
    /// Inside a room this is the room's own Player with its actor number; outside it is the player
    /// made at the welcome, and null before that.
    /// </summary>
    public Player? LocalPlayer => CurrentRoom?.LocalPlayer ?? outsidePlayer;

    public string NickName
    {
        get => nickName;
        set
        {
            var candidate = value ?? "";
            // The limit counts UTF-8 bytes, not characters: 131,073 two-byte characters make
            // 262,146 bytes, over the 262,144 allowed. A refused name leaves the old one in place.
            if (Encoding.UTF8.GetByteCount(candidate) > MultiplayerDefaults.MaxRequestBytes)
            {
                RefuseLocally(Operation.SetNickname, $"The nickname is larger than {MultiplayerDefaults.MaxRequestBytes} bytes.");
                return;
            }
            nickName = candidate;
            if (outsidePlayer is not null)
            {
                outsidePlayer.NickName = nickName;
            }
            // While connecting, the open request already carries the earlier name, so the change
            // is queued to follow the welcome. When disconnected, storing it is enough, because
            // StartOpen reads it for the next connection.
            if (State is ClientState.Connected or ClientState.Connecting)
            {
                Enqueue(new ClientRequest(Operation.SetNickname) { Text = nickName }, awaitsReply: false);
            }
        }
    }

    public event Action? Connected;
    public event Action<DisconnectCause, string>? Disconnected;
    public event Action? JoinedLobby;
    public event Action<IReadOnlyList<RoomEntry>>? RoomListUpdated;
    public event Action? JoinedRoom;
    public event Action<OperationFailure>? JoinRandomFailed;
    public event Action<OperationFailure>? JoinRoomFailed;
    public event Action<OperationFailure>? CreateRoomFailed;
    public event Action<Player>? PlayerEntered;
    public event Action<Player>? PlayerLeft;
    public event Action<Player>? MasterClientSwitched;
    public event Action? LeftRoom;
    public event Action<RemoteCall>? RemoteCallReceived;
    public event Action<NetworkObject>? NetworkObjectCreated;
    public event Action<Operation, string>? RequestRefused;

    /// <summary>
    /// True means the connect was started or queued, not that it succeeded; the outcome arrives as
    /// Connected or Disconnected. False means a connection is already open or opening.
    /// </summary>
    public bool Connect()
    {
        switch (State)
        {
            case ClientState.Disconnected when pending is null && queue.Count == 0:
                StartOpen();
                return true;
            case ClientState.Disconnected or ClientState.Disconnecting:
                // One marker is enough however often Connect is called. During a disconnection it
                // stays queued, since pending is set, and Pump starts it once the closing has been
                // handled.
                if (!ConnectQueued)
                {
                    queue.Enqueue(new Pending(null));
                }
                Pump();
                return true;
            default:
                return false;
        }
    }

    public void Disconnect()
    {
        // Clearing comes before the state check, so calling this during a disconnection also
        // cancels a reconnect queued meanwhile.
        queue.Clear();
        if (State is ClientState.Connected or ClientState.Connecting)
        {
            State = ClientState.Disconnecting;
            // Holds back the queue until the closing item is handled, so a following Connect
            // cannot open before Disconnected is raised.
            pending = new Pending(null);
            // What the connection sent and the game has not handled yet is dropped with it: only the disconnection is raised.
            generation++;
            transport.Close();
            // Queued here under the new generation, so the event comes from the next Service
            // whatever the transport reports. A closing reported through the old Link has the old
            // number and is skipped, so the game hears of it once.
            inbox.Enqueue((generation, new ClosedItem(DisconnectCause.ClientRequest, "The client disconnected.")));
        }
    }

    /// <summary>
    /// Gives 0 for a region missing from the settings, without contacting the transport.
    /// </summary>
    public int PingRegion(string regionCode) =>
        settings.Regions.TryGetValue(regionCode ?? "", out var address) ? transport.Ping(regionCode!, address, settings.PingTimeout) : 0;

    public bool JoinLobby() => Enqueue(new ClientRequest(Operation.JoinLobby), awaitsReply: true);

    public bool JoinRandomRoom(int maxPlayers) => JoinRandomRoom(maxPlayers, RoomCriteria.None);

    public bool JoinRandomRoom(int maxPlayers, RoomCriteria criteria) =>
        Enqueue(new ClientRequest(Operation.JoinRandom) { Number = maxPlayers, Criteria = criteria ?? RoomCriteria.None }, awaitsReply: true);

    public bool CreateRoom(string name, RoomOptions options) =>
        Enqueue(new ClientRequest(Operation.CreateRoom) { Text = name ?? "", Options = options ?? new RoomOptions() }, awaitsReply: true);

    public bool JoinRoom(string name) => JoinRoom(name, RoomCriteria.None);

    public bool JoinRoom(string name, RoomCriteria criteria) =>
        Enqueue(new ClientRequest(Operation.JoinRoom) { Text = name ?? "", Criteria = criteria ?? RoomCriteria.None }, awaitsReply: true);

    /// <summary>Leaves the current room, or the room being entered when a join or creation is still on its way.</summary>
    public bool LeaveRoom() => (InRoom || IsEnteringRoom)
        && Enqueue(new ClientRequest(Operation.LeaveRoom), awaitsReply: true);

    private static bool IsEntering(Pending? p) => p?.Request?.Operation is Operation.JoinRoom or Operation.JoinRandom or Operation.CreateRoom;

    /// <summary>
    /// Only the current master client may hand the role on. MasterActor changes when the service's
    /// event is handled, not here.
    /// </summary>
    public bool SetMasterClient(Player player) =>
        CurrentRoom is { } room && room.LocalPlayer.IsMasterClient && player is not null
        && Enqueue(new ClientRequest(Operation.SetMaster) { Number = player.ActorNumber }, awaitsReply: false);

    // Each asks for its own flag only, so that two changes made at once do not undo each other.
    public bool SetRoomOpen(bool isOpen) => CurrentRoom is not null
        && Enqueue(new ClientRequest(Operation.SetRoomFlags) { Flag1 = isOpen }, awaitsReply: false);

    /// <summary>
    /// True means queued: the room's IsVisible keeps its value until a RoomChangedEvent is handled.
    /// </summary>
    public bool SetRoomVisible(bool isVisible) => CurrentRoom is not null
        && Enqueue(new ClientRequest(Operation.SetRoomFlags) { Flag2 = isVisible }, awaitsReply: false);

    /// <summary>
    /// Nothing is added to the room here; the object appears, for its creator too, when the
    /// ObjectCreatedEvent is handled.
    /// </summary>
    public bool CreateNetworkObject(string resourcePath) => CurrentRoom is not null
        && Enqueue(new ClientRequest(Operation.CreateObject) { Text = resourcePath ?? "" }, awaitsReply: false);

    /// <summary>
    /// Refuses RpcTarget.Player because this overload has no actor number to send; the overload
    /// taking a Player supplies it.
    /// </summary>
    public bool Call(string method, RpcTarget target, RpcValue argument) =>
        target != RpcTarget.Player && SendCall(method, target, 0, argument);

    public bool Call(string method, Player target, RpcValue argument) =>
        target is not null && SendCall(method, RpcTarget.Player, target.ActorNumber, argument);

    /// <summary>
    /// The checks run left to right and stop at the first failure. Kind 0 gives a plain false,
    /// while an oversized payload also queues a refusal event, and RefuseLocally's false keeps
    /// Enqueue from running.
    /// </summary>
    private bool SendCall(string method, RpcTarget target, int actor, RpcValue argument) => argument.Kind != 0
        && (argument.Payload.Length <= MultiplayerDefaults.MaxRequestBytes
            || RefuseLocally(Operation.Call, $"The argument is larger than {MultiplayerDefaults.MaxRequestBytes} bytes."))
        && Enqueue(new ClientRequest(Operation.Call) { Text = method ?? "", Target = target, Number = actor, Kind = (byte)argument.Kind, Payload = argument.Payload }, awaitsReply: false);

    public void Service()
    {
        Volatile.Write(ref lastServiced, clock.GetTimestamp());
        transport.Poll();
        // Only what has arrived so far: handlers that issue operations answered at once are served next time.
        for (var n = inbox.Count; n > 0 && inbox.TryDequeue(out var entry); n--)
        {
            // Checked per item, not once per call, because a handler may disconnect or reconnect
            // halfway through the loop and make the remaining items stale.
            if (entry.Generation != generation)
            {
                continue;
            }
            try
            {
                Handle(entry.Item);
            }
            finally
            {
                // Runs even when a handler throws, so an answer that freed the queue still lets
                // the next request go. The exception then leaves Service, and unhandled items stay
                // in the inbox for the next call.
                Pump();
            }
        }
    }

    public void Dispose()
    {
        queue.Clear();
        // Makes items already in the inbox or arriving late stale. The state is set directly, so
        // no Disconnected event is raised.
        generation++;
        transport.Dispose();
        State = ClientState.Disconnected;
    }

    /// <summary>Refuses a request too large to send at all (the service would end the connection), as the service refuses:
    /// with an event raised at the next <see cref="Service"/>. Returns false.</summary>
    private bool RefuseLocally(Operation operation, string message)
    {
        inbox.Enqueue((generation, new FailedEvent(operation, ReturnCode.InvalidRequest, message)));
        return false;
    }

    private bool ConnectQueued => queue.Any(p => p.Request is null);

    private bool Enqueue(ClientRequest request, bool awaitsReply)
    {
        // A queued connect counts as usable, so after Disconnect and Connect the game can add
        // JoinLobby at once; it waits behind the connect marker.
        var usable = State is ClientState.Connected or ClientState.Connecting || ConnectQueued;
        if (!usable)
        {
            return false;
        }
        queue.Enqueue(new Pending(request, awaitsReply));
        Pump();
        return true;
    }

    /// <summary>Sends queued requests until one must wait for its answer.</summary>
    private void Pump()
    {
        while (pending is null && queue.TryDequeue(out var next))
        {
            if (next.Request is null)
            {
                // StartOpen sets pending, which ends the loop, so requests queued behind the
                // marker wait for the welcome.
                if (State == ClientState.Disconnected)
                {
                    StartOpen();
                }
                continue;
            }
            if (State != ClientState.Connected)
            {
                continue;
            }
            if (next.Request.Operation == Operation.LeaveRoom)
            {
                // A leave queued behind a join that then failed has no room to leave, so it is
                // skipped without a LeftRoom event. If the join succeeded, JoinedRoom is raised
                // first and the leave is sent afterwards.
                if (CurrentRoom is null)
                {
                    continue;
                }
                // From here on nothing of that room reaches the game.
                leaving = true;
                CurrentRoom = null;
            }
            transport.Send(next.Request);
            if (next.AwaitsReply)
            {
                pending = next;
            }
        }
    }

    private void StartOpen()
    {
        // Must come before the Link is made, since the Link keeps this number for its whole life.
        generation++;
        State = ClientState.Connecting;
        pending = new Pending(null);
        var link = new Link(this, generation);
        var regions = FixedRegion.Length == 0
            ? [.. settings.Regions]
            : settings.Regions.Where(r => string.Equals(r.Key, FixedRegion, StringComparison.OrdinalIgnoreCase)).ToList();
        if (regions.Count == 0)
        {
            // Reported through the inbox like a transport failure: Connect still returns true, and
            // Disconnected follows from Service with the state Connecting until then.
            link.Closed(DisconnectCause.ConnectFailed, $"No service address is set for region '{FixedRegion}'.");
            return;
        }
        transport.Open(new ConnectRequest(AppVersion, regions, nickName), link);
    }

    private void Handle(object item)
    {
        switch (item)
        {
            case WelcomeInfo welcome:
                State = ClientState.Connected;
                UserId = welcome.UserId;
                CurrentRegion = welcome.Region;
                outsidePlayer = new Player(0, UserId, nickName, isLocal: true);
                // Cleared before the event so that a handler's request can be sent at once, after
                // those queued while connecting.
                pending = null;
                Connected?.Invoke();
                break;
            case ClosedItem closed:
                var requested = closed.Cause == DisconnectCause.ClientRequest;
                State = ClientState.Disconnected;
                ResetRoomState();
                InLobby = false;
                UserId = "";
                outsidePlayer = null;
                pending = null;
                // Disconnect emptied the queue itself, so what it holds after a requested closing
                // was added later, such as a reconnect, and must survive. After an unexpected
                // closing the requests belonged to the lost connection and are dropped.
                if (!requested)
                {
                    queue.Clear();
                }
                Disconnected?.Invoke(closed.Cause, closed.Message);
                break;
            case ServerEvent message:
                HandleEvent(message);
                break;
        }
    }

    private void HandleEvent(ServerEvent message)
    {
        switch (message)
        {
            case JoinedLobbyEvent:
                InLobby = true;
                Complete(Operation.JoinLobby);
                JoinedLobby?.Invoke();
                break;
            case RoomListEvent list:
                // A list that arrives after the lobby was left is ignored; RoomList keeps the last
                // one accepted.
                if (InLobby)
                {
                    roomList = list.Rooms;
                    RoomListUpdated?.Invoke(roomList);
                }
                break;
            case JoinedRoomEvent joined:
                InLobby = false;
                leaving = false;
                CurrentRoom = new MultiplayerRoom(joined.Room);
                // Cleared without comparing operations, because a random join, a named join and a
                // creation all end in this event.
                pending = null;
                JoinedRoom?.Invoke();
                break;
            case FailedEvent failed:
                // Frees the queue only if the failed operation is the one waited for: a refused
                // SetMaster leaves a pending join in place.
                Complete(failed.Operation);
                var failure = new OperationFailure(failed.Code, failed.Message);
                switch (failed.Operation)
                {
                    case Operation.JoinRandom: JoinRandomFailed?.Invoke(failure); break;
                    case Operation.JoinRoom: JoinRoomFailed?.Invoke(failure); break;
                    case Operation.CreateRoom: CreateRoomFailed?.Invoke(failure); break;
                    default: RequestRefused?.Invoke(failed.Operation, failed.Message); break;
                }
                break;
            case LeftRoomEvent:
                ResetRoomState();
                Complete(Operation.LeaveRoom);
                LeftRoom?.Invoke();
                break;
            default:
                if (!leaving && CurrentRoom is { } room)
                {
                    HandleRoomEvent(room, message);
                }
                break;
        }
    }

    private void HandleRoomEvent(MultiplayerRoom room, ServerEvent message)
    {
        switch (message)
        {
            case PlayerEnteredEvent entered:
                PlayerEntered?.Invoke(room.Add(entered.Player));
                break;
            case PlayerLeftEvent left:
                var gone = room.Remove(left.Actor);
                // Compared before MasterActor is overwritten. If master 1 leaves and the event
                // names 2, PlayerLeft is raised for 1, with MasterClient already 2, and then
                // MasterClientSwitched for 2.
                var masterChanged = room.MasterActor != left.MasterActor;
                room.MasterActor = left.MasterActor;
                if (gone is not null)
                {
                    PlayerLeft?.Invoke(gone);
                }
                if (masterChanged && room.MasterClient is { } heir)
                {
                    MasterClientSwitched?.Invoke(heir);
                }
                break;
            case MasterSwitchedEvent switched:
                room.MasterActor = switched.Actor;
                if (room.MasterClient is { } master)
                {
                    MasterClientSwitched?.Invoke(master);
                }
                break;
            case PlayerUpdatedEvent updated:
                if (room.GetPlayer(updated.Actor) is { } player)
                {
                    player.NickName = updated.Nickname;
                }
                break;
            case RoomChangedEvent changed:
                room.IsOpen = changed.IsOpen;
                room.IsVisible = changed.IsVisible;
                break;
            case ObjectCreatedEvent created:
                var owner = room.GetPlayer(created.OwnerActor);
                // Without an owner id in the event, the id known for that player is used, which
                // can itself be empty, and an empty string if the player is not in the room.
                var made = new NetworkObject(created.OwnerActor, created.OwnerId.Length > 0 ? created.OwnerId : owner?.UserId ?? "", created.ResourcePath);
                room.AddObject(made);
                NetworkObjectCreated?.Invoke(made);
                break;
            // A call whose kind and payload do not fit together matches no case and is dropped
            // silently. The sender is null when that actor is no longer in the room, though its id
            // and number are still passed on.
            case CallEvent call when RpcValue.IsWellFormed(call.Kind, call.Payload):
                var sender = room.GetPlayer(call.SenderActor);
                RemoteCallReceived?.Invoke(new RemoteCall(call.Method, RpcValue.FromWire(call.Kind, call.Payload), call.SenderId, call.SenderActor, sender));
                break;
        }
    }

    private void ResetRoomState()
    {
        CurrentRoom = null;
        leaving = false;
    }

    private void Complete(Operation operation)
    {
        if (pending?.Request?.Operation == operation)
        {
            pending = null;
        }
    }

    private void OnTick()
    {
        var limit = settings.KeepAliveInBackground;
        // Zero or less turns the limit off. With the default of 60, a tick 61 seconds after the
        // last Service call closes the connection, while one at exactly 60 does not.
        if (limit > 0 && clock.GetElapsedTime(Volatile.Read(ref lastServiced)).TotalSeconds > limit)
        {
            transport.Close(DisconnectCause.BackgroundTimeout, $"The game was not serviced for more than {limit} s.");
        }
    }

    /// <summary>
    /// A null Request marks a connect while in the queue, and an opening or closing connection
    /// while in pending.
    /// </summary>
    private sealed record Pending(ClientRequest? Request, bool AwaitsReply = true);

    private sealed record ClosedItem(DisconnectCause Cause, string Message);

    /// <summary>The sink of one connection; items of an older connection are ignored.</summary>
    private sealed class Link(MultiplayerClient owner, int generation) : ITransportSink
    {
        public void Welcomed(WelcomeInfo welcome) => owner.inbox.Enqueue((generation, welcome));
        public void Received(ServerEvent message) => owner.inbox.Enqueue((generation, message));
        public void Closed(DisconnectCause cause, string message) => owner.inbox.Enqueue((generation, new ClosedItem(cause, message)));
        public void Tick() => owner.OnTick();
    }
}
