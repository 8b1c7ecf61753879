/*
 * Carries client requests to the service over a SignalR hub connection and hands what comes back
 * to an ITransportSink. Each Open creates one Connection, whose RunAsync picks a region, starts
 * the hub, says hello, passes on the welcome and then becomes the send loop, with a heartbeat
 * running beside it. Requests wait in a channel, so Send returns at once and what is issued before
 * the welcome goes out after it. The ways a connection can end meet in Report, which lets only the
 * first cause reach the sink. An ended Connection is not restarted; the next Open replaces it.
 */
using System.Diagnostics;
using System.Threading.Channels;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.Http.Connections.Client;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Velmora.Multiplayer.Protocol;

namespace Velmora.Multiplayer.Transports;

/// <summary>Settings of the network transport.</summary>
public sealed record SignalRTransportOptions
{
    /// <summary>The binary hub protocol; JSON otherwise.</summary>
    public bool UseMessagePack { get; init; } = true;

    /// <summary>How often the client pings the service (it also measures the round trip then).</summary>
    public TimeSpan KeepAliveInterval { get; init; } = MultiplayerDefaults.KeepAliveInterval;

    /// <summary>Silence from the service after which the connection counts as lost.</summary>
    public TimeSpan ServerTimeout { get; init; } = MultiplayerDefaults.ClientTimeout;

    /// <summary>Opens the WebSocket in place of the client library (a connection whose reading can be held, or one from a
    /// given local address, for tests and benchmarks).</summary>
    internal Func<WebSocketConnectionContext, CancellationToken, ValueTask<System.Net.WebSockets.WebSocket>>? WebSocketFactory { get; init; }

    /// <summary>Connections from this local address (any of 127.0.0.0/8 on loopback), when no <see cref="WebSocketFactory"/> is
    /// set: one machine can then be several source addresses, for tests and benchmarks.</summary>
    internal System.Net.IPAddress? LocalAddress { get; init; }
}

/// <summary>The real transport: SignalR over WebSockets.</summary>
public sealed class SignalRTransport(SignalRTransportOptions? options = null) : IClientTransport
{
    private readonly SignalRTransportOptions options = options ?? new SignalRTransportOptions();
    /// <summary>
    /// Null before Open and after Close. A connection that ended by itself stays here until the
    /// next Open or Close, so its last round trip can still be read.
    /// </summary>
    private Connection? current;

    public int RoundTripTime => current?.RoundTripTime ?? 0;

    /// <summary>
    /// Closes the previous connection first, so its sink hears of the end before the new one
    /// starts. A failure to connect is not thrown here but arrives as the sink's Closed.
    /// </summary>
    public void Open(ConnectRequest request, ITransportSink sink)
    {
        Close();
        var connection = new Connection(options, sink);
        current = connection;
        _ = connection.RunAsync(request);
    }

    /// <summary>
    /// A request is dropped silently when nothing is open, or once the connection has ended and its
    /// channel takes no more.
    /// </summary>
    public void Send(ClientRequest request) => current?.Send(request);

    /// <summary>
    /// Nothing to do: the connection's own tasks call the sink directly, so the sink must accept
    /// calls from background threads.
    /// </summary>
    public void Poll()
    {
    }

    public void Close() => Close(DisconnectCause.ClientRequest, "The client disconnected.");

    public void Close(DisconnectCause cause, string message) => Interlocked.Exchange(ref current, null)?.Stop(cause, message);

    /// <summary>
    /// Blocks the caller until the probe ends. Task.Run keeps the probe's continuations off the
    /// caller's synchronization context, which this wait would otherwise deadlock.
    /// </summary>
    public int Ping(string region, Uri address, TimeSpan timeout) =>
        Task.Run(() => ServiceProbe.PingAsync(address, timeout)).GetAwaiter().GetResult();

    public void Dispose() => Close();

