/*
 * Plays one simulated player of a load run and measures what the relay does with its calls.
 * RelayClient sends numbered, time-stamped payloads through an IRelayLink, either HubLink
 * (SignalR) or RawLink (a bare WebSocket), and the link hands deliveries back to its Receive.
 * Receive checks the sender's sequence, times the client's own calls and adds to the shared
 * Totals, whose counters go through Interlocked because clients run side by side. The order of use
 * is ConnectAsync, EnterAsync, then SendLoopAsync with KeepAliveAsync beside it, and CloseAsync
 * last.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using Microsoft.AspNetCore.SignalR.Client;
using Velmora.Multiplayer;
using Velmora.Multiplayer.Protocol;
using Velmora.Multiplayer.Transports;

namespace Velmora.LoadBench;

/// <summary>Counts shared by all clients.</summary>
internal sealed class Totals
{
    /// <summary>
    /// Raised once a send has completed, warm-up calls left out. A call to all comes back from each
    /// member's connection, so in a full room of 8 one sent call should give 8 received.
    /// </summary>
    public long Sent;
    public long Received;
    /// <summary>
    /// Sequence numbers skipped over, not the number of jumps: from 4 straight to 7 adds 2.
    /// </summary>
    public long Gaps;
    public long Reorders;
    public long Duplicates;
    public long Foreign;
    public long Malformed;
    public readonly LatencyHistogram RoundTrips = new();

    /// <summary>Round trips by the second of the send phase in which the call was sent, for seeing where slow ones cluster.</summary>
    public readonly LatencyHistogram[] BySecond = [.. Enumerable.Range(0, 601).Select(_ => new LatencyHistogram(1_000_000))];
    /// <summary>
    /// Start of the send phase in Stopwatch ticks, the same clock as the stamps in the payloads. It
    /// must be set before measured calls come back, or BySecond files them under the wrong second.
    /// </summary>
    public long PhaseStart;
}

/// <summary>Round trips in microsecond buckets up to 10 s.</summary>
internal sealed class LatencyHistogram
{
    private readonly long[] counts;
    private long max;

    public LatencyHistogram(int buckets = 10_000_001) => counts = new long[buckets];

    public void Add(long micros)
    {
        // A value past the end lands in the last bucket, so percentiles top out there (10 s by
        // default) while max keeps the true value.
        var i = Math.Clamp(micros, 0, counts.Length - 1);
        Interlocked.Increment(ref counts[i]);
        long seen;
        // Raises max without a lock: if another thread changed it between the read and the swap,
        // the loop reads again, and it stops once the swap succeeds or max is no longer below this
        // value.
        while (micros > (seen = Interlocked.Read(ref max)) && Interlocked.CompareExchange(ref max, micros, seen) != seen)
        {
        }
    }

    public long Count => counts.Sum();
    public double MaxMs => Interlocked.Read(ref max) / 1000.0;

    public double PercentileMs(double p)
    {
        var total = Count;
        if (total == 0)
        {
            return double.NaN;
        }
        // Nearest rank, rounded up: the 50th percentile of 3 values is rank 2, the middle one. The
        // walk below returns the first bucket at which that many values have been seen.
        var rank = (long)Math.Ceiling(p / 100.0 * total);
        long seen = 0;
        for (var i = 0; i < counts.Length; i++)
        {
            seen += counts[i];
            if (seen >= rank)
            {
                return i / 1000.0;
            }
        }
        return MaxMs;
    }
}

/// <summary>One simulated player with its own connection: it relays calls to all and checks what comes back. Its link is the
/// service's hub, or the bench's raw relay.</summary>
internal sealed class RelayClient
{
    public const string Method = "Relay";

    /// <summary>Calls of the optional warm-up, which receivers ignore.</summary>
    public const string WarmUpMethod = "WarmUp";
    /// <summary>
    /// Bytes before the filler: sender index at 0 (4 bytes), sequence number at 4 (4 bytes), send
    /// time in Stopwatch ticks at 8 (8 bytes), all little-endian.
    /// </summary>
    private const int Header = 16;
    private readonly int index;
    private readonly int room;
    private readonly BenchOptions options;
    private readonly Totals totals;
    /// <summary>
    /// Highest sequence number seen from each room member, by its place in the room. It starts at
    /// -1 so that a first call numbered 0 counts as in order.
    /// </summary>
    private readonly int[] lastSeq;
    private readonly IRelayLink link;
    private long lastSentTicks;

    public RelayClient(int index, BenchOptions options, Totals totals, bool raw = false)
    {
        this.index = index;
        this.options = options;
        this.totals = totals;
        // Consecutive indexes share a room: with a room size of 8, client 17 is in room 2 at place
        // 1, and client 16 is that room's creator.
        room = index / options.RoomSize;
        lastSeq = Enumerable.Repeat(-1, options.RoomSize).ToArray();
        // Four players to an address, as households are: one address may hold only so many connections.
        var from = new System.Net.IPAddress([127, 0, (byte)(64 + index / 4 / 250), (byte)(1 + index / 4 % 250)]);
        link = raw ? new RawLink(from, $"room-{room}", Receive) : new HubLink(from, options, RoomName, IsCreator, Receive);
    }

    public string RoomName => $"room-{room}";
    public bool IsCreator => index % options.RoomSize == 0;

    public async Task ConnectAsync(Uri address)
    {
        await link.ConnectAsync(address, $"bench{index}");
        Touch();
    }

    /// <summary>Creates or joins the client's room and waits for the confirmation.</summary>
    public async Task EnterAsync()
    {
        await link.EnterAsync();
        Touch();
    }

    /// <summary>Sends one call to all every period from a random offset, against target times, until the end.</summary>
    public async Task SendLoopAsync(long startTicks, long endTicks, Random random, bool warmUp = false)
    {
        var period = Stopwatch.Frequency * options.PeriodMs / 1000;
        // The random offset within one period spreads the clients out, so they don't all send at
        // the same instant.
        var target = startTicks + (long)(random.NextDouble() * period);
        var payload = new byte[Header + options.PayloadBytes];
        random.NextBytes(payload);
        BinaryPrimitives.WriteInt32LittleEndian(payload, index);
        // The target moves by whole periods whatever a send took, so a late client sends without
        // waiting until it has caught up. Numbers start at 0 on each run of the loop, which
        // matches receivers only if they have counted none of this sender's calls before; warm-up
        // calls don't count.
        for (var seq = 0; target < endTicks; seq++, target += period)
        {
            var wait = target - Stopwatch.GetTimestamp();
            if (wait > 0)
            {
                await Task.Delay(TimeSpan.FromSeconds((double)wait / Stopwatch.Frequency));
            }
            BinaryPrimitives.WriteInt32LittleEndian(payload.AsSpan(4), seq);
            // Stamped after the wait, so a round trip leaves out any lateness against the target.
            BinaryPrimitives.WriteInt64LittleEndian(payload.AsSpan(8), Stopwatch.GetTimestamp());
            // The same array is refilled for the next call, so the send must complete before the
            // loop goes on.
            await link.SendAsync(payload, warmUp);
            if (!warmUp)
            {
                Interlocked.Increment(ref totals.Sent);
            }
            Touch();
        }
    }

    /// <summary>Pings the service when the client has been quiet, so that the service keeps it.</summary>
    public async Task KeepAliveAsync(CancellationToken stop)
    {
        try
        {
            using var timer = new PeriodicTimer(MultiplayerDefaults.KeepAliveInterval);
            while (await timer.WaitForNextTickAsync(stop))
            {
                // Checked once per interval, so a ping may follow a silence of up to nearly two
                // intervals.
                if (Stopwatch.GetElapsedTime(Interlocked.Read(ref lastSentTicks)) >= MultiplayerDefaults.KeepAliveInterval)
                {
                    await link.PingAsync(stop);
                    Touch();
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    public Task CloseAsync() => link.CloseAsync();

    private void Touch() => Interlocked.Exchange(ref lastSentTicks, Stopwatch.GetTimestamp());

    /// <summary>Counts one delivery: its order among the sender's calls, and the round trip of the client's own.</summary>
    private void Receive(bool warmUp, ReadOnlySpan<byte> payload)
    {
        var now = Stopwatch.GetTimestamp();
        if (warmUp)
        {
            return;
        }
        Interlocked.Increment(ref totals.Received);
        if (payload.Length < Header)
        {
            Interlocked.Increment(ref totals.Malformed);
            return;
        }
        var sender = BinaryPrimitives.ReadInt32LittleEndian(payload);
        var seq = BinaryPrimitives.ReadInt32LittleEndian(payload[4..]);
        // With a room size of 8, room 2 accepts senders 16 to 23.
        if (sender / options.RoomSize != room)
        {
            Interlocked.Increment(ref totals.Foreign);
            return;
        }
        var slot = sender % options.RoomSize;
        // Read and written without Interlocked, which relies on the link delivering to a client
        // one call at a time.
        var last = lastSeq[slot];
        if (seq == last + 1)
        {
            lastSeq[slot] = seq;
        }
        else if (seq > last + 1)
        {
            Interlocked.Add(ref totals.Gaps, seq - last - 1);
            lastSeq[slot] = seq;
        }
        else if (seq == last)
        {
            Interlocked.Increment(ref totals.Duplicates);
        }
        else
        {
            // Older than the last one seen. The place keeps its higher number, and a gap counted
            // when this call was skipped stays counted.
            Interlocked.Increment(ref totals.Reorders);
        }
        if (sender == index)
        {
            var sent = BinaryPrimitives.ReadInt64LittleEndian(payload[8..]);
            // Multiplied before dividing to keep the fraction: 2,500,000 ticks at 1,000,000,000 a
            // second give 2500 microseconds.
            var micros = (now - sent) * 1_000_000 / Stopwatch.Frequency;
            totals.RoundTrips.Add(micros);
            var second = (sent - totals.PhaseStart) / Stopwatch.Frequency;
            if (second >= 0 && second < totals.BySecond.Length)
            {
                totals.BySecond[second].Add(micros);
            }
        }
    }
}

/// <summary>What a relay client's calls travel over; deliveries go to the receiver it was made with (warm-up or not, payload).</summary>
internal interface IRelayLink
{
    /// <summary>
    /// Must complete before any entering, sending or pinging; CloseAsync also copes with a link
    /// that never connected.
    /// </summary>
    Task ConnectAsync(Uri address, string nickname);
    Task EnterAsync();
    Task SendAsync(byte[] payload, bool warmUp);
    Task PingAsync(CancellationToken stop);
    Task CloseAsync();
}

/// <summary>
/// The payload may lie in a buffer the link reuses, so it is valid only during the call.
/// </summary>
internal delegate void RelayReceiver(bool warmUp, ReadOnlySpan<byte> payload);

/// <summary>The service's hub: a hello, the room created (by its first member) or joined by name, calls to all.</summary>
internal sealed class HubLink(System.Net.IPAddress from, BenchOptions options, string roomName, bool isCreator, RelayReceiver receive) : IRelayLink
{
    /// <summary>
    /// Completed by whichever comes first, the joined or the failed message; later ones change
    /// nothing. Continuations run elsewhere, so EnterAsync's caller doesn't resume inside the hub's
    /// message handler.
    /// </summary>
    private readonly TaskCompletionSource joined = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private HubConnection? hub;

    public async Task ConnectAsync(Uri address, string nickname)
    {
        hub = SignalRTransport.BuildConnection(address, new SignalRTransportOptions { UseMessagePack = options.MessagePack, LocalAddress = from });
        hub.On<int, string, string, byte, byte[]>(HubNames.OnCall, (_, _, method, _, payload) =>
        {
            if (method is RelayClient.Method or RelayClient.WarmUpMethod)
            {
                receive(method == RelayClient.WarmUpMethod, payload);
            }
            else
            {
                // A call by any other name is passed on empty, so Receive counts it as received
                // and malformed.
                receive(false, []);
            }
        });
        hub.On<RoomSnapshot>(HubNames.OnJoinedRoom, _ => joined.TrySetResult());
        hub.On<byte, short, string>(HubNames.OnFailed, (op, code, message) => joined.TrySetException(new InvalidOperationException($"{(Operation)op} failed {code}: {message}")));
        await hub.StartAsync();
        await hub.InvokeAsync<WelcomeInfo>(HubNames.Hello, MultiplayerDefaults.AppVersion, "us", nickname);
    }

    public async Task EnterAsync()
    {
        if (isCreator)
        {
            await hub!.SendAsync(HubNames.CreateRoom, roomName, options.RoomSize, false, true, true);
        }
        else
        {
            await hub!.SendAsync(HubNames.JoinRoom, roomName);
        }
        // A refusal from the service is thrown here as InvalidOperationException, and silence ends
        // in a TimeoutException.
        await joined.Task.WaitAsync(TimeSpan.FromSeconds(30));
    }

    public Task SendAsync(byte[] payload, bool warmUp) =>
        hub!.SendAsync(HubNames.Call, (byte)RpcTarget.All, 0, warmUp ? RelayClient.WarmUpMethod : RelayClient.Method, (byte)RpcKind.Bytes, payload);

    public Task PingAsync(CancellationToken stop) => hub!.SendAsync(HubNames.Ping, stop);

    public async Task CloseAsync()
    {
        if (hub is not null)
        {
            await hub.DisposeAsync();
        }
    }
}

/// <summary>A bare WebSocket to the bench's raw relay (see <see cref="RawRelay"/>): the room is named when it connects, and
/// each binary message is a mark (1 for the warm-up) and the payload.</summary>
internal sealed class RawLink(System.Net.IPAddress from, string roomName, RelayReceiver receive) : IRelayLink
{
    private System.Net.WebSockets.WebSocket? socket;
    private Task? reading;
    /// <summary>
    /// Reused between sends of equal size, so sends on one link must not overlap.
    /// </summary>
    private byte[] frame = [];

    public async Task ConnectAsync(Uri address, string nickname)
    {
        var uri = new Uri(address, $"relay?room={roomName}");
        socket = await new WebSocketOpener { LocalAddress = from }.OpenAsync(new Microsoft.AspNetCore.Http.Connections.Client.WebSocketConnectionContext(uri, new()), CancellationToken.None);
        reading = ReadAsync(socket);
    }

    public Task EnterAsync() => Task.CompletedTask;

    public Task SendAsync(byte[] payload, bool warmUp)
    {
        if (frame.Length != payload.Length + 1)
        {
            frame = new byte[payload.Length + 1];
        }
        frame[0] = warmUp ? (byte)1 : (byte)0;
        payload.CopyTo(frame, 1);
        return socket!.SendAsync(frame.AsMemory(), System.Net.WebSockets.WebSocketMessageType.Binary, true, CancellationToken.None).AsTask();
    }

    /// <summary>The raw relay keeps no one for pinging; a quiet client stays.</summary>
    public Task PingAsync(CancellationToken stop) => Task.CompletedTask;

    public async Task CloseAsync()
    {
        if (socket is null)
        {
            return;
        }
        try
        {
            await socket.CloseOutputAsync(System.Net.WebSockets.WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
        }
        catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or IOException)
        {
        }
        // Ends the pending receive in ReadAsync, so the wait for the reading task below finishes
        // even if the other side never answers the close.
        socket.Abort();
        await (reading ?? Task.CompletedTask);
        socket.Dispose();
    }

    private async Task ReadAsync(System.Net.WebSockets.WebSocket webSocket)
    {
        var buffer = new byte[64 * 1024];
        try
        {
            while (true)
            {
                var length = 0;
                System.Net.WebSockets.ValueWebSocketReceiveResult result;
                // Joins the fragments of one message, each received behind the last; a message,
                // mark included, has to fit the buffer.
                do
                {
                    result = await webSocket.ReceiveAsync(buffer.AsMemory(length), CancellationToken.None);
                    length += result.Count;
                }
                while (!result.EndOfMessage && length < buffer.Length);
                if (result.MessageType == System.Net.WebSockets.WebSocketMessageType.Close)
                {
                    return;
                }
                receive(length > 0 && buffer[0] == 1, buffer.AsSpan(1, Math.Max(0, length - 1)));
            }
        }
        catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or IOException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }
}
