using System.Diagnostics;
using Velmora.LoadBench;

// The "room relay" load: C clients in rooms, each sending a call to all every P ms for D s,
// against a standalone service in its own process.
var o = BenchOptions.Parse(args);
ThreadPool.SetMinThreads(Math.Max(64, Environment.ProcessorCount * 4), Math.Max(64, Environment.ProcessorCount * 4));
Console.WriteLine($"room relay: clients={o.Clients} rooms of {o.RoomSize}, period={o.PeriodMs} ms, duration={o.DurationSeconds} s, " +
    $"protocol={(o.MessagePack ? "messagepack" : "json")}, shared serialisation={o.ShareSerialization}, server GC={o.ServerGc}, " +
    $"concurrent GC={o.ConcurrentGc}, spin limit={(o.SpinLimit?.ToString() ?? "default")}, warm-up={o.WarmUpSeconds} s, " +
    $"settings=[{string.Join(" ", o.ServerSettings)}] environment=[{string.Join(" ", o.ServerEnvironment)}]");

using var server = ServerProcess.Start(o);
var totals = new Totals();
var clients = Enumerable.Range(0, o.Clients).Select(i => new RelayClient(i, o, totals)).ToArray();
using var stopKeepAlive = new CancellationTokenSource();
var keepAlives = new List<Task>();
try
{
    var fill = Stopwatch.StartNew();
    using (var gate = new SemaphoreSlim(o.FillConcurrency))
    {
        // At most FillConcurrency rooms are being filled at once; the creator goes first, then the others join by name.
        await Task.WhenAll(clients.Chunk(o.RoomSize).Select(async room =>
        {
            await gate.WaitAsync();
            try
            {
                foreach (var c in room)
                {
                    await c.ConnectAsync(server.Address);
                }
                await room[0].EnterAsync();
                await Task.WhenAll(room.Skip(1).Select(c => c.EnterAsync()));
            }
            finally
            {
                gate.Release();
            }
        }));
    }
    keepAlives.AddRange(clients.Select(c => c.KeepAliveAsync(stopKeepAlive.Token)));
    Console.WriteLine($"rooms filled in {fill.Elapsed.TotalSeconds:F1} s");

    var random = new Random(o.Seed);
    if (o.WarmUpSeconds > 0)
    {
        var warmStart = Stopwatch.GetTimestamp();
        var warmRandom = new Random(o.Seed + 1);
        await Task.WhenAll(clients.Select(c => c.SendLoopAsync(warmStart, warmStart + Stopwatch.Frequency * o.WarmUpSeconds, new Random(warmRandom.Next()), warmUp: true)));
        await Task.Delay(500);
        Console.WriteLine($"warmed up for {o.WarmUpSeconds} s (not counted)");
    }
    var start = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 5;
    var end = start + Stopwatch.Frequency * o.DurationSeconds;
    totals.PhaseStart = start;
    var randoms = clients.Select(_ => new Random(random.Next())).ToArray();

    while (Stopwatch.GetTimestamp() < start)
    {
        Thread.Sleep(1);
    }
    var serverSplit0 = server.UserSystemSeconds();
    var serverCpu0 = server.CpuSeconds();
    var ownCpu0 = Process.GetCurrentProcess().TotalProcessorTime;
    var wall = Stopwatch.StartNew();
    await Task.WhenAll(clients.Select((c, i) => c.SendLoopAsync(start, end, randoms[i])));
    var sendSeconds = wall.Elapsed.TotalSeconds;
    var serverCpu = server.CpuSeconds() - serverCpu0;
    var serverSplit = server.UserSystemSeconds();
    var ownCpu = (Process.GetCurrentProcess().TotalProcessorTime - ownCpu0).TotalSeconds;

    var expected = Interlocked.Read(ref totals.Sent) * o.RoomSize;
    var straggle = Stopwatch.StartNew();
    while (Interlocked.Read(ref totals.Received) < expected && straggle.Elapsed.TotalSeconds < o.StragglerSeconds)
    {
        await Task.Delay(10);
    }

    var h = totals.RoundTrips;
    Console.WriteLine($"sent {totals.Sent}, expected {expected}, received {totals.Received}, lost {expected - totals.Received}");
    Console.WriteLine($"gaps {totals.Gaps}, reorders {totals.Reorders}, duplicates {totals.Duplicates}, from outside the room {totals.Foreign}, malformed {totals.Malformed}");
    Console.WriteLine($"round trip ms: p50 {h.PercentileMs(50):F3}, p95 {h.PercentileMs(95):F3}, p99 {h.PercentileMs(99):F3}, max {h.MaxMs:F3} ({h.Count} samples)");
    Console.WriteLine($"server CPU {serverCpu:F2} s over {sendSeconds:F1} s send phase = {serverCpu / sendSeconds:F3} cores (user {serverSplit.User - serverSplit0.User:F2} s, system {serverSplit.System - serverSplit0.System:F2} s); server peak RSS {server.PeakRssMiB():F1} MiB");
    if (o.Timeline)
    {
        for (var s = 0; s < o.DurationSeconds; s++)
        {
            var b = totals.BySecond[s];
            Console.WriteLine($"  second {s,3}: p50 {b.PercentileMs(50):F3} p99 {b.PercentileMs(99):F3} max {b.MaxMs:F3} ms ({b.Count})");
        }
    }
    Console.WriteLine($"load generator CPU {ownCpu:F2} s = {ownCpu / sendSeconds:F3} cores");
}
finally
{
    await stopKeepAlive.CancelAsync();
    await Task.WhenAll(keepAlives);
    await Task.WhenAll(clients.Select(c => c.CloseAsync()));
}
