/*
 * Chooses a role from the first argument: "flood" and "raw-relay" turn the process into a helper,
 * and anything else is parsed as benchmark options. The benchmark then measures its targets one
 * after another, each through RunAsync, which starts a server process, fills the rooms, optionally
 * warms up, runs the timed send phase, waits for late deliveries and prints the figures. The
 * clients of a run share one Totals object, from which losses and round trips are read, while CPU
 * use is the difference between readings taken before and after the sending. Each run yields a
 * RelayRun, and with several runs the first is the baseline for the rest.
 */
using System.Diagnostics;
using Velmora.LoadBench;

// The "room relay" load: C clients in rooms, each sending a call to all every P ms for D s,
// against a standalone service in its own process (or the bench's own raw WebSocket relay, or both in turn).
if (args.Length > 0 && args[0] == "flood")
{
    return await Floods.RunAsync(args[1..]);
}
// RunAsync starts this same assembly with this word as its argument, so the two spellings must
// stay equal.
if (args.Length > 0 && args[0] == "raw-relay")
{
    return await RawRelay.RunAsync();
}
var o = BenchOptions.Parse(args);
// Raises the pool's floor so that bursts of work need not wait for threads to be added gradually:
// 8 processors give 64 threads, 32 give 128.
ThreadPool.SetMinThreads(Math.Max(64, Environment.ProcessorCount * 4), Math.Max(64, Environment.ProcessorCount * 4));
Console.WriteLine($"room relay: clients={o.Clients} rooms of {o.RoomSize}, period={o.PeriodMs} ms, duration={o.DurationSeconds} s, " +
    $"protocol={(o.MessagePack ? "messagepack" : "json")}, shared serialisation={o.ShareSerialization}, server GC={o.ServerGc}, " +
    $"concurrent GC={o.ConcurrentGc}, spin limit={(o.SpinLimit?.ToString() ?? "default")}, warm-up={o.WarmUpSeconds} s, " +
    $"settings=[{string.Join(" ", o.ServerSettings)}] environment=[{string.Join(" ", o.ServerEnvironment)}]" +
    (o.SlowReader ? $", slow reader ({(o.SlowReaderReads ? "reading, for comparison" : "never reads")}) flooded with {o.FloodRate} big messages/s of {o.FloodBytes} bytes" : ""));

var runs = new List<(string Name, RelayRun Run)>();
// The raw relay must stay first under "both", because the comparison below takes the first run as
// its baseline. BeforeDll has an effect only there, and the default arm means "service", since
// Parse rejects other values.
var targets = o.Target switch
{
    "raw" => new (string, bool, string?)[] { ("the raw relay", true, null) },
    "both" when o.BeforeDll is not null => [("the raw relay", true, null), ("the service before", false, o.BeforeDll), ("the service", false, o.ServerDll)],
    "both" => [("the raw relay", true, null), ("the service", false, o.ServerDll)],
    _ => [("the service", false, o.ServerDll)],
};
foreach (var (name, raw, dll) in targets)
{
    Console.WriteLine($"-- {name}{(dll is null ? "" : $" ({dll})")}");
    runs.Add((name, await RunAsync(o with { ServerDll = dll }, raw)));
}
if (runs.Count > 1)
{
    var rawRun = runs[0].Run;
    foreach (var (name, service) in runs.Skip(1))
    {
        // The ratio is the service's cores over the relay's, so 1.5 against 0.5 prints 3.00x, and
        // a higher figure means a costlier service.
        Console.WriteLine($"side by side: {name} {service.Cores:F3} cores, the raw relay {rawRun.Cores:F3} cores: {service.Cores / rawRun.Cores:F2}x; " +
            $"CPU per delivery {service.MicrosPerDelivery:F1} us against {rawRun.MicrosPerDelivery:F1} us; p99 {service.P99Ms:F2} ms against {rawRun.P99Ms:F2} ms; " +
            $"peak RSS {service.PeakRssMiB:F0} MiB against {rawRun.PeakRssMiB:F0} MiB; {(service.Complete && rawRun.Complete ? "nothing lost in either" : "SOMETHING LOST")}");
    }
}
return 0;