    /// <summary>A hub connection to the service at this address: WebSockets only, with the options' protocol and keep-alive.</summary>
    public static HubConnection BuildConnection(Uri address, SignalRTransportOptions options)
    {
        // No automatic reconnect is set up, so a lost connection raises Closed and ends its
        // Connection for good.
        var builder = new HubConnectionBuilder()
            .WithUrl(new Uri(address, HubNames.Path), HttpTransportType.WebSockets, o =>
            {
                // SignalR allows this only when WebSockets is the sole transport; it saves the
                // HTTP request that would otherwise come first.
                o.SkipNegotiation = true;
                if (options.WebSocketFactory is { } factory)
                {
                    o.WebSocketFactory = factory;
                }
                else if (options.LocalAddress is { } local)
                {
                    o.WebSocketFactory = new WebSocketOpener { LocalAddress = local }.OpenAsync;
                }
            })
            .WithKeepAliveInterval(options.KeepAliveInterval)
            .WithServerTimeout(options.ServerTimeout);
        if (options.UseMessagePack)
        {
            builder.AddMessagePackProtocol();
        }
        return builder.Build();
    }

    private sealed class Connection(SignalRTransportOptions options, ITransportSink sink)
    {
        /// <summary>
        /// Cancelled only in Report, so a cancelled token means that the end has already been
        /// claimed; the catch filters below rely on this.
        /// </summary>
        private readonly CancellationTokenSource stop = new();
        private readonly Channel<ClientRequest> outbound = Channel.CreateUnbounded<ClientRequest>(new() { SingleReader = true });
        private HubConnection? hub;
        private int reported;
        /// <summary>
        /// Milliseconds, 0 until the hello is answered. Volatile because background tasks write it
        /// while the game's thread may read it.
        /// </summary>
        private volatile int roundTrip;

        public int RoundTripTime => roundTrip;

        public void Send(ClientRequest request) => outbound.Writer.TryWrite(request);

        public async Task RunAsync(ConnectRequest request)
        {
            try
            {
                var (region, address) = await ChooseRegionAsync(request).ConfigureAwait(false);
                if (region is null)
                {
                    Report(DisconnectCause.ConnectFailed, "No region's service answers.");
                    return;
                }
                hub = BuildConnection(address!, options);
                // Registered before the start, so that no message arriving right after it is
                // missed.
                WireFormat.Register(hub, sink.Received);
                hub.Closed += error =>
                {
                    var (cause, reason) = CauseOf(error);
                    Report(cause, reason ?? (error is null ? "The service closed the connection." : $"The connection to the service was lost: {error.Message}"));
                    return Task.CompletedTask;
                };
                try
                {
                    await hub.StartAsync(stop.Token).ConfigureAwait(false);
                }
                catch (Exception e) when (!stop.IsCancellationRequested)
                {
                    // The start failed without a Stop: a probe tells another program at the
                    // address from a service that cannot be reached.
                    var found = await ServiceProbe.CheckAsync(address!, TimeSpan.FromSeconds(1), stop.Token).ConfigureAwait(false);
                    if (found.Answer == ServiceAnswer.OtherProgram)
                    {
                        Report(DisconnectCause.NotTheService, $"A program that is not the multiplayer service answers at {address}.");
                    }
                    else
                    {
                        Report(DisconnectCause.ConnectFailed, $"The service at {address} cannot be reached: {e.Message}");
                    }
                    return;
                }
                var watch = Stopwatch.StartNew();
                WelcomeInfo welcome;
                try
                {
                    welcome = await hub.InvokeAsync<WelcomeInfo>(HubNames.Hello, request.AppVersion, region, request.Nickname, stop.Token).ConfigureAwait(false);
                }
                catch (HubException e)
                {
                    Report(DisconnectCause.ServerRefused, e.Message);
                    return;
                }
                // Rounded up and at least 1, because 0 means not measured: 12.3 ms gives 13.
                roundTrip = Math.Max(1, (int)Math.Ceiling(watch.Elapsed.TotalMilliseconds));
                // Comes before the pump, so the sink has its welcome before any queued request is
                // sent.
                sink.Welcomed(welcome);
                _ = HeartbeatAsync();
                await PumpAsync().ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
            }
            catch (Exception e)
            {
                Report(DisconnectCause.ConnectionLost, $"The connection to the service was lost: {e.Message}");
            }
            finally
            {
                // Stop may have come while the region was being chosen, when there was no hub to
                // dispose; the hub created since then is disposed here.
                if (stop.IsCancellationRequested)
                {
                    await DisposeHubAsync().ConfigureAwait(false);
                }
            }
        }

