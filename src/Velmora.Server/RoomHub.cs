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
            RefuseBeforeHello();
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
        var admission = Context.GetHttpContext() is { } http ? gate.Find(http.Connection.Id) : null;
        _ = Task.Delay(TimeSpan.FromSeconds(options.ClientTimeoutSeconds)).ContinueWith(_ =>
        {
            if (admission?.IsGreeted != true)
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
            RefuseBeforeHello();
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

    private void RefuseBeforeHello() =>
        RefuseAndClose("Refused requests before hello", "Say hello first: the service closed the connection.");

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
