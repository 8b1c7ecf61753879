using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
using Velmora.Multiplayer;
using Velmora.Multiplayer.Protocol;
using Velmora.Multiplayer.Service;

namespace Velmora.Server;

/// <summary>The hub: a thin adapter that hands every request to the room logic. Nothing a client sends escapes it as an exception,
/// except the refusal of a hello, which tells the client why. A connection that asks for anything before its hello, or asks
/// for what the hub does not have, is refused quietly (logged once per cause and source) and closed at once.</summary>
internal sealed class RoomHub(MultiplayerService service, ConnectionRegistry connections, ConnectionGate gate, ServerOptions options, ILogger<RoomHub> log) : Hub
{
    private const string SessionKey = "session";
    private const string RefusedKey = "refused";

    /// <summary>The methods a client may call.</summary>
    internal static readonly IReadOnlySet<string> Methods = typeof(RoomHub).GetMethods(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.DeclaredOnly)
        .Where(m => !m.IsSpecialName && !m.IsVirtual).Select(m => m.Name).ToHashSet(StringComparer.Ordinal);

    private Session? Session => Context.Items.TryGetValue(SessionKey, out var s) ? s as Session : null;

    private string Source => Session?.Source ?? SourceAddress.Of(Context.GetHttpContext()?.Connection.RemoteIpAddress);

    public WelcomeInfo Hello(string appVersion, string region, string nickname)
    {
        if (Session is not null)
        {
            service.Refusals.Note("Refused a second hello", Source);
            throw new HubException("This connection has already said hello.");
        }
        var connection = connections.Find(Context.ConnectionId) ?? throw new HubException("The connection is closing.");
        var admission = Context.GetHttpContext() is { } http ? gate.Find(http.Connection.Id) : null;
        if (admission is null)
        {
            throw new HubException("The connection is closing.");
        }
        var peer = new HubPeer(connection, options.ShareSerialization, options.DirectWrites, service.Options.Backlog, () => service.Now);
        Session? session;
        string? refusal;
        try
        {
            session = service.Open(peer, admission, appVersion, region, nickname, out refusal);
        }
        catch (Exception e)
        {
            service.Refusals.Note("Failed to handle a hello", Source, Text.OneLine(e.ToString()));
            throw new HubException("The service failed to handle the hello.");
        }
        if (session is null)
        {
            service.Refusals.Note("Refused a hello", Source, refusal);
            throw new HubException(refusal);
        }
        peer.FellBehind = () => service.CloseSoon(session);
        Context.Items[SessionKey] = session;
        connections.MarkGreeted(Context.ConnectionId);
        log.LogDebug("Client {UserId} connected to region {Region}", session.UserId, session.Region.Code);
        return new WelcomeInfo { UserId = session.UserId, Region = session.Region.Code };
    }

    public void Ping()
    {
        if (Session is { } session)
        {
            service.Touch(session);
        }
        else
        {
            RefuseAndClose("Refused requests before hello", "Say hello first: the service closed the connection.");
        }
    }

    public void SetNickname(string nickname) => Run(Operation.SetNickname, (r, s) => r.SetNickname(s, nickname));
    public void JoinLobby() => Run(Operation.JoinLobby, (r, s) => r.JoinLobby(s));
    public void JoinRandom(int maxPlayers) => Run(Operation.JoinRandom, (r, s) => r.JoinRandom(s, maxPlayers));

    public void CreateRoom(string name, int maxPlayers, bool isVisible, bool isOpen, bool publishUserIds) =>
        Run(Operation.CreateRoom, (r, s) => r.CreateRoom(s, name, new RoomOptions { MaxPlayers = maxPlayers, IsVisible = isVisible, IsOpen = isOpen, PublishUserIds = publishUserIds }));

    public void JoinRoom(string name) => Run(Operation.JoinRoom, (r, s) => r.JoinRoom(s, name));

    public void JoinRandomWhere(int maxPlayers, bool unlisted, bool publishesUserIds) =>
        Run(Operation.JoinRandom, (r, s) => r.JoinRandom(s, maxPlayers, new RoomCriteria { Unlisted = unlisted, PublishesUserIds = publishesUserIds }));

