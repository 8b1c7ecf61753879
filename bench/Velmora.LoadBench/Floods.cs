using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.SignalR.Client;
using Velmora.Multiplayer;
using Velmora.Multiplayer.Protocol;
using Velmora.Multiplayer.Transports;

namespace Velmora.LoadBench;

/// <summary>One stranger against the honest players: floods from one source address (127.0.0.1, or a few more where the
/// attack needs more connections than one address may hold) while an honest client at another address (127.0.0.2) plays;
/// and what idle connections cost. Every client here is on loopback; Linux answers every address of 127.0.0.0/8, and each
/// client's socket is bound to its own.</summary>
internal static class Floods
{
    private static readonly IPAddress Attacker = IPAddress.Parse("127.0.0.1");
    private static readonly IPAddress HonestAddress = IPAddress.Parse("127.0.0.2");
    private static readonly IPAddress ObserverAddress = IPAddress.Parse("127.0.0.5");

    public const string Usage = """
        flood SCENARIO [--server-dll PATH] [--set Name=value]... [--seconds S] [--count N]
          idle-cost        what an idle connection costs the service, one that sends nothing and one that said hello (N each, default 2000)
          greeted          N held WebSockets from one address that said hello and ping each second (default 6000), honest joins beside them
          zero-byte        N connections from one address that send nothing, each reopened as it closes (default 6000), honest joins and health probes
          member           a member sends 64 KiB calls 30 times a second to its room, where an honest member reads at 1 MB/s
          room-list        N held rooms with 64-character names (default 2000) and 4 visibility flips a second; a lobby member reads at 200 KB/s
          guess            one connection asks for rooms by made-up codes as fast as it can; an honest player joins by the right code
          throughput       what a member gets through at its limit: calls paced at the limit, and sent at twice the limit
        """;

