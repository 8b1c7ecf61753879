using System.Buffers;
using System.Collections.Concurrent;
using System.IO.Pipelines;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Http.Connections.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.SignalR;

namespace Velmora.Server;

/// <summary>The hub's WebSocket endpoint: each accepted WebSocket is handed to SignalR's own hub connection handler (handshake,
/// protocols, keep-alive, time-outs and the hub all stay SignalR's) over a pair of pipes whose continuations run on the thread
/// that wrote: an event the room logic writes goes out to the socket on the writing thread, and a message read from the
/// socket reaches the hub on the reading thread. SignalR's HTTP connection layer instead hands every event and every request
/// over to the thread pool on its way, which was most of the service's cost per delivery. Clients connect with WebSockets:
/// the game's client skips negotiation; a client that negotiates is offered WebSockets alone. Any other request to the
/// endpoint is answered 400.</summary>
internal static class HubWebSockets
{
    /// <summary>Events written to a connection beyond this wait in its pipe until the socket takes them, as SignalR's own
    /// connections do; the hub peer's backlog holds the rest.</summary>
    private const long OutputPauseBytes = 64 * 1024;

    private static readonly TimeSpan CloseGrace = TimeSpan.FromSeconds(5);

    public static void Map(WebApplication app, string path)
    {
        var handler = app.Services.GetRequiredService<HubConnectionHandler<RoomHub>>();
        var heartbeat = new Heartbeat();
        // A stopping service ends its connections at once (its players are told the connection is lost), as SignalR's own
        // connection layer does; otherwise the host would wait out its shutdown time-out for each open WebSocket.
        app.Lifetime.ApplicationStopping.Register(() =>
        {
            heartbeat.Dispose();
            heartbeat.EndAll();
        });
        // The token a negotiating client is given names nothing: every WebSocket to the endpoint is a connection of its own.
        app.MapPost(path + "/negotiate", () => Results.Text(
            $"{{\"negotiateVersion\":1,\"connectionId\":\"{Guid.NewGuid():N}\",\"connectionToken\":\"{Guid.NewGuid():N}\"," +
            "\"availableTransports\":[{\"transport\":\"WebSockets\",\"transferFormats\":[\"Text\",\"Binary\"]}]}", "application/json"));
        app.Map(path, async http =>
        {
            if (!http.WebSockets.IsWebSocketRequest)
            {
                http.Response.StatusCode = StatusCodes.Status400BadRequest;
                await http.Response.WriteAsync("This endpoint takes WebSockets only.");
                return;
            }
            using var socket = await http.WebSockets.AcceptWebSocketAsync();
            var connection = new WebSocketHubConnection(http, socket);
            using (heartbeat.Add(connection))
            {
                await connection.RunAsync(handler);
            }
        });
    }

    /// <summary>One WebSocket as the hub's connection: the hub reads and writes its pipes, and two pumps move messages between
    /// them and the socket.</summary>
    private sealed class WebSocketHubConnection : DefaultConnectionContext, IHttpContextFeature, ITransferFormatFeature, IConnectionHeartbeatFeature
    {
        private readonly WebSocket socket;
        private readonly Lock heartbeatGate = new();
        // Replaced, never changed, when a callback is added: a tick reads it without a lock or a copy.
        private (Action<object> Action, object State)[] heartbeats = [];
        private readonly IDuplexPipe application;

        public WebSocketHubConnection(HttpContext http, WebSocket socket)
            : this(http, socket, new Pipe(PipeOptionsFor(0)), new Pipe(PipeOptionsFor(OutputPauseBytes)))
        {
        }

        private WebSocketHubConnection(HttpContext http, WebSocket socket, Pipe input, Pipe output)
            : base(http.Connection.Id + ":" + Guid.NewGuid().ToString("N"), new DuplexPipe(input.Reader, output.Writer), new DuplexPipe(output.Reader, input.Writer))
        {
            this.socket = socket;
            application = Application!;
            HttpContext = http;
            RemoteEndPoint = http.Connection.RemoteIpAddress is { } ip ? new System.Net.IPEndPoint(ip, http.Connection.RemotePort) : null;
            LocalEndPoint = http.Connection.LocalIpAddress is { } local ? new System.Net.IPEndPoint(local, http.Connection.LocalPort) : null;
            Features.Set<IHttpContextFeature>(this);
            Features.Set<ITransferFormatFeature>(this);
            Features.Set<IConnectionHeartbeatFeature>(this);
        }