    public void JoinRoomWhere(string name, bool unlisted, bool publishesUserIds) =>
        Run(Operation.JoinRoom, (r, s) => r.JoinRoom(s, name, new RoomCriteria { Unlisted = unlisted, PublishesUserIds = publishesUserIds }));
    public void LeaveRoom() => Run(Operation.LeaveRoom, (r, s) => r.LeaveRoom(s));
    public void SetMaster(int actor) => Run(Operation.SetMaster, (r, s) => r.SetMaster(s, actor));
    public void SetRoomFlags(bool? isOpen, bool? isVisible) => Run(Operation.SetRoomFlags, (r, s) => r.SetRoomFlags(s, isOpen, isVisible));

    public void Call(byte target, int actor, string method, byte kind, byte[] payload) =>
        Run(Operation.Call, (r, s) => r.Call(s, (RpcTarget)target, actor, method, kind, payload));

    public void CreateObject(string resourcePath) => Run(Operation.CreateObject, (r, s) => r.CreateObject(s, resourcePath));

    /// <summary>What the hub's protocol hands over in place of a request the hub cannot take (see <see cref="GuardedHubProtocol"/>).</summary>
    public void Unrecognised(string method, string problem) =>
        RefuseAndClose($"Refused {problem}", $"The service has no method '{Printable(method)}' that takes these arguments: it closed the connection.", $"'{Printable(method)}'");

    public override Task OnConnectedAsync()
    {
        // A connection that never says hello is not kept.
        var id = Context.ConnectionId;
        _ = Task.Delay(TimeSpan.FromSeconds(options.ClientTimeoutSeconds)).ContinueWith(_ =>
        {
            if (!connections.IsGreeted(id))
            {
                connections.Find(id)?.Abort();
            }
        }, TaskScheduler.Default);
        return Task.CompletedTask;
    }

    public override Task OnDisconnectedAsync(Exception? exception)
    {
        if (Session is { } session)
        {
            service.Close(session);
            (session.Peer as HubPeer)?.Complete();
            log.LogDebug("Client {UserId} disconnected", session.UserId);
        }
        return Task.CompletedTask;
    }

    private void Run(Operation kind, Action<RegionService, Session> operation)
    {
        if (Session is not { } session)
        {
            RefuseAndClose("Refused requests before hello", "Say hello first: the service closed the connection.");
            return;
        }
        service.Act(session);
        try
        {
            operation(session.Region, session);
        }
        catch (Exception e)
        {
            service.Refusals.Note("Failed to handle a request", session.Source, $"{kind}: {Text.OneLine(e.ToString())}");
            session.Peer.Send(new FailedEvent(kind, ReturnCode.InternalServerError, "The service failed to handle the request."));
        }
        // Members this request's events left too far behind, and senders past their pace, leave their rooms now, outside the
        // room locks.
        service.ClosePending();
    }

    /// <summary>Refuses a request the connection may not make: the first one of the connection closes it with the reason (a
    /// session it had leaves its room as the connection ends); every one is counted in the refusal log.</summary>
    private void RefuseAndClose(string cause, string reason, string? detail = null)
    {
        service.Refusals.Note(cause, Source, detail);
        if (Context.Items.TryAdd(RefusedKey, true) && connections.Find(Context.ConnectionId) is { } connection)
        {
            _ = CloseAsync(connection, reason);
        }
    }

    private static async Task CloseAsync(HubConnectionContext connection, string reason)
    {
        try
        {
            await connection.WriteAsync(new CloseMessage(reason)).AsTask().WaitAsync(TimeSpan.FromSeconds(1)).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // The connection ends below whatever became of the reason.
        }
        connection.Abort();
    }

    /// <summary>A client's text as it may go into a log line: at most 64 characters, without control characters.</summary>
    internal static string Printable(string? text)
    {
        var kept = new string((text ?? "").Where(c => !char.IsControl(c) && !char.IsSurrogate(c)).Take(64).ToArray());
        return kept.Length < (text?.Length ?? 0) ? kept + "..." : kept;
    }
}

