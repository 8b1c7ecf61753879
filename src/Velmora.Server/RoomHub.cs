using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
using Velmora.Multiplayer;
using Velmora.Multiplayer.Protocol;
using Velmora.Multiplayer.Service;

namespace Velmora.Server;

/// <summary>The hub: a thin adapter that hands every request to the room logic. Nothing a client sends escapes it as an exception,
/// except the refusal of a hello, which tells the client why.</summary>
internal sealed class RoomHub(MultiplayerService service, ConnectionRegistry connections, ServerOptions options, ILogger<RoomHub> log) : Hub
{
    private const string SessionKey = "session";

    private Session? Session => Context.Items.TryGetValue(SessionKey, out var s) ? s as Session : null;

    public WelcomeInfo Hello(string appVersion, string region, string nickname)
    {
        if (Session is not null)
        {
            throw new HubException("This connection has already said hello.");
        }
        var connection = connections.Find(Context.ConnectionId) ?? throw new HubException("The connection is closing.");
        var peer = new HubPeer(connection, options.ShareSerialization, options.DirectWrites);
        var session = service.Open(peer, appVersion, region, nickname, out var refusal) ?? throw new HubException(refusal);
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
    }

    public void SetNickname(string nickname) => Run(Operation.SetNickname, (r, s) => r.SetNickname(s, nickname));
    public void JoinLobby() => Run(Operation.JoinLobby, (r, s) => r.JoinLobby(s));
    public void JoinRandom(int maxPlayers) => Run(Operation.JoinRandom, (r, s) => r.JoinRandom(s, maxPlayers));

    public void CreateRoom(string name, int maxPlayers, bool isVisible, bool isOpen, bool publishUserIds) =>
        Run(Operation.CreateRoom, (r, s) => r.CreateRoom(s, name, new RoomOptions { MaxPlayers = maxPlayers, IsVisible = isVisible, IsOpen = isOpen, PublishUserIds = publishUserIds }));

    public void JoinRoom(string name) => Run(Operation.JoinRoom, (r, s) => r.JoinRoom(s, name));
    public void LeaveRoom() => Run(Operation.LeaveRoom, (r, s) => r.LeaveRoom(s));
    public void SetMaster(int actor) => Run(Operation.SetMaster, (r, s) => r.SetMaster(s, actor));
    public void SetRoomFlags(bool isOpen, bool isVisible) => Run(Operation.SetRoomFlags, (r, s) => r.SetRoomFlags(s, isOpen, isVisible));

    public void Call(byte target, int actor, string method, byte kind, byte[] payload) =>
        Run(Operation.Call, (r, s) => r.Call(s, (RpcTarget)target, actor, method, kind, payload));

    public void CreateObject(string resourcePath) => Run(Operation.CreateObject, (r, s) => r.CreateObject(s, resourcePath));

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
        var session = Session ?? throw new HubException("Say hello first.");
        service.Touch(session);
        try
        {
            operation(session.Region, session);
        }
        catch (Exception e)
        {
            log.LogError(e, "Request of {UserId} failed", session.UserId);
            session.Peer.Send(new FailedEvent(kind, ReturnCode.InternalServerError, "The service failed to handle the request."));
        }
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
/// the next ones queued behind it. With direct writes the sender writes at once when nothing is in flight (saving a hand-over
/// to another thread); otherwise a thread-pool item writes.</summary>
internal sealed class HubPeer(HubConnectionContext connection, bool shareSerialization, bool directWrites) : IPeer
{
    /// <summary>A client that lets this many events pile up unread is cut off, so it cannot make the service hoard memory.</summary>
    public const int MaxQueued = 20_000;

    private readonly Queue<SerializedHubMessage> queue = new();
    private readonly Lock gate = new();
    private bool writing;
    private bool closed;

    public void Send(ServerEvent message)
    {
        SerializedHubMessage encoded;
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
            if (closed)
            {
                return;
            }
            if (writing)
            {
                if (queue.Count >= MaxQueued)
                {
                    closed = true;
                    queue.Clear();
                    connection.Abort();
                    return;
                }
                queue.Enqueue(encoded);
                return;
            }
            writing = true;
        }
        if (directWrites)
        {
            WriteFrom(encoded);
        }
        else
        {
            ThreadPool.UnsafeQueueUserWorkItem(static s => s.Peer.WriteFrom(s.First), (Peer: this, First: encoded), preferLocal: false);
        }
    }

    public void Close(string reason) => connection.Abort();

    /// <summary>The connection has ended: nothing more is written.</summary>
    public void Complete()
    {
        lock (gate)
        {
            closed = true;
            queue.Clear();
        }
    }

    private static SerializedHubMessage Encode(ServerEvent message)
    {
        var (method, args) = WireFormat.Encode(message);
        return new SerializedHubMessage(new InvocationMessage(method, args));
    }

    /// <summary>Writes this message and then whatever queued up, until a write has to wait or nothing is left.</summary>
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
            if (!closed && queue.TryDequeue(out next!))
            {
                return true;
            }
            writing = false;
            next = null!;
            return false;
        }
    }
}

/// <summary>Drops sessions that have gone silent, also those of clients that never ping.</summary>
internal sealed class IdleSweeper(MultiplayerService service) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1));
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false))
            {
                service.SweepIdle();
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}
