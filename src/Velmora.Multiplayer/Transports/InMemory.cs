using Velmora.Multiplayer.Protocol;
using Velmora.Multiplayer.Service;

namespace Velmora.Multiplayer.Transports;

/// <summary>A service and its clients in one process, for tests of the game: requests reach the room logic at once,
/// on the caller's thread, and what the service sends waits in each client until the game services it. The service's
/// timed work (room lists held back by their interval) runs whenever a client is serviced, by the service's clock: give it
/// the test's clock to keep a test repeatable.</summary>
public sealed class InMemoryMultiplayerService
{
    private readonly List<InMemoryTransport> open = [];

    public InMemoryMultiplayerService(MultiplayerServiceOptions? options = null, TimeProvider? clock = null)
    {
        Service = new MultiplayerService(options, clock);
    }

    /// <summary>The room logic itself.</summary>
    public MultiplayerService Service { get; }

    /// <summary>When false, connects fail as if the service could not be reached.</summary>
    public bool IsReachable { get; set; } = true;

    /// <summary>Round trip that connected clients report, in milliseconds.</summary>
    public int RoundTripTime { get; set; } = 1;

    /// <summary>Sees every request a client sends, as the service takes it (for benchmarks that measure what games send).</summary>
    public Action<Session, ClientRequest>? Observer { get; set; }

    /// <summary>The source address of clients made without one: every client of one machine shares it.</summary>
    public const string LocalSource = "127.0.0.1";

    /// <summary>A new client of this service, whose connections come from <paramref name="source"/> (an address, as the
    /// service's per-source limits count it).</summary>
    public MultiplayerClient CreateClient(MultiplayerSettings? settings = null, TimeProvider? clock = null, string source = LocalSource) =>
        new(CreateTransport(source), settings, clock);

    public InMemoryTransport CreateTransport(string source = LocalSource) => new(this, source);

    /// <summary>Runs one keep-alive step on every open connection (the clients' background checks; heartbeats).</summary>
    public void Tick()
    {
        InMemoryTransport[] all;
        lock (open)
        {
            all = [.. open];
        }
        foreach (var t in all)
        {
            t.Tick();
        }
    }

    internal void Track(InMemoryTransport transport, bool isOpen)
    {
        lock (open)
        {
            if (isOpen)
            {
                open.Add(transport);
            }
            else
            {
                open.Remove(transport);
            }
        }
    }
}

/// <summary>One client's connection to an <see cref="InMemoryMultiplayerService"/>.</summary>
public sealed class InMemoryTransport : IClientTransport
{
    private readonly InMemoryMultiplayerService owner;
    private readonly string source;
    private Connection? current;

    internal InMemoryTransport(InMemoryMultiplayerService owner, string source)
    {
        this.owner = owner;
        this.source = source;
    }

    public int RoundTripTime => current is null ? 0 : owner.RoundTripTime;

    /// <summary>The room logic's session of the open connection, for tests.</summary>
    public Session? Session => current?.Session;

    public void Open(ConnectRequest request, ITransportSink sink)
    {
        Close();
        if (!owner.IsReachable)
        {
            sink.Closed(DisconnectCause.ConnectFailed, "The service does not answer.");
            return;
        }
        var region = request.Regions.Select(r => r.Key).FirstOrDefault(c => owner.Service.Region(c) is not null) ?? request.Regions[0].Key;
        // As over the network: a connection its address may not open more of is closed before it can say anything.
        if (owner.Service.Admit(source) is not { } admission)
        {
            sink.Closed(DisconnectCause.ConnectFailed, "The service closed the connection at once.");
            return;
        }
        var connection = new Connection(sink, owner.Service, admission);
        var session = owner.Service.Open(connection, admission, request.AppVersion, region, request.Nickname, out var refusal);
        if (session is null)
        {
            admission.Dispose();
            sink.Closed(DisconnectCause.ServerRefused, refusal!);
            return;
        }
        connection.Session = session;
        current = connection;
        owner.Track(this, true);
        sink.Welcomed(new WelcomeInfo { UserId = session.UserId, Region = session.Region.Code });
    }

    public void Send(ClientRequest request)
    {
        if (current is { Lost: false, Session: { } session })
        {
            owner.Service.Act(session);
            owner.Observer?.Invoke(session, request);
            RequestDispatch.Apply(session, request);
            owner.Service.ClosePending();
        }
    }

    /// <summary>Runs the service's timed work.</summary>
    public void Poll() => owner.Service.Pump();