/// <summary>The hub connections by id, so that a session's peer can write to its own connection.</summary>
internal sealed class ConnectionRegistry
{
    private readonly ConcurrentDictionary<string, HubConnectionContext> connections = new();
    private readonly ConcurrentDictionary<string, bool> greeted = new();

    public HubConnectionContext? Find(string id) => connections.GetValueOrDefault(id);
    public void Add(HubConnectionContext c) => connections[c.ConnectionId] = c;

    public void Remove(HubConnectionContext c)
    {
        connections.TryRemove(c.ConnectionId, out _);
        greeted.TryRemove(c.ConnectionId, out _);
    }

    /// <summary>The connection has said hello and has a session.</summary>
    public void MarkGreeted(string id) => greeted[id] = true;

    public bool IsGreeted(string id) => greeted.ContainsKey(id);
}

/// <summary>Keeps <see cref="ConnectionRegistry"/> up to date.</summary>
internal sealed class TrackingLifetimeManager(ConnectionRegistry registry, ILogger<DefaultHubLifetimeManager<RoomHub>> logger)
    : DefaultHubLifetimeManager<RoomHub>(logger)
{
    public override Task OnConnectedAsync(HubConnectionContext connection)
    {
        registry.Add(connection);
        return base.OnConnectedAsync(connection);
    }

    public override Task OnDisconnectedAsync(HubConnectionContext connection)
    {
        registry.Remove(connection);
        return base.OnDisconnectedAsync(connection);
    }
}

/// <summary>A session's end of its hub connection. Events go out in the order the room logic sends them: one write at a time,
/// the next ones waiting in a backlog behind it. With direct writes the sender writes at once when nothing is in flight (saving a
/// hand-over to another thread); otherwise a thread-pool item writes. A client that lets its backlog pass the limits (it does not
/// read, or reads too slowly for its room's traffic) is dropped: what waited is released at once, the service is asked to close
/// its session, and the connection is closed with a reason naming the cause, which the client reads if it reads again.</summary>
internal sealed class HubPeer : IPeer
{
    private readonly HubConnectionContext connection;
    private readonly bool shareSerialization;
    private readonly bool directWrites;
    private readonly Func<long> now;
    private readonly TimeSpan closeGrace;
    private readonly Backlog<SerializedHubMessage> backlog;
    private readonly Lock gate = new();
    private bool writing;
    private State state;
    private SerializedHubMessage? closeMessage;

    public HubPeer(HubConnectionContext connection, bool shareSerialization, bool directWrites, BacklogLimits limits, Func<long> now)
    {
        this.connection = connection;
        this.shareSerialization = shareSerialization;
        this.directWrites = directWrites;
        this.now = now;
        closeGrace = limits.MaxAge;
        backlog = new Backlog<SerializedHubMessage>(limits);
    }

    private enum State
    {
        Open,

        /// <summary>Dropped: only <see cref="closeMessage"/> is still to be written.</summary>
        Closing,

        Closed,
    }

    /// <summary>Called once when the client is dropped for falling behind, from inside <see cref="Send"/>.</summary>
    public Action? FellBehind { get; set; }

    public void Send(ServerEvent message)
    {
        SerializedHubMessage? encoded;
        if (shareSerialization)
        {
            encoded = message.Encoded as SerializedHubMessage ?? Encode(message);
            message.Encoded = encoded;
        }
        else
        {
            encoded = Encode(message);
        }
        lock (gate)
        {
            if (state != State.Open)
            {
                return;
            }
            if (writing)
            {
                // The write measures the same serialization; it is cached in the message.
                if (backlog.TryAdd(encoded, encoded.GetSerializedMessage(connection.Protocol).Length, now()))
                {
                    return;
                }
                // A write is in flight, so the reason follows it.
                DropLocked(HubNames.CloseReason(DisconnectCause.FellBehind, MultiplayerService.FellBehindReason));
                encoded = null;
            }
            else
            {
                writing = true;
            }
        }
        if (encoded is null)
        {
            FellBehind?.Invoke();
            AbortAfterGrace();
        }
        else if (directWrites)
        {
            WriteFrom(encoded);
        }
        else
        {
            ThreadPool.UnsafeQueueUserWorkItem(static s => s.Peer.WriteFrom(s.First), (Peer: this, First: encoded), preferLocal: false);
        }
    }