        public HttpContext? HttpContext { get; set; }
        public TransferFormat SupportedFormats => TransferFormat.Binary | TransferFormat.Text;
        public TransferFormat ActiveFormat { get; set; } = TransferFormat.Binary;

        private static PipeOptions PipeOptionsFor(long pauseBytes) => new(
            readerScheduler: PipeScheduler.Inline,
            writerScheduler: PipeScheduler.Inline,
            pauseWriterThreshold: pauseBytes,
            resumeWriterThreshold: pauseBytes / 2,
            useSynchronizationContext: false);

        public void OnHeartbeat(Action<object> action, object state)
        {
            lock (heartbeatGate)
            {
                Volatile.Write(ref heartbeats, [.. heartbeats, (action, state)]);
            }
        }

        public void Tick()
        {
            foreach (var (action, state) in Volatile.Read(ref heartbeats))
            {
                try
                {
                    action(state);
                }
                catch (Exception)
                {
                    // A connection's tick that fails leaves the others and the timer going; the connection's own time-out ends it.
                }
            }
        }

        /// <summary>Runs the hub on this connection until either side ends it.</summary>
        public async Task RunAsync(HubConnectionHandler<RoomHub> handler)
        {
            // Ended by the hub (a refusal that wrote its reason first, say) or by the stopping service: what was written still
            // goes out and the socket closes as usual; a client that does not answer the close is cut after the grace.
            using var closed = ConnectionClosed.Register(static s => ((WebSocketHubConnection)s!).EndSoon(), this);
            var receiving = ReceiveAsync();
            var sending = SendAsync();
            try
            {
                await handler.OnConnectedAsync(this).ConfigureAwait(false);
            }
            finally
            {
                // The hub is done: what it wrote goes out, then the socket closes; a client that does not answer the close is cut.
                await Transport.Output.CompleteAsync().ConfigureAwait(false);
                await Transport.Input.CompleteAsync().ConfigureAwait(false);
                if (await Task.WhenAny(sending, Task.Delay(CloseGrace)).ConfigureAwait(false) != sending
                    || await Task.WhenAny(receiving, Task.Delay(CloseGrace)).ConfigureAwait(false) != receiving)
                {
                    socket.Abort();
                }
                await Task.WhenAll(receiving, sending).ConfigureAwait(false);
            }
        }

        private void EndSoon()
        {
            application.Input.CancelPendingRead();
            _ = Task.Delay(CloseGrace).ContinueWith(static (_, s) => ((WebSocket)s!).Abort(), socket, TaskScheduler.Default);
        }

        /// <summary>Copies each message from the socket into the hub's input, until the client closes or the socket fails; once
        /// the hub has stopped reading, drops what comes until the client's close.</summary>
        private async Task ReceiveAsync()
        {
            var writer = application.Output;
            Exception? failure = null;
            try
            {
                while (true)
                {
                    var result = await socket.ReceiveAsync(writer.GetMemory(4096), CancellationToken.None).ConfigureAwait(false);
                    if (result.MessageType == WebSocketMessageType.Close)
                    {
                        break;
                    }
                    writer.Advance(result.Count);
                    // Each part goes to the hub as it comes, so that the hub's limit on a message's size holds for one that
                    // never ends as well.
                    if ((await writer.FlushAsync().ConfigureAwait(false)).IsCompleted)
                    {
                        // The hub reads no more: it has ended the connection, and its last message (a refusal's reason, say)
                        // may still be on its way to the client. What the client sends meanwhile is read and dropped until its
                        // close answers ours: a socket closed with requests unread in it is reset, and a client that sees the
                        // reset gives up on what it had received but not yet read, that last message among it.
                        await DiscardUntilCloseAsync().ConfigureAwait(false);
                        break;
                    }
                }
            }
            catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException or ObjectDisposedException)
            {
                failure = e;
            }
            await writer.CompleteAsync(failure is null ? null : new ConnectionAbortedException("The connection ended.", failure)).ConfigureAwait(false);
        }