    /// <summary>From now on the client takes nothing the service sends, as a client that stops reading its connection:
    /// the events wait in the service's backlog of this connection, within its limits.</summary>
    public void HoldReading()
    {
        current?.Hold();
    }

    /// <summary>The client takes what waited, in order, and whatever comes next.</summary>
    public void ReleaseReading()
    {
        current?.Release();
    }

    public void Close() => Close(DisconnectCause.ClientRequest, "The client disconnected.");

    public void Close(DisconnectCause cause, string message)
    {
        var connection = current;
        if (connection is null)
        {
            return;
        }
        current = null;
        owner.Track(this, false);
        connection.Admission.Dispose();
        if (connection.Session is { } session)
        {
            owner.Service.Close(session);
        }
        if (!connection.Lost)
        {
            connection.Sink.Closed(cause, message);
        }
    }

    /// <summary>Cuts the line without telling the service, as a network loss or a killed process does:
    /// the client sees the loss at once, the service only after its idle timeout.</summary>
    public void SimulateLoss()
    {
        var connection = current;
        if (connection is null || connection.Lost)
        {
            return;
        }
        connection.Lost = true;
        current = null;
        owner.Track(this, false);
        connection.Admission.Dispose();
        connection.Sink.Closed(DisconnectCause.ConnectionLost, "The connection to the service was lost.");
    }

    public int Ping(string region, Uri address, TimeSpan timeout) =>
        owner.IsReachable && owner.Service.Region(region) is not null ? owner.RoundTripTime : 0;

    internal void Tick()
    {
        if (current is { Lost: false, Session: { } session } connection)
        {
            owner.Service.Touch(session);
            connection.Sink.Tick();
        }
    }

    public void Dispose() => Close();

    private sealed class Connection(ITransportSink sink, MultiplayerService service, Admission admission) : IPeer
    {
        private readonly Backlog<ServerEvent> backlog = new(service.Options.Backlog);
        private readonly Lock gate = new();
        public ITransportSink Sink { get; } = sink;
        public Admission Admission { get; } = admission;
        public Session? Session { get; set; }
        public volatile bool Lost;

        /// <summary>The client does not take its events; they wait in <see cref="backlog"/>.</summary>
        private bool held;

        public void Hold()
        {
            lock (gate)
            {
                held = true;
            }
        }

        public void Send(ServerEvent message)
        {
            lock (gate)
            {
                if (Lost)
                {
                    return;
                }
                if (!held && backlog.Count == 0)
                {
                    Sink.Received(message);
                    return;
                }
                if (backlog.TryAdd(message, WireFormat.EstimateSize(message), service.Now))
                {
                    return;
                }
            }
            Close(DisconnectCause.FellBehind, MultiplayerService.FellBehindReason);
            if (Session is { } session)
            {
                service.CloseSoon(session);
            }
        }

        public void Release()
        {
            lock (gate)
            {
                held = false;
                while (!Lost && backlog.TryTake(out var message))
                {
                    Sink.Received(message);
                }
            }
        }

        public bool IsFarBehind(long now)
        {
            lock (gate)
            {
                return backlog.IsTooOld(now);
            }
        }

        public void Close(DisconnectCause cause, string reason)
        {
            lock (gate)
            {
                if (Lost)
                {
                    return;
                }
                Lost = true;
                backlog.Release();
            }
            Admission.Dispose();
            Sink.Closed(cause, reason);
        }
    }
}

/// <summary>Applies a client's request to the room logic.</summary>
internal static class RequestDispatch
{
    public static void Apply(Session session, ClientRequest r)
    {
        var region = session.Region;
        switch (r.Operation)
        {
            case Operation.SetNickname: region.SetNickname(session, r.Text); break;
            case Operation.JoinLobby: region.JoinLobby(session); break;
            case Operation.JoinRandom: region.JoinRandom(session, r.Number, r.Criteria); break;
            case Operation.CreateRoom: region.CreateRoom(session, r.Text, r.Options ?? new RoomOptions()); break;
            case Operation.JoinRoom: region.JoinRoom(session, r.Text, r.Criteria); break;
            case Operation.LeaveRoom: region.LeaveRoom(session); break;
            case Operation.SetMaster: region.SetMaster(session, r.Number); break;
            case Operation.SetRoomFlags: region.SetRoomFlags(session, r.Flag1, r.Flag2); break;
            case Operation.Call: region.Call(session, r.Target, r.Number, r.Text, r.Kind, r.Payload); break;
            case Operation.CreateObject: region.CreateObject(session, r.Text); break;
        }
    }
}
