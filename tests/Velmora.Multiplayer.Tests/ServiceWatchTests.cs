using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Velmora.Engine.Platform;
using Velmora.Server;

namespace Velmora.Multiplayer.Tests;

/// <summary>Games on one machine keeping watch over one service address, each with its own watch, in one process.</summary>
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

    [Fact]
    public async Task A_bind_lost_to_another_program_is_no_fault()
    {
        // Another program holds the port and has not answered yet (it is still starting, say).
        var other = new TcpListener(IPAddress.Loopback, address.Port);
        other.Start();
        try
        {
            var watch = Game("late");
            await watch.CheckAsync(address);
            await watch.CheckAsync(address);
            Assert.False(watch.IsServing(address));
            Assert.Empty(errors);
            Assert.Equal([$"The multiplayer service at {address} is served by another program on this machine."], told);
        }
        finally
        {
            other.Stop();
        }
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