        /// <summary>Reads until the client's close, dropping what comes; a client that never closes is cut after the grace.</summary>
        private async Task DiscardUntilCloseAsync()
        {
            var scratch = new byte[4096];
            while ((await socket.ReceiveAsync(scratch.AsMemory(), CancellationToken.None).ConfigureAwait(false)).MessageType != WebSocketMessageType.Close)
            {
            }
        }

        /// <summary>Sends what the hub writes, one WebSocket message per write, until the hub completes its output; then closes.</summary>
        private async Task SendAsync()
        {
            var reader = application.Input;
            try
            {
                while (true)
                {
                    var result = await reader.ReadAsync().ConfigureAwait(false);
                    var buffer = result.Buffer;
                    try
                    {
                        if (!buffer.IsEmpty)
                        {
                            await SendBufferAsync(buffer).ConfigureAwait(false);
                        }
                    }
                    finally
                    {
                        reader.AdvanceTo(buffer.End);
                    }
                    if (result.IsCompleted || result.IsCanceled)
                    {
                        break;
                    }
                }
                if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                {
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None).ConfigureAwait(false);
                }
            }
            catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException or ObjectDisposedException)
            {
                socket.Abort();
            }
            await reader.CompleteAsync().ConfigureAwait(false);
        }

        private ValueTask SendBufferAsync(ReadOnlySequence<byte> buffer)
        {
            var type = ActiveFormat == TransferFormat.Text ? WebSocketMessageType.Text : WebSocketMessageType.Binary;
            return buffer.IsSingleSegment ? socket.SendAsync(buffer.First, type, endOfMessage: true, CancellationToken.None) : SendSegmentsAsync(buffer, type);
        }

        private async ValueTask SendSegmentsAsync(ReadOnlySequence<byte> buffer, WebSocketMessageType type)
        {
            var position = buffer.Start;
            buffer.TryGet(ref position, out var segment);
            while (buffer.TryGet(ref position, out var next))
            {
                await socket.SendAsync(segment, type, endOfMessage: false, CancellationToken.None).ConfigureAwait(false);
                segment = next;
            }
            await socket.SendAsync(segment, type, endOfMessage: true, CancellationToken.None).ConfigureAwait(false);
        }
    }

    private sealed class DuplexPipe(PipeReader input, PipeWriter output) : IDuplexPipe
    {
        public PipeReader Input { get; } = input;
        public PipeWriter Output { get; } = output;
    }

    /// <summary>Ticks every connection's heartbeat once a second, as SignalR's HTTP connections are ticked: the hub's keep-alive
    /// pings and client time-outs run on it.</summary>
    private sealed class Heartbeat : IDisposable
    {
        private readonly ConcurrentDictionary<WebSocketHubConnection, bool> connections = new();
        private readonly Timer timer;

        public Heartbeat() => timer = new Timer(_ => Tick(), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));

        public IDisposable Add(WebSocketHubConnection connection)
        {
            connections[connection] = true;
            return new Removal(this, connection);
        }

        private void Tick()
        {
            foreach (var (connection, _) in connections)
            {
                connection.Tick();
            }
        }

        public void Dispose() => timer.Dispose();

        /// <summary>Ends every open connection: its socket is cut, and the hub sees the connection close.</summary>
        public void EndAll()
        {
            foreach (var (connection, _) in connections)
            {
                connection.Abort(new ConnectionAbortedException("The service is stopping."));
            }
        }

        private sealed class Removal(Heartbeat heartbeat, WebSocketHubConnection connection) : IDisposable
        {
            public void Dispose() => heartbeat.connections.TryRemove(connection, out _);
        }
    }
}