        /// <summary>
        /// Reports before disposing, so the Closed event that disposal raises finds the cause
        /// already taken.
        /// </summary>
        public void Stop(DisconnectCause cause, string message)
        {
            Report(cause, message);
            _ = DisposeHubAsync();
        }

        private async Task<(string? Region, Uri? Address)> ChooseRegionAsync(ConnectRequest request)
        {
            if (request.Regions.Count == 1)
            {
                return (request.Regions[0].Key, request.Regions[0].Value);
            }
            // The probes run side by side, and WhenAll keeps their order, so an index here is also
            // an index into Regions.
            var pings = await Task.WhenAll(request.Regions.Select(r => ServiceProbe.PingAsync(r.Value, TimeSpan.FromSeconds(1)))).ConfigureAwait(false);
            var best = -1;
            for (var i = 0; i < pings.Length; i++)
            {
                // A result of 0 or less counts as no answer, and a tie keeps the earlier region:
                // 0, 40, 25, 25 picks index 2.
                if (pings[i] > 0 && (best < 0 || pings[i] < pings[best]))
                {
                    best = i;
                }
            }
            return best < 0 ? (null, null) : (request.Regions[best].Key, request.Regions[best].Value);
        }

        /// <summary>Sends requests one after another, so they reach the service in the order issued.</summary>
        private async Task PumpAsync()
        {
            var reader = outbound.Reader;
            while (await reader.WaitToReadAsync(stop.Token).ConfigureAwait(false))
            {
                while (reader.TryRead(out var request))
                {
                    await WireFormat.SendAsync(hub!, request, stop.Token).ConfigureAwait(false);
                }
            }
        }

        private async Task HeartbeatAsync()
        {
            try
            {
                using var timer = new PeriodicTimer(options.KeepAliveInterval);
                while (await timer.WaitForNextTickAsync(stop.Token).ConfigureAwait(false))
                {
                    var watch = Stopwatch.StartNew();
                    // An answer later than ServerTimeout throws, which ends the connection through
                    // the last catch.
                    await hub!.InvokeAsync(HubNames.Ping, stop.Token).WaitAsync(options.ServerTimeout, stop.Token).ConfigureAwait(false);
                    var sample = Math.Max(1, (int)Math.Ceiling(watch.Elapsed.TotalMilliseconds));
                    // Three parts old value to one part new, rounded up: 40 and a sample of 61
                    // give 184 / 4 = 46.
                    roundTrip = (roundTrip * 3 + sample + 3) / 4;
                    sink.Tick();
                }
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
            }
            catch (Exception e)
            {
                var (cause, reason) = CauseOf(e);
                Stop(cause, reason ?? $"The service stopped answering: {e.Message}");
            }
        }

        /// <summary>The cause of a closed connection, and the reason the service gave when it named one (a client that fell
        /// behind, or one it refused to keep).</summary>
        private static (DisconnectCause Cause, string? Reason) CauseOf(Exception? error) =>
            error is HubException ? HubNames.CauseOfClose(error.Message) : (DisconnectCause.ConnectionLost, null);

        /// <summary>
        /// Cancels and completes the channel before telling the sink, so sending has already
        /// stopped when Closed is heard.
        /// </summary>
        private void Report(DisconnectCause cause, string message)
        {
            if (Interlocked.Exchange(ref reported, 1) == 0)
            {
                stop.Cancel();
                outbound.Writer.TryComplete();
                sink.Closed(cause, message);
            }
        }

        /// <summary>
        /// Stop and the end of RunAsync can both come here; the exchange gives the hub to one of
        /// them, and the other finds null.
        /// </summary>
        private async Task DisposeHubAsync()
        {
            if (Interlocked.Exchange(ref hub, null) is { } h)
            {
                try
                {
                    await h.DisposeAsync().ConfigureAwait(false);
                }
                catch (Exception)
                {
                    // Closing an already broken connection has nothing left to report.
                }
            }
        }
    }
}