    /// <summary>Ends the connection. A client that stopped answering is cut at once; any other is told the cause and the
    /// reason first (after the write in flight, with what waited released), and cut after a grace.</summary>
    public void Close(DisconnectCause cause, string reason)
    {
        if (cause == DisconnectCause.ConnectionLost)
        {
            connection.Abort();
            return;
        }
        SerializedHubMessage? write;
        lock (gate)
        {
            if (state != State.Open)
            {
                return;
            }
            write = DropLocked(HubNames.CloseReason(cause, reason));
        }
        AbortAfterGrace();
        if (write is not null)
        {
            WriteFrom(write);
        }
    }

    public bool IsFarBehind(long time)
    {
        lock (gate)
        {
            return state == State.Open && backlog.IsTooOld(time);
        }
    }

    /// <summary>The connection has ended: nothing more is written.</summary>
    public void Complete()
    {
        lock (gate)
        {
            state = State.Closed;
            closeMessage = null;
            backlog.Release();
        }
    }

    /// <summary>Releases the backlog and leaves only the closing reason to write; returns it when no write is in flight
    /// (the caller writes it), else null (the write in flight is followed by it).</summary>
    private SerializedHubMessage? DropLocked(string reason)
    {
        state = State.Closing;
        backlog.Release();
        closeMessage = new SerializedHubMessage(new CloseMessage(reason));
        if (writing)
        {
            return null;
        }
        writing = true;
        var message = closeMessage;
        closeMessage = null;
        return message;
    }

    /// <summary>A dropped client gets a while to read the reason; after it the connection is cut whatever it did.</summary>
    private void AbortAfterGrace() =>
        _ = Task.Delay(closeGrace).ContinueWith(static (_, c) => ((HubConnectionContext)c!).Abort(), connection, TaskScheduler.Default);

    private static SerializedHubMessage Encode(ServerEvent message)
    {
        var (method, args) = WireFormat.Encode(message);
        return new SerializedHubMessage(new InvocationMessage(method, args));
    }

    /// <summary>Writes this message and then whatever waited, until a write has to wait or nothing is left.</summary>
    private void WriteFrom(SerializedHubMessage message)
    {
        while (true)
        {
            ValueTask pending;
            try
            {
                pending = connection.WriteAsync(message, connection.ConnectionAborted);
                if (pending.IsCompletedSuccessfully)
                {
                    pending.GetAwaiter().GetResult();
                }
            }
            catch (Exception)
            {
                Complete();
                return;
            }
            if (!pending.IsCompleted)
            {
                _ = ContinueAfter(pending);
                return;
            }
            if (!TryNext(out message))
            {
                return;
            }
        }
    }

    private async Task ContinueAfter(ValueTask pending)
    {
        try
        {
            await pending.ConfigureAwait(false);
        }
        catch (Exception)
        {
            Complete();
            return;
        }
        if (TryNext(out var next))
        {
            WriteFrom(next);
        }
    }

    private bool TryNext(out SerializedHubMessage next)
    {
        lock (gate)
        {
            if (state == State.Open && backlog.TryTake(out next!))
            {
                return true;
            }
            if (state == State.Closing && closeMessage is { } last)
            {
                closeMessage = null;
                next = last;
                return true;
            }
            writing = false;
            next = null!;
            return false;
        }
    }
}

/// <summary>The service's timed work: a few times a second the room lists held back by their interval and the sessions asked to
/// close; once a second, the sessions that have gone silent (also those of clients that never ping) or fell behind.</summary>
internal sealed class ServiceTicker(MultiplayerService service) : BackgroundService
{
    private static readonly TimeSpan Step = TimeSpan.FromMilliseconds(100);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Step);
        var lastSweep = Environment.TickCount64;
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false))
            {
                service.Pump();
                if (Environment.TickCount64 - lastSweep >= 1000)
                {
                    lastSweep = Environment.TickCount64;
                    service.SweepIdle();
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}