static async Task<RelayRun> RunAsync(BenchOptions o, bool raw)
{
    // Disposed when the method exits, which is after the finally block below, so the clients close
    // while the server object is still in use.
    using var server = raw
        ? ServerProcess.Start(typeof(RawRelay).Assembly.Location, ["raw-relay"], RawRelayEnvironment(o))
        : ServerProcess.StartService(o.ServerDll, o.ServerSettings, o.ServerEnvironment, o.ServerGc, o.ConcurrentGc, o.SpinLimit, o.ShareSerialization);
    var totals = new Totals();
    // Position in this array decides the room: consecutive runs of RoomSize clients belong
    // together. Parse has checked that the count divides evenly, so no room is short.
    var clients = Enumerable.Range(0, o.Clients).Select(i => new RelayClient(i, o, totals, raw)).ToArray();
    using var stopKeepAlive = new CancellationTokenSource();
    var keepAlives = new List<Task>();
    var slowRoom = o.SlowReader && !raw ? new SlowRoom(o) : null;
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
                    // Released even if a room fails: WhenAll waits for all the rooms before it
                    // throws, and lost slots could leave the remaining ones queued at the gate for
                    // ever.
                    gate.Release();
                }
            }));
        }
        keepAlives.AddRange(clients.Select(c => c.KeepAliveAsync(stopKeepAlive.Token)));
        Console.WriteLine($"rooms filled in {fill.Elapsed.TotalSeconds:F1} s");
        if (slowRoom is not null)
        {
            await slowRoom.StartAsync(server.Address);
            Console.WriteLine($"slow room: reader {(o.SlowReaderReads ? "reading" : "holding")}, service RSS {server.RssMiB():F1} MiB");
        }

        var random = new Random(o.Seed);
        if (o.WarmUpSeconds > 0)
        {
            var warmStart = Stopwatch.GetTimestamp();
            // A separate generator, so that warming up draws nothing from the main one and the
            // measured phase gets the same seeds with or without it.
            var warmRandom = new Random(o.Seed + 1);
            await Task.WhenAll(clients.Select(c => c.SendLoopAsync(warmStart, warmStart + Stopwatch.Frequency * o.WarmUpSeconds, new Random(warmRandom.Next()), warmUp: true)));
            await Task.Delay(500);
            Console.WriteLine($"warmed up for {o.WarmUpSeconds} s (not counted)");
        }
        // The start lies 200 ms ahead, which leaves time to prepare the generators and gives all
        // the send loops one common origin.
        var start = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 5;
        var end = start + Stopwatch.Frequency * o.DurationSeconds;
        totals.PhaseStart = start;
        // ToArray draws the seeds now, in client order and on one thread, so a given Seed gives
        // each client the same generator on every run.
        var randoms = clients.Select(_ => new Random(random.Next())).ToArray();

        while (Stopwatch.GetTimestamp() < start)
        {
            Thread.Sleep(1);
        }
        var serverSplit0 = server.UserSystemSeconds();
        var serverCpu0 = server.CpuSeconds();
        var ownCpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        // Started but not awaited here, so that the flood runs beside the ordinary traffic;
        // without a slow room it is an already finished task.
        var flood = slowRoom?.RunAsync(end, stopKeepAlive.Token) ?? Task.CompletedTask;
        var rssSamples = SampleRssAsync(server, end);
        await Task.WhenAll(clients.Select((c, i) => c.SendLoopAsync(start, end, randoms[i])));
        await flood;
        var sendSeconds = wall.Elapsed.TotalSeconds;
        var sampledMaxRss = await rssSamples;
        var serverCpu = server.CpuSeconds() - serverCpu0;
        var serverSplit = server.UserSystemSeconds();
        var ownCpu = (Process.GetCurrentProcess().TotalProcessorTime - ownCpu0).TotalSeconds;

        // A call comes back to its sender as well as to the others, so 1,000 calls in rooms of 4
        // must give 4,000 deliveries.
        var expected = Interlocked.Read(ref totals.Sent) * o.RoomSize;
        var straggle = Stopwatch.StartNew();
        // Ends as soon as the count is reached, so a run without loss hardly waits; otherwise it
        // gives up after StragglerSeconds, and what is still missing counts as lost. The reads are
        // interlocked because clients may still be counting.
        while (Interlocked.Read(ref totals.Received) < expected && straggle.Elapsed.TotalSeconds < o.StragglerSeconds)
        {
            await Task.Delay(10);
        }

        var h = totals.RoundTrips;
        Console.WriteLine($"sent {totals.Sent}, expected {expected}, received {totals.Received}, lost {expected - totals.Received}");
        Console.WriteLine($"gaps {totals.Gaps}, reorders {totals.Reorders}, duplicates {totals.Duplicates}, from outside the room {totals.Foreign}, malformed {totals.Malformed}");
        Console.WriteLine($"round trip ms: p50 {h.PercentileMs(50):F3}, p95 {h.PercentileMs(95):F3}, p99 {h.PercentileMs(99):F3}, max {h.MaxMs:F3} ({h.Count} samples)");
        // CPU seconds divided by elapsed seconds give cores: 45 s of CPU over 30 s is 1.5.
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
        if (slowRoom is not null)
        {
            var dropped = slowRoom.DroppedAfter(start);
            Console.WriteLine($"slow reader: flooded with {slowRoom.FloodBytes / (1024.0 * 1024):F0} MiB, " +
                (dropped is { } d ? $"dropped by the service {d.TotalSeconds:F2} s into the send phase" : "never dropped") +
                (slowRoom.FlooderLostAfter is { } f ? $"; the flooder itself was dropped after {f.TotalSeconds:F2} s (it fell behind reading its own nicknames back)" : "") +
                $"; service RSS sampled each second: max {sampledMaxRss:F1} MiB");
            await slowRoom.CloseAsync();
            await Task.Delay(2000);
            Console.WriteLine($"service RSS 2 s after the slow room left: {server.RssMiB():F1} MiB (peak {server.PeakRssMiB():F1} MiB)");
        }
        var received = Interlocked.Read(ref totals.Received);
        // Matching totals say nothing about order or origin, so the fault counters must all be
        // zero too.
        var complete = received == expected && totals.Gaps + totals.Reorders + totals.Duplicates + totals.Foreign + totals.Malformed == 0;
        // CPU seconds become microseconds per delivery: 12 s over 480,000 deliveries is 25 us. The
        // floor of 1 avoids dividing by zero when nothing arrived.
        return new RelayRun(serverCpu / sendSeconds, serverCpu * 1e6 / Math.Max(1, received), h.PercentileMs(99), server.PeakRssMiB(), complete);
    }
    finally
    {
        // Runs after a failure too. The keep-alive loops are stopped and awaited before the
        // clients close, so that none is still using a connection being shut.
        await stopKeepAlive.CancelAsync();
        await Task.WhenAll(keepAlives);
        await Task.WhenAll(clients.Select(c => c.CloseAsync()));
    }
}