    public static async Task<int> RunAsync(string[] args)
    {
        if (args.Length == 0)
        {
            Console.WriteLine(Usage);
            return 2;
        }
        var scenario = args[0];
        var settings = new List<string>();
        string? dll = null;
        var seconds = 20;
        int? count = null;
        for (var i = 1; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--server-dll": dll = args[i + 1]; break;
                case "--set": settings.Add(args[i + 1]); break;
                case "--seconds": seconds = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--count": count = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                default: throw new ArgumentException($"Unknown option {args[i]}");
            }
        }
        ThreadPool.SetMinThreads(256, 256);
        using var server = ServerProcess.StartService(dll, settings, []);
        Console.WriteLine($"flood {scenario} against {dll ?? "this service"} at {server.Address} [{string.Join(" ", settings)}]");
        switch (scenario)
        {
            case "idle-cost": await IdleCostAsync(server, count ?? 2000); break;
            case "greeted": await GreetedFloodAsync(server, count ?? 6000, seconds); break;
            case "zero-byte": await ZeroByteFloodAsync(server, count ?? 6000, seconds); break;
            case "member": await MemberFloodAsync(server, seconds); break;
            case "room-list": await RoomListFloodAsync(server, count ?? 2000, seconds); break;
            case "guess": await GuessFloodAsync(server, seconds); break;
            case "throughput": await ThroughputAsync(server, seconds); break;
            default:
                Console.WriteLine(Usage);
                return 2;
        }
        return 0;
    }

    /// <summary>An address of its own for the n-th of many clients: 127.0.(16 + n / 200).(1 + n % 200).</summary>
    private static IPAddress Spread(int n) => new([127, 0, (byte)(16 + n / 200), (byte)(1 + n % 200)]);

    private static HubConnection Connection(Uri address, IPAddress from, TimeSpan? keepAlive = null, Func<Stream, Stream>? wrap = null, int receiveBuffer = 0) =>
        SignalRTransport.BuildConnection(address, new SignalRTransportOptions
        {
            KeepAliveInterval = keepAlive ?? MultiplayerDefaults.KeepAliveInterval,
            ServerTimeout = TimeSpan.FromMinutes(5),
            WebSocketFactory = new WebSocketOpener { LocalAddress = from, Wrap = wrap, ReceiveBufferBytes = receiveBuffer }.OpenAsync,
        });

    private static async Task<HubConnection?> GreetedAsync(Uri address, IPAddress from, string nickname, TimeSpan limit, TimeSpan? keepAlive = null)
    {
        var hub = Connection(address, from, keepAlive);
        try
        {
            using var stop = new CancellationTokenSource(limit);
            await hub.StartAsync(stop.Token);
            await hub.InvokeAsync<WelcomeInfo>(HubNames.Hello, MultiplayerDefaults.AppVersion, "us", nickname, stop.Token);
            return hub;
        }
        catch (Exception)
        {
            await hub.DisposeAsync();
            return null;
        }
    }

    /// <summary>The honest player: every so often a new connection, a hello, a room of its own, and away again. Success is the
    /// room entered within 5 s.</summary>
    private sealed class HonestPlayer(Uri address)
    {
        public int Attempts, Joined, Probes, Answered;
        public readonly List<double> JoinMs = [];

        public async Task RunAsync(CancellationToken stop)
        {
            using var http = new HttpClient(new SocketsHttpHandler
            {
                UseProxy = false,
                PooledConnectionLifetime = TimeSpan.Zero,
                ConnectCallback = async (c, ct) =>
                {
                    var s = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                    s.Bind(new IPEndPoint(HonestAddress, 0));
                    await s.ConnectAsync(c.DnsEndPoint, ct);
                    return new NetworkStream(s, ownsSocket: true);
                },
            }) { Timeout = TimeSpan.FromSeconds(2) };
            for (var i = 0; !stop.IsCancellationRequested; i++)
            {
                Probes++;
                try
                {
                    if ((await http.GetAsync(new Uri(address, HubNames.HealthPath), stop)).IsSuccessStatusCode)
                    {
                        Answered++;
                    }
                }
                catch (Exception) when (!stop.IsCancellationRequested)
                {
                }
                Attempts++;
                var watch = Stopwatch.StartNew();
                if (await JoinOnceAsync($"honest-{i}"))
                {
                    Joined++;
                    JoinMs.Add(watch.Elapsed.TotalMilliseconds);
                }
                try
                {
                    await Task.Delay(250, stop);
                }
                catch (OperationCanceledException)
                {
                }
            }
        }

        private async Task<bool> JoinOnceAsync(string room)
        {
            var hub = await GreetedAsync(address, HonestAddress, "Honest", TimeSpan.FromSeconds(5));
            if (hub is null)
            {
                return false;
            }
            await using (hub)
            {
                var joined = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                hub.On<RoomSnapshot>(HubNames.OnJoinedRoom, _ => joined.TrySetResult());
                try
                {
                    await hub.SendAsync(HubNames.CreateRoom, room, 4, true, true, true);
                    await joined.Task.WaitAsync(TimeSpan.FromSeconds(5));
                    return true;
                }
                catch (Exception)
                {
                    return false;
                }
            }
        }

        public string Report() =>
            $"honest joins {Joined} of {Attempts} ({(Attempts == 0 ? 0 : 100.0 * Joined / Attempts):F1} %), join time median {Median(JoinMs):F0} ms; health probes answered {Answered} of {Probes}";
    }

    private static double Median(List<double> values) => values.Count == 0 ? double.NaN : values.Order().ElementAt(values.Count / 2);

    private static async Task GreetedFloodAsync(ServerProcess server, int count, int seconds)
    {
        var held = new ConcurrentDictionary<HubConnection, bool>();
        var refused = 0L;
        using var stop = new CancellationTokenSource();
        // Keeps count connections held: each worker opens one, keeps it, and opens another when it is closed or refused.
        var workers = Enumerable.Range(0, 200).Select(w => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                if (held.Count >= count)
                {
                    await Task.Delay(100);
                    continue;
                }
                var hub = await GreetedAsync(server.Address, Attacker, $"a{w}", TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(1));
                if (hub is null)
                {
                    Interlocked.Increment(ref refused);
                    continue;
                }
                held[hub] = true;
                hub.Closed += _ => { held.TryRemove(hub, out bool _); return Task.CompletedTask; };
            }
        })).ToList();
        var pings = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                foreach (var hub in held.Keys)
                {
                    _ = hub.SendAsync(HubNames.Ping).ContinueWith(_ => { }, TaskScheduler.Default);
                }
                await Task.Delay(1000);
            }
        });
        await Task.Delay(TimeSpan.FromSeconds(Math.Min(30, seconds)));
        Console.WriteLine($"attacker holds {held.Count} greeted connections ({refused} attempts refused); service RSS {server.RssMiB():F0} MiB");
        await WithHonestPlayerAsync(server, seconds, () => $"attacker holds {held.Count}, refused {Interlocked.Read(ref refused)}");
        await stop.CancelAsync();
        await Task.WhenAll(workers);
        await pings;
        await Task.WhenAll(held.Keys.Select(h => h.DisposeAsync().AsTask()));
    }

    private static async Task WithHonestPlayerAsync(ServerProcess server, int seconds, Func<string> attack)
    {
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        var honest = new HonestPlayer(server.Address);
        var cpu0 = server.CpuSeconds();
        var watch = Stopwatch.StartNew();
        await honest.RunAsync(stop.Token);
        Console.WriteLine($"{honest.Report()}; service {(server.CpuSeconds() - cpu0) / watch.Elapsed.TotalSeconds:F2} cores, RSS {server.RssMiB():F0} MiB (peak {server.PeakRssMiB():F0}); {attack()}");
    }

    private static async Task ZeroByteFloodAsync(ServerProcess server, int count, int seconds)
    {
        long opened = 0, open = 0;
        using var stop = new CancellationTokenSource();
        var loops = Enumerable.Range(0, count).Select(_ => Task.Run(async () =>
        {
            var buffer = new byte[16];
            while (!stop.IsCancellationRequested)
            {
                using var s = new Socket(SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    s.Bind(new IPEndPoint(Attacker, 0));
                    await s.ConnectAsync(IPAddress.Loopback, server.Address.Port, stop.Token);
                    Interlocked.Increment(ref opened);
                    Interlocked.Increment(ref open);
                    try
                    {
                        while (await s.ReceiveAsync(buffer, stop.Token) > 0)
                        {
                        }
                    }
                    finally
                    {
                        Interlocked.Decrement(ref open);
                    }
                }
                catch (Exception) when (!stop.IsCancellationRequested)
                {
                    await Task.Delay(10);
                }
                catch (OperationCanceledException)
                {
                }
            }
        })).ToList();
        await Task.Delay(3000);
        var before = Interlocked.Read(ref opened);
        var watch = Stopwatch.StartNew();
        await WithHonestPlayerAsync(server, seconds, () =>
            $"attacker opened {(Interlocked.Read(ref opened) - before) / watch.Elapsed.TotalSeconds:F0} connections a second, {Interlocked.Read(ref open)} open now");
        await stop.CancelAsync();
        await Task.WhenAll(loops);
    }

    /// <summary>A stream that lets its reader take at most so many bytes a second, as a slow link does.</summary>
    private sealed class Throttled(Stream inner, double bytesPerSecond, Action<int> read) : Stream
    {
        private readonly Stopwatch clock = Stopwatch.StartNew();
        private double taken;

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            var allowed = clock.Elapsed.TotalSeconds * bytesPerSecond - taken;
            if (allowed < 1024)
            {
                await Task.Delay(TimeSpan.FromSeconds((1024 - allowed) / bytesPerSecond), cancellationToken);
                allowed = 1024;
            }
            var n = await inner.ReadAsync(buffer[..(int)Math.Min(buffer.Length, allowed)], cancellationToken);
            taken += n;
            read(n);
            return n;
        }

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        public override int Read(byte[] buffer, int offset, int count) => ReadAsync(buffer, offset, count).GetAwaiter().GetResult();
        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default) => inner.WriteAsync(buffer, cancellationToken);
        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) => inner.WriteAsync(buffer, offset, count, cancellationToken);
        public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);
        public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);
        public override void Flush() => inner.Flush();
        public override bool CanRead => true;
        public override bool CanWrite => true;
        public override bool CanSeek => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                inner.Dispose();
            }
            base.Dispose(disposing);
        }
    }

    /// <summary>A slow reader: a greeted connection whose reading is held to a rate; what it has read, and when it lost its connection.</summary>
    private sealed class SlowReader
    {
        public long Read;
        public TimeSpan? LostAfter;
        public string? LostBecause;
        public readonly Stopwatch Since = Stopwatch.StartNew();
        public HubConnection Hub = null!;

        public static async Task<SlowReader> OpenAsync(Uri address, IPAddress from, double bytesPerSecond)
        {
            var reader = new SlowReader();
            reader.Hub = Connection(address, from, wrap: s => new Throttled(s, bytesPerSecond, n => Interlocked.Add(ref reader.Read, n)), receiveBuffer: 16 * 1024);
            reader.Hub.Closed += e =>
            {
                reader.LostAfter ??= reader.Since.Elapsed;
                reader.LostBecause ??= e?.Message ?? "closed";
                return Task.CompletedTask;
            };
            reader.Hub.On<int, string, string, byte, byte[]>(HubNames.OnCall, (_, _, _, _, _) => { });
            reader.Hub.On<RoomEntry[]>(HubNames.OnRoomList, _ => { });
            await reader.Hub.StartAsync();
            await reader.Hub.InvokeAsync<WelcomeInfo>(HubNames.Hello, MultiplayerDefaults.AppVersion, "us", "slow");
            return reader;
        }

        public async Task PingUntilAsync(CancellationToken stop)
        {
            while (!stop.IsCancellationRequested && LostAfter is null)
            {
                try
                {
                    await Hub.SendAsync(HubNames.Ping, stop);
                    await Task.Delay(1000, stop);
                }
                catch (Exception)
                {
                    return;
                }
            }
        }

        public string Report(string what) =>
            $"{what}: read {Read / 1024.0 / Math.Max(0.001, (LostAfter ?? Since.Elapsed).TotalSeconds):F0} KiB/s; " +
            (LostAfter is { } lost ? $"lost its connection after {lost.TotalSeconds:F1} s ({Trim(LostBecause)})" : "kept its connection");
    }

    /// <summary>Pings the service from every connection every 2 s, as the game does (a client that never pings is dropped after
    /// the client time-out), until stopped.</summary>
    private static async Task KeepPingingAsync(Func<IEnumerable<HubConnection>> hubs, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            foreach (var hub in hubs())
            {
                _ = hub.SendAsync(HubNames.Ping).ContinueWith(_ => { }, TaskScheduler.Default);
            }
            try
            {
                await Task.Delay(2000, stop);
            }
            catch (OperationCanceledException)
            {
            }
        }
    }

    /// <summary>Sends <paramref name="send"/> <paramref name="perSecond"/> times a second against target times, on a thread of
    /// its own (a timer's delays are too coarse for 60 a second), until the time is up or a send fails or <paramref name="stop"/>
    /// says so; returns how many were sent.</summary>
    private static Task<long> PacedAsync(double perSecond, TimeSpan length, Func<Task> send, Func<bool> stop) => Task.Factory.StartNew(() =>
    {
        long sent = 0;
        var start = Stopwatch.GetTimestamp();
        var end = start + (long)(length.TotalSeconds * Stopwatch.Frequency);
        for (var target = start; target < end && !stop(); target += (long)(Stopwatch.Frequency / perSecond))
        {
            while (Stopwatch.GetTimestamp() < target)
            {
                Thread.Sleep(1);
            }
            try
            {
                send().GetAwaiter().GetResult();
                sent++;
            }
            catch (Exception)
            {
                break;
            }
        }
        return sent;
    }, TaskCreationOptions.LongRunning);

    private static string Trim(string? text) => text is null ? "" : text.Length > 120 ? text[..120] + "..." : text;

    private static async Task<HubConnection> InRoomAsync(Uri address, IPAddress from, string nickname, string room, bool create)
    {
        var hub = await GreetedAsync(address, from, nickname, TimeSpan.FromSeconds(10)) ?? throw new InvalidOperationException($"{nickname} could not connect");
        var joined = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        hub.On<RoomSnapshot>(HubNames.OnJoinedRoom, _ => joined.TrySetResult());
        hub.On<byte, short, string>(HubNames.OnFailed, (op, code, message) => joined.TrySetException(new InvalidOperationException($"{(Operation)op} {code}: {message}")));
        await (create ? hub.SendAsync(HubNames.CreateRoom, room, 4, true, true, true) : hub.SendAsync(HubNames.JoinRoom, room));
        await joined.Task.WaitAsync(TimeSpan.FromSeconds(10));
        return hub;
    }

    private static async Task MemberFloodAsync(ServerProcess server, int seconds)
    {
        var attacker = await InRoomAsync(server.Address, Attacker, "attacker", "flooded", create: true);
        var slow = await SlowReader.OpenAsync(server.Address, HonestAddress, 1024 * 1024);
        var joined = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        slow.Hub.On<RoomSnapshot>(HubNames.OnJoinedRoom, _ => joined.TrySetResult());
        await slow.Hub.SendAsync(HubNames.JoinRoom, "flooded");
        await joined.Task.WaitAsync(TimeSpan.FromSeconds(10));
        var observer = await InRoomAsync(server.Address, ObserverAddress, "observer", "flooded", create: false);
        long observed = 0, refusals = 0;
        observer.On<int, string, string, byte, byte[]>(HubNames.OnCall, (_, _, _, _, p) => Interlocked.Add(ref observed, p.Length));
        attacker.On<byte, short, string>(HubNames.OnFailed, (_, _, _) => Interlocked.Increment(ref refusals));
        TimeSpan? attackerLost = null;
        var since = Stopwatch.StartNew();
        attacker.Closed += _ => { attackerLost ??= since.Elapsed; return Task.CompletedTask; };

        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        var pings = slow.PingUntilAsync(stop.Token);
        var observerPings = KeepPingingAsync(() => [observer], stop.Token);
        var payload = new byte[64 * 1024];
        var sent = await PacedAsync(30, TimeSpan.FromSeconds(seconds),
            () => attacker.SendAsync(HubNames.Call, (byte)RpcTarget.Others, 0, "Flood", (byte)RpcKind.Bytes, payload), () => attackerLost is not null);
        while (!stop.IsCancellationRequested)
        {
            await Task.Delay(200);
        }
        await pings;
        await observerPings;
        Console.WriteLine($"attacker sent {sent} calls of 64 KiB ({sent * 64.0 / Math.Max(0.001, (attackerLost ?? since.Elapsed).TotalSeconds):F0} KiB/s), " +
            $"was refused {refusals} times, {(attackerLost is { } l ? $"and was dropped after {l.TotalSeconds:F1} s" : "and was kept")}; " +
            $"the observer got {observed / 1024.0:F0} KiB of it");
        Console.WriteLine(slow.Report("the honest member on a 1 MB/s link"));
        Console.WriteLine($"service RSS {server.RssMiB():F0} MiB (peak {server.PeakRssMiB():F0})");
        foreach (var hub in new[] { attacker, slow.Hub, observer })
        {
            await hub.DisposeAsync();
        }
    }

    private static async Task RoomListFloodAsync(ServerProcess server, int rooms, int seconds)
    {
        // One address may hold only so many connections: the rooms' holders spread over addresses of their own.
        var holders = new HubConnection?[rooms];
        using (var gate = new SemaphoreSlim(64))
        {
            await Task.WhenAll(Enumerable.Range(0, rooms).Select(async i =>
            {
                await gate.WaitAsync();
                try
                {
                    holders[i] = await InRoomAsync(server.Address, Spread(i % ((rooms + 99) / 100)), $"h{i}", $"{i:D6}-" + new string('r', 57), create: true);
                }
                catch (Exception)
                {
                }
                finally
                {
                    gate.Release();
                }
            }));
        }
        var made = holders.Count(h => h is not null);
        Console.WriteLine($"{made} rooms held by {made} connections from {(rooms + 99) / 100} addresses; service RSS {server.RssMiB():F0} MiB");
        using var stopPings = new CancellationTokenSource();
        HubConnection? fast = null;
        var pinging = KeepPingingAsync(() => holders.Where(h => h is not null).Select(h => h!).Append(fast).OfType<HubConnection>(), stopPings.Token);

        var slow = await SlowReader.OpenAsync(server.Address, HonestAddress, 200 * 1024);
        var lists = 0;
        var listed = 0;
        slow.Hub.On<RoomEntry[]>(HubNames.OnRoomList, l => { Interlocked.Increment(ref lists); listed = l.Length; });
        await slow.Hub.SendAsync(HubNames.JoinLobby);
        // A lobby member that reads at once, to see what the service sends.
        fast = await GreetedAsync(server.Address, ObserverAddress, "fast", TimeSpan.FromSeconds(5)) ?? throw new InvalidOperationException("no observer");
        long fastLists = 0, fastEntries = 0;
        fast.On<RoomEntry[]>(HubNames.OnRoomList, l => { Interlocked.Increment(ref fastLists); Interlocked.Add(ref fastEntries, l.Length); });
        await fast.SendAsync(HubNames.JoinLobby);
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        var pings = slow.PingUntilAsync(stop.Token);
        var flips = 0;
        var live = holders.Where(h => h is not null).Select(h => h!).ToArray();
        while (!stop.IsCancellationRequested)
        {
            // Four flips a second: a room hidden, then shown again, then the next room (each within its holder's pace).
            var holder = live[flips / 2 % live.Length];
            _ = holder.SendAsync(HubNames.SetRoomFlags, (object?)null, flips % 2 == 1).ContinueWith(_ => { }, TaskScheduler.Default);
            flips++;
            try
            {
                await Task.Delay(250, stop.Token);
            }
            catch (OperationCanceledException)
            {
            }
        }
        await pings;
        Console.WriteLine($"{flips} visibility flips; the service sent a lobby member {fastLists} lists naming {fastEntries / Math.Max(1, fastLists)} rooms on average; the slow member got {lists} of them, the last naming {listed} rooms");
        Console.WriteLine(slow.Report("the lobby member on a 200 KB/s link"));
        Console.WriteLine($"service RSS {server.RssMiB():F0} MiB (peak {server.PeakRssMiB():F0})");
        await stopPings.CancelAsync();
        await pinging;
        await slow.Hub.DisposeAsync();
        await fast.DisposeAsync();
        await Task.WhenAll(holders.Where(h => h is not null).Select(h => h!.DisposeAsync().AsTask()));
    }

    private static async Task GuessFloodAsync(ServerProcess server, int seconds)
    {
        var host = await InRoomAsync(server.Address, ObserverAddress, "host", "Abc123", create: true);
        var guesser = await GreetedAsync(server.Address, Attacker, "guesser", TimeSpan.FromSeconds(5)) ?? throw new InvalidOperationException("no guesser");
        long missing = 0, throttled = 0, sent = 0;
        guesser.On<byte, short, string>(HubNames.OnFailed, (_, code, _) =>
        {
            if (code == ReturnCode.GameDoesNotExist) Interlocked.Increment(ref missing);
            else Interlocked.Increment(ref throttled);
        });
        TimeSpan? dropped = null;
        var watch = Stopwatch.StartNew();
        guesser.Closed += _ => { dropped ??= watch.Elapsed; return Task.CompletedTask; };
        var random = new Random(1);
        const string alphabet = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789";
        while (watch.Elapsed.TotalSeconds < Math.Min(seconds, 5) && dropped is null)
        {
            var code = new string(Enumerable.Range(0, 6).Select(_ => alphabet[random.Next(alphabet.Length)]).ToArray());
            try
            {
                await guesser.SendAsync(HubNames.JoinRoom, code);
                sent++;
            }
            catch (Exception)
            {
                break;
            }
        }
        var elapsed = watch.Elapsed.TotalSeconds;
        await Task.Delay(500);
        Console.WriteLine($"the guesser sent {sent} named joins in {elapsed:F1} s and got {missing} \"no such room\" answers ({missing / elapsed:F0} a second) " +
            $"and {throttled} refusals; {(dropped is { } d ? $"it was dropped after {d.TotalSeconds:F2} s" : "it was kept")}");
        var honest = await InRoomAsync(server.Address, HonestAddress, "friend", "Abc123", create: false);
        Console.WriteLine("an honest player at another address joined the private room by its code");
        foreach (var hub in new[] { host, guesser, honest })
        {
            await hub.DisposeAsync();
        }
    }

    private static async Task ThroughputAsync(ServerProcess server, int seconds)
    {
        foreach (var (label, size, perSecond) in new[] { ("small calls at the call pace", 100, 60.0), ("16 KiB calls at the byte pace", 16 * 1024, 4.0), ("small calls at twice the call pace", 100, 120.0), ("16 KiB calls at twice the byte pace", 16 * 1024, 8.0) })
        {
            var room = $"t-{size}-{perSecond}";
            var sender = await InRoomAsync(server.Address, Attacker, "sender", room, create: true);
            var receiver = await InRoomAsync(server.Address, HonestAddress, "receiver", room, create: false);
            long got = 0, bytes = 0, refused = 0;
            receiver.On<int, string, string, byte, byte[]>(HubNames.OnCall, (_, _, _, _, p) => { Interlocked.Increment(ref got); Interlocked.Add(ref bytes, p.Length); });
            sender.On<byte, short, string>(HubNames.OnFailed, (_, _, _) => Interlocked.Increment(ref refused));
            var watch = Stopwatch.StartNew();
            TimeSpan? dropped = null;
            sender.Closed += _ => { dropped ??= watch.Elapsed; return Task.CompletedTask; };
            var payload = new byte[size];
            using var stopPings = new CancellationTokenSource();
            var pings = KeepPingingAsync(() => [receiver], stopPings.Token);
            var sent = await PacedAsync(perSecond, TimeSpan.FromSeconds(Math.Min(seconds, 10)),
                () => sender.SendAsync(HubNames.Call, (byte)RpcTarget.Others, 0, "T", (byte)RpcKind.Bytes, payload), () => dropped is not null);
            var elapsed = (dropped ?? watch.Elapsed).TotalSeconds;
            await Task.Delay(300);
            await stopPings.CancelAsync();
            await pings;
            Console.WriteLine($"{label}: sent {sent / elapsed:F1} calls/s; the receiver got {got / elapsed:F1} calls/s, {bytes / 1024.0 / elapsed:F1} KiB/s; the sender was refused {refused} times" +
                (dropped is { } d ? $" and dropped after {d.TotalSeconds:F1} s" : ""));
            await sender.DisposeAsync();
            await receiver.DisposeAsync();
        }
    }

    private static async Task IdleCostAsync(ServerProcess server, int count)
    {
        await Task.Delay(1000);
        var rss0 = server.RssMiB();
        var sockets = new List<Socket>();
        for (var i = 0; i < count; i++)
        {
            var s = new Socket(SocketType.Stream, ProtocolType.Tcp);
            s.Bind(new IPEndPoint(Spread(i / 16), 0));
            await s.ConnectAsync(IPAddress.Loopback, server.Address.Port);
            sockets.Add(s);
        }
        await Task.Delay(2000);
        var (cpuSilent, rssSilent) = await SampleAsync(server, 10);
        Console.WriteLine($"{count} connections that send nothing: {(rssSilent - rss0) * 1024 / count:F1} KiB each ({rss0:F0} -> {rssSilent:F0} MiB), {cpuSilent:F3} cores in all while they wait");
        foreach (var s in sockets)
        {
            s.Dispose();
        }
        await Task.Delay(3000);
        GC.Collect();
        var rss1 = server.RssMiB();
        var hubs = new ConcurrentBag<HubConnection>();
        using (var gate = new SemaphoreSlim(64))
        {
            await Task.WhenAll(Enumerable.Range(0, count).Select(async i =>
            {
                await gate.WaitAsync();
                try
                {
                    if (await GreetedAsync(server.Address, Spread(i / 16), $"idle{i}", TimeSpan.FromSeconds(10)) is { } hub)
                    {
                        hubs.Add(hub);
                    }
                }
                finally
                {
                    gate.Release();
                }
            }));
        }
        using var stop = new CancellationTokenSource();
        var pings = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                foreach (var hub in hubs)
                {
                    _ = hub.SendAsync(HubNames.Ping).ContinueWith(_ => { }, TaskScheduler.Default);
                }
                await Task.Delay(2000);
            }
        });
        await Task.Delay(2000);
        var (cpuGreeted, rssGreeted) = await SampleAsync(server, 10);
        Console.WriteLine($"{hubs.Count} greeted idle connections (a ping every 2 s, as the game sends): {(rssGreeted - rss1) * 1024 / Math.Max(1, hubs.Count):F1} KiB each ({rss1:F0} -> {rssGreeted:F0} MiB), {cpuGreeted:F3} cores in all");
        await stop.CancelAsync();
        await pings;
        await Task.WhenAll(hubs.Select(h => h.DisposeAsync().AsTask()));
    }

    /// <summary>The service's cores and its RSS over a few seconds.</summary>
    private static async Task<(double Cores, double RssMiB)> SampleAsync(ServerProcess server, int seconds)
    {
        var cpu0 = server.CpuSeconds();
        var watch = Stopwatch.StartNew();
        await Task.Delay(TimeSpan.FromSeconds(seconds));
        return ((server.CpuSeconds() - cpu0) / watch.Elapsed.TotalSeconds, server.RssMiB());
    }
}
