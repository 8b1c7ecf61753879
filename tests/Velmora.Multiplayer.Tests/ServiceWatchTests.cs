using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Velmora.Engine.Platform;
using Velmora.Server;

namespace Velmora.Multiplayer.Tests;

/// <summary>Games on one machine keeping watch over one service address, each with its own watch, in one process; and
/// what they find at the address (the service, silence, or a program that is not the service).</summary>
public sealed class ServiceWatchTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "velmora-tests", "watch-" + Guid.NewGuid().ToString("N"));
    private readonly Uri address = new($"http://127.0.0.1:{ServerTests.ClosedPort()}");
    private readonly ConcurrentQueue<string> errors = new();
    private readonly ConcurrentQueue<string> told = new();
    private readonly List<EmbeddedServiceWatch> watches = [];

    /// <summary>One game's watch, with a data folder of its own.</summary>
    private EmbeddedServiceWatch Game(string name, TimeSpan? checkEvery = null)
    {
        var folder = Path.Combine(data, name);
        var watch = new EmbeddedServiceWatch(_ => new ServerOptions { DataFolder = folder }, checkEvery ?? TimeSpan.FromHours(1),
            told.Enqueue, errors.Enqueue);
        watches.Add(watch);
        return watch;
    }

    private Task<bool> Answering() => ServiceProbe.IsAnsweringAsync(address, TimeSpan.FromSeconds(5));

    private static async Task<bool> Eventually(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(30)) return false;
            await Task.Delay(20);
        }
        return true;
    }

    [Fact]
    public async Task When_the_serving_game_ends_the_other_one_serves()
    {
        var first = Game("first");
        var second = Game("second");
        await first.CheckAsync(address);
        await second.CheckAsync(address);
        Assert.True(first.IsServing(address));
        Assert.False(second.IsServing(address));
        Assert.True(await Answering());

        first.Dispose();
        Assert.False(await ServiceProbe.IsAnsweringAsync(address, TimeSpan.FromSeconds(1)));
        await second.CheckAsync(address);
        Assert.True(second.IsServing(address));
        Assert.True(await Answering());
        Assert.Empty(errors);
    }

    [Fact]
    public async Task Two_games_that_start_together_leave_it_to_the_port()
    {
        var a = Game("a");
        var b = Game("b");
        await Task.WhenAll(a.CheckAsync(address), b.CheckAsync(address), a.CheckAsync(address));
        Assert.Equal(1, (a.IsServing(address) ? 1 : 0) + (b.IsServing(address) ? 1 : 0));
        Assert.True(await Answering());
        Assert.Empty(errors);
    }

    [Fact]
    public async Task A_game_keeps_watch_by_itself_and_says_when_it_took_over()
    {
        var first = Game("first");
        await first.CheckAsync(address);
        var second = Game("second", checkEvery: TimeSpan.FromMilliseconds(100));
        var started = new ConcurrentQueue<Uri>();
        second.Started += started.Enqueue;
        second.Follow(address.AbsoluteUri);
        second.Follow(address.AbsoluteUri);

        first.Dispose();
        Assert.True(await Eventually(() => second.IsServing(address)), "the second game never took over");
        Assert.Equal([address], started);
        Assert.True(await Answering());
    }

    /// <summary>The reachability of the second game: its first answer waits for its watch, and the first probe after
    /// the serving game ended already answers "reachable" again.</summary>
    [Fact]
    public async Task Reachability_asks_the_watch_first_so_the_service_is_back_within_one_refresh()
    {
        var now = DateTime.UtcNow;
        var second = Game("second");
        using var reachability = new HttpReachability(TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(5), clock: () => now,
            beforeProbe: second.CheckAsync);
        using var withoutWatch = new HttpReachability(TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(5));

        // Nothing answers yet: the first question is answered once the watch has started the service.
        Assert.False(reachability.IsReachable(address.AbsoluteUri));
        Assert.True(await Eventually(() => reachability.HasAnswer(address.AbsoluteUri)));
        Assert.True(reachability.IsReachable(address.AbsoluteUri));
        Assert.True(second.IsServing(address));

        // Now another game serves and this one has given it up; when that one ends, the next refresh brings it back.
        second.Dispose();
        var first = Game("first");
        await first.CheckAsync(address);
        var third = Game("third");
        using var thirdReachability = new HttpReachability(TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(5), beforeProbe: third.CheckAsync);
        Assert.True(await thirdReachability.PrimeAsync(address.AbsoluteUri));
        Assert.False(third.IsServing(address));
        first.Dispose();
        Assert.False(await withoutWatch.PrimeAsync(address.AbsoluteUri));
        Assert.True(await thirdReachability.PrimeAsync(address.AbsoluteUri));
        Assert.True(third.IsServing(address));
        Assert.Empty(errors);
    }

    /// <summary>A program that is not the service holding the port: it takes connections and answers each as it is made to.</summary>
    private sealed class OtherProgram : IDisposable
    {
        private readonly TcpListener listener;
        private readonly string? reply;
        private readonly CancellationTokenSource stop = new();
        private readonly List<TcpClient> held = [];
        private readonly Lock taking = new();
        private readonly Thread server;
        private int connections;

        public OtherProgram(int port, string? reply)
        {
            this.reply = reply;
            listener = new TcpListener(IPAddress.Loopback, port);
            listener.Start();
            server = new Thread(Serve) { IsBackground = true, Name = "other program" };
            server.Start();
        }

        /// <summary>Connections made to it so far. A connection whose connect has returned counts at once, taken or not yet:
        /// the system has made it, and the program may not have got round to it (a busy machine delays that).</summary>
        public int Connections
        {
            get
            {
                lock (taking)
                {
                    TakeWaiting();
                    return connections;
                }
            }
        }

        private void Serve()
        {
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    if (listener.Server.Poll(TimeSpan.FromMilliseconds(50), SelectMode.SelectRead))
                    {
                        lock (taking) TakeWaiting();
                    }
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
            }
        }

        private void TakeWaiting()
        {
            while (!stop.IsCancellationRequested && listener.Pending())
            {
                var client = listener.AcceptTcpClient();
                connections++;
                if (reply is null)
                {
                    // Takes the connection and says nothing, as a program speaking another protocol may.
                    lock (held) held.Add(client);
                }
                else
                {
                    _ = AnswerAsync(client, reply);
                }
            }
        }

        private async Task AnswerAsync(TcpClient client, string answer)
        {
            try
            {
                using (client)
                {
                    var stream = client.GetStream();
                    // The request is read far enough to have come; what it asks does not matter.
                    _ = await stream.ReadAsync(new byte[4096], stop.Token);
                    await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(answer), stop.Token);
                }
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or IOException or ObjectDisposedException)
            {
            }
        }

        public void Dispose()
        {
            stop.Cancel();
            server.Join();
            lock (taking) listener.Stop();
            lock (held) held.ForEach(c => c.Dispose());
        }
    }

    public static TheoryData<string, string?> OtherPrograms => new()
    {
        { "takes connections and says nothing", null },
        { "a web server without such a page", "HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n" },
        { "a web server whose health page says ok", "HTTP/1.1 200 OK\r\nContent-Length: 3\r\nConnection: close\r\n\r\nok\n" },
        { "another protocol", "SSH-2.0-OpenSSH_9.2\r\n" },
    };

    [Theory]
    [MemberData(nameof(OtherPrograms))]
    public async Task A_program_that_is_not_the_service_is_told_apart_from_silence_and_from_the_service(string program, string? reply)
    {
        Assert.Equal(ServiceAnswer.Silent, (await ServiceProbe.CheckAsync(address, TimeSpan.FromSeconds(1))).Answer);
        using (new OtherProgram(address.Port, reply))
        {
            var found = await ServiceProbe.CheckAsync(address, TimeSpan.FromMilliseconds(500));
            Assert.True(found.Answer == ServiceAnswer.OtherProgram, program);
            Assert.False(await ServiceProbe.IsAnsweringAsync(address, TimeSpan.FromMilliseconds(500)));
        }
    }

    [Theory]
    [InlineData(true, DisconnectCause.NotTheService)]
    [InlineData(false, DisconnectCause.ConnectFailed)]
    public void A_connect_to_an_address_another_program_holds_fails_with_that_cause(bool held, DisconnectCause cause)
    {
        using var program = held ? new OtherProgram(address.Port, "HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n") : null;
        using var client = new MultiplayerClient(new Transports.SignalRTransport(),
            new MultiplayerSettings { FixedRegion = "us", Regions = new Dictionary<string, Uri> { ["us"] = address } });
        var log = new EventLog(client);
        client.Connect();
        var clock = Stopwatch.StartNew();
        while (log.Disconnects.Count == 0 && clock.Elapsed < TimeSpan.FromSeconds(15))
        {
            client.Service();
            Thread.Sleep(10);
        }
        Assert.Equal(cause, Assert.Single(log.Disconnects).Cause);
        if (held) Assert.Equal($"A program that is not the multiplayer service answers at {address}.", log.Disconnects[0].Message);
    }

    [Fact]
    public async Task An_address_held_by_another_program_is_never_bound_and_is_checked_less_and_less_often()
    {
        // The watch's rounds come every 50 ms; its waits go by the test's clock, which moves only when told.
        var clock = new ManualClock();
        var folder = Path.Combine(data, "held");
        var watch = new EmbeddedServiceWatch(_ => new ServerOptions { DataFolder = folder }, TimeSpan.FromMilliseconds(50), told.Enqueue, errors.Enqueue, clock);
        watches.Add(watch);
        using (var program = new OtherProgram(address.Port, reply: null))
        {
            watch.Follow(address);
            Assert.True(await Eventually(() => !errors.IsEmpty), "the watch did not tell of the program");
            Assert.Equal([$"The address {address} is answered by a program that is not the Velmora multiplayer service, so the service cannot run there; " +
                "it is checked again less and less often."], errors);
            Assert.DoesNotContain(told, t => t.Contains("served by another program", StringComparison.Ordinal));
            Assert.False(watch.IsServing(address));
            Assert.False(Directory.Exists(folder));

            // Within its wait (100 ms at first) the watch's rounds leave the address alone, however many go by.
            await Task.Delay(400);
            var seen = program.Connections;
            await Task.Delay(400);
            Assert.Equal(seen, program.Connections);

            // Once the wait has passed it checks again, and then waits twice as long.
            clock.Advance(TimeSpan.FromMilliseconds(150));
            Assert.True(await Eventually(() => program.Connections > seen), "the watch did not check again after its wait");
            // Joins that check until it ends (or, when it has, only looks whether the port is still taken).
            await watch.CheckAsync(address);
            seen = program.Connections;
            clock.Advance(TimeSpan.FromMilliseconds(150));
            await Task.Delay(400);
            Assert.Equal(seen, program.Connections);
            clock.Advance(TimeSpan.FromMilliseconds(100));
            Assert.True(await Eventually(() => program.Connections > seen), "the watch did not check after its longer wait");

            // A check asked for within the wait (the player asks again) only looks whether the port is still taken.
            await watch.CheckAsync(address);
            Assert.False(watch.IsServing(address));
            Assert.Single(errors);
        }

        // Once the program has gone, such a check finds the port free and starts the service at once.
        await watch.CheckAsync(address);
        Assert.True(watch.IsServing(address));
        Assert.True(await Answering());
    }

    [Fact]
    public async Task A_standalone_service_that_stops_is_waited_for_and_can_start_again_on_its_port()
    {
        var standalone = await EmbeddedService.StartAsync(new ServerOptions { Port = address.Port, DataFolder = Path.Combine(data, "standalone") });
        var game = Game("game");
        using var reachability = new HttpReachability(TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(5), beforeProbe: game.CheckAsync);
        Assert.True(await reachability.PrimeAsync(address.AbsoluteUri));

        await standalone.DisposeAsync();
        Assert.False(await reachability.PrimeAsync(address.AbsoluteUri));
        await game.CheckAsync(address);
        Assert.False(game.IsServing(address));
        Assert.Contains($"The standalone multiplayer service at {address} does not answer; waiting for it to come back.", told);

        // Its operator starts it again: the port is free for it, and the game finds it there.
        await using var again = await EmbeddedService.StartAsync(new ServerOptions { Port = address.Port, DataFolder = Path.Combine(data, "standalone") });
        Assert.True(await reachability.PrimeAsync(address.AbsoluteUri));
        Assert.False(game.IsServing(address));
        Assert.Empty(errors);
    }

    [Fact]
    public async Task The_health_answer_says_whether_a_game_runs_the_service()
    {
        var game = Game("game");
        await game.CheckAsync(address);
        Assert.Equal(new ServiceCheck(ServiceAnswer.Service, Embedded: true), await ServiceProbe.CheckAsync(address, TimeSpan.FromSeconds(5)) with { RoundTrip = 0 });
        game.Dispose();

        var other = new Uri($"http://127.0.0.1:{ServerTests.ClosedPort()}");
        await using var standalone = await EmbeddedService.StartAsync(new ServerOptions { Port = other.Port, DataFolder = Path.Combine(data, "standalone") });
        var found = await ServiceProbe.CheckAsync(other, TimeSpan.FromSeconds(5));
        Assert.Equal((ServiceAnswer.Service, false), (found.Answer, found.Embedded));
        Assert.True(found.RoundTrip > 0);
    }

    [Theory]
    [InlineData("http://192.0.2.1:5290")]
    [InlineData("not an address")]
    public async Task An_address_that_is_not_on_this_machine_is_never_served(string elsewhere)
    {
        var watch = Game("elsewhere");
        await watch.CheckAsync(elsewhere);
        watch.Follow(elsewhere);
        Assert.False(Uri.TryCreate(elsewhere, UriKind.Absolute, out var uri) && watch.IsServing(uri));
        Assert.Empty(errors);
    }

    public void Dispose()
    {
        foreach (var w in watches) w.Dispose();
        try
        {
            Directory.Delete(data, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