/// <summary>The service's environment, for the raw relay too, so that both run on the same runtime settings (the service's
/// project sets a thread-pool spin limit of 0).</summary>
static Dictionary<string, string> RawRelayEnvironment(BenchOptions o)
{
    var variables = new Dictionary<string, string>
    {
        ["DOTNET_gcServer"] = o.ServerGc ? "1" : "0",
        ["DOTNET_gcConcurrent"] = o.ConcurrentGc ? "1" : "0",
        ["DOTNET_ThreadPool_UnfairSemaphoreSpinLimit"] = (o.SpinLimit ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture),
    };
    // Applied after the defaults, so an entry from --env with the same name replaces the value set
    // above.
    foreach (var variable in o.ServerEnvironment)
    {
        // Splits at the first equals sign, so a value may contain more of them: "A=b=c" sets A to
        // "b=c". An entry must have at least one.
        var at = variable.IndexOf('=');
        variables[variable[..at]] = variable[(at + 1)..];
    }
    return variables;
}

/// <summary>The service's resident set size, sampled each second until the end; the largest sample in MiB.</summary>
static async Task<double> SampleRssAsync(ServerProcess server, long endTicks)
{
    var max = 0.0;
    while (Stopwatch.GetTimestamp() < endTicks)
    {
        max = Math.Max(max, server.RssMiB());
        await Task.Delay(1000);
    }
    // One more reading, so there is a result even if the end had already passed on entry. As the
    // clock is checked only between delays, it can come about a second after endTicks.
    return Math.Max(max, server.RssMiB());
}

/// <summary>What one run of the workload measured: the relay's cores over the send phase, its CPU per delivery, the round
/// trip's p99, its peak RSS, and whether every call reached every member once and in order.</summary>
internal sealed record RelayRun(double Cores, double MicrosPerDelivery, double P99Ms, double PeakRssMiB, bool Complete);
