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
    public long Sent;
    public long Received;
    public long Gaps;
    public long Reorders;
    public long Duplicates;
    public long Foreign;
    public long Malformed;
    public readonly LatencyHistogram RoundTrips = new();

    /// <summary>Round trips by the second of the send phase in which the call was sent, for seeing where slow ones cluster.</summary>
    public readonly LatencyHistogram[] BySecond = [.. Enumerable.Range(0, 601).Select(_ => new LatencyHistogram(1_000_000))];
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
        var i = Math.Clamp(micros, 0, counts.Length - 1);
        Interlocked.Increment(ref counts[i]);
        long seen;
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

/// <summary>One simulated player with its own connection: it relays calls to all and checks what comes back.</summary>
internal sealed class RelayClient
{
    public const string Method = "Relay";

    /// <summary>Calls of the optional warm-up, which receivers ignore.</summary>
    public const string WarmUpMethod = "WarmUp";
    private const int Header = 16;
    private readonly int index;
    private readonly int room;
    private readonly BenchOptions options;
    private readonly Totals totals;
    private readonly int[] lastSeq;
    private readonly TaskCompletionSource joined = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private HubConnection? hub;
    private long lastSentTicks;

    public RelayClient(int index, BenchOptions options, Totals totals)
    {
        this.index = index;
        this.options = options;
        this.totals = totals;
        room = index / options.RoomSize;
        lastSeq = Enumerable.Repeat(-1, options.RoomSize).ToArray();
    }

    public string RoomName => $"room-{room}";
    public bool IsCreator => index % options.RoomSize == 0;

    public async Task ConnectAsync(Uri address)
    {
        // Four players to an address, as households are: one address may hold only so many connections.
        hub = SignalRTransport.BuildConnection(address, new SignalRTransportOptions
        {
            UseMessagePack = options.MessagePack,
            LocalAddress = new System.Net.IPAddress([127, 0, (byte)(64 + index / 4 / 250), (byte)(1 + index / 4 % 250)]),
        });
        hub.On<int, string, string, byte, byte[]>(HubNames.OnCall, OnCall);
        hub.On<RoomSnapshot>(HubNames.OnJoinedRoom, _ => joined.TrySetResult());
        hub.On<byte, short, string>(HubNames.OnFailed, (op, code, message) => joined.TrySetException(new InvalidOperationException($"{(Operation)op} failed {code}: {message}")));
        await hub.StartAsync();
        await hub.InvokeAsync<WelcomeInfo>(HubNames.Hello, MultiplayerDefaults.AppVersion, "us", $"bench{index}");
        Touch();
    }

    /// <summary>Creates or joins the client's room and waits for the confirmation.</summary>
    public async Task EnterAsync()
    {
        if (IsCreator)
        {
            await hub!.SendAsync(HubNames.CreateRoom, RoomName, options.RoomSize, false, true, true);
        }
        else
        {
            await hub!.SendAsync(HubNames.JoinRoom, RoomName);
        }
        await joined.Task.WaitAsync(TimeSpan.FromSeconds(30));
        Touch();
    }

    /// <summary>Sends one call to all every period from a random offset, against target times, until the end.</summary>
    public async Task SendLoopAsync(long startTicks, long endTicks, Random random, bool warmUp = false)
    {
        var method = warmUp ? WarmUpMethod : Method;
        var period = Stopwatch.Frequency * options.PeriodMs / 1000;
        var target = startTicks + (long)(random.NextDouble() * period);
        var payload = new byte[Header + options.PayloadBytes];
        random.NextBytes(payload);
        BinaryPrimitives.WriteInt32LittleEndian(payload, index);
        for (var seq = 0; target < endTicks; seq++, target += period)
        {
            var wait = target - Stopwatch.GetTimestamp();
            if (wait > 0)
            {
                await Task.Delay(TimeSpan.FromSeconds((double)wait / Stopwatch.Frequency));
            }
            BinaryPrimitives.WriteInt32LittleEndian(payload.AsSpan(4), seq);
            BinaryPrimitives.WriteInt64LittleEndian(payload.AsSpan(8), Stopwatch.GetTimestamp());
            await hub!.SendAsync(HubNames.Call, (byte)RpcTarget.All, 0, method, (byte)RpcKind.Bytes, payload);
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
                if (Stopwatch.GetElapsedTime(Interlocked.Read(ref lastSentTicks)) >= MultiplayerDefaults.KeepAliveInterval)
                {
                    await hub!.SendAsync(HubNames.Ping, stop);
                    Touch();
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    public async Task CloseAsync()
    {
        if (hub is not null)
        {
            await hub.DisposeAsync();
        }
    }

    private void Touch() => Interlocked.Exchange(ref lastSentTicks, Stopwatch.GetTimestamp());

    private void OnCall(int actor, string senderId, string method, byte kind, byte[] payload)
    {
        var now = Stopwatch.GetTimestamp();
        if (method == WarmUpMethod)
        {
            return;
        }
        Interlocked.Increment(ref totals.Received);
        if (payload.Length < Header || method != Method)
        {
            Interlocked.Increment(ref totals.Malformed);
            return;
        }
        var sender = BinaryPrimitives.ReadInt32LittleEndian(payload);
        var seq = BinaryPrimitives.ReadInt32LittleEndian(payload.AsSpan(4));
        if (sender / options.RoomSize != room)
        {
            Interlocked.Increment(ref totals.Foreign);
            return;
        }
        var slot = sender % options.RoomSize;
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
            Interlocked.Increment(ref totals.Reorders);
        }
        if (sender == index)
        {
            var sent = BinaryPrimitives.ReadInt64LittleEndian(payload.AsSpan(8));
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
