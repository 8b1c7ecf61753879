using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using Velmora.Foundation;
using Velmora.Multiplayer;
using Velmora.Multiplayer.Service;
using Velmora.Multiplayer.Transports;
using Velmora.Server;

namespace Velmora.TestKit;

/// <summary>How a phone of an online world starts.</summary>
public sealed class PhoneOptions
{
    public string Nickname { get; init; } = "Ann";
    public int Avatar { get; init; } = 1;
    public CultureInfo? Culture { get; init; }

    /// <summary>Preferences stored before the phone starts, besides the nickname and the avatar.</summary>
    public Dictionary<string, object> Prefs { get; init; } = new();

    /// <summary>Whether the phone's reachability check answers yes.</summary>
    public bool Reachable { get; init; } = true;

    /// <summary>The phone's platform stand-ins (advertisements, game services ...); the usual fakes when null.</summary>
    public ShellFakes? Shell { get; init; }

    /// <summary>How long the phone's log counts a repeated line before writing it again (zero: it writes every one).</summary>
    public TimeSpan? LogRepeatWindow { get; init; }
}

/// <summary>
/// One multiplayer service and several phones, each a real game with its own preferences, clock, seed, culture and
/// log, stepped together frame by frame; plus raw clients that send what a test crafts. The service runs in memory
/// (deterministic) or over SignalR on a free loopback port (the real transport).
/// </summary>
public sealed class OnlineWorld : IDisposable
{
    readonly List<TestGame> phones = new();
    readonly List<MultiplayerClient> raws = new();
    readonly Dictionary<IMultiplayerClient, InMemoryTransport> transports = new();
    readonly EmbeddedServiceHandle? server;
    readonly string? serverData;

    OnlineWorld(InMemoryMultiplayerService? memory, EmbeddedServiceHandle? server, string? serverData, string? address = null)
    {
        Memory = memory;
        this.server = server;
        this.serverData = serverData;
        OverNetwork = server is not null || address is not null;
        Address = address ?? server?.Address.AbsoluteUri.TrimEnd('/') ?? GameSetup.DefaultServiceAddress;
        Regions = GameSetup.DefaultRegions(Address);
    }

    /// <summary>A world whose service lives in memory: every request reaches the room logic at once.</summary>
    public static OnlineWorld InMemory(MultiplayerServiceOptions? options = null)
    {
        var clock = new FrameClock();
        return new(new InMemoryMultiplayerService(options ?? new MultiplayerServiceOptions { Seed = 11 }, clock), null, null) { serviceClock = clock };
    }

    /// <summary>The in-memory service's clock: it moves one frame with each step of the world, so that what the service does
    /// after a while (room lists held back by their interval) follows the frames, not the machine's speed.</summary>
    sealed class FrameClock : TimeProvider
    {
        long ticks;
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;
        public override long GetTimestamp() => Interlocked.Read(ref ticks);
        public void Advance(TimeSpan by) => Interlocked.Add(ref ticks, by.Ticks);
    }

    FrameClock? serviceClock;

    /// <summary>A world whose phones talk SignalR to a service started in this process on a free loopback port.</summary>
    public static OnlineWorld OverSignalR()
    {
        var data = Path.Combine(Path.GetTempPath(), "velmora-world-" + Guid.NewGuid().ToString("N"));
        var handle = EmbeddedService.StartAsync(new ServerOptions { Port = 0, DataFolder = data }).GetAwaiter().GetResult();
        return new OnlineWorld(null, handle, data);
    }

    /// <summary>A world whose phones talk SignalR to a service that runs elsewhere (a window's own, for a benchmark).</summary>
    public static OnlineWorld OverSignalRAt(string address) => new(null, null, null, address.TrimEnd('/'));

    /// <summary>The in-memory service; null over SignalR.</summary>
    public InMemoryMultiplayerService? Memory { get; }

    public bool OverNetwork { get; }
    public string Address { get; }
    public IReadOnlyList<ServerRegionInfo> Regions { get; }
    public IReadOnlyList<TestGame> Phones => phones;

    /// <summary>Frames of 1/60 s stepped so far.</summary>
    public int FramesRun { get; private set; }

    /// <summary>A new phone on the main menu, past its first frame.</summary>
    public TestGame AddPhone(PhoneOptions? options = null)
    {
        options ??= new PhoneOptions();
        var prefs = new Dictionary<string, object>(options.Prefs)
        {
            ["nick"] = options.Nickname,
            ["avatar"] = options.Avatar.ToString(CultureInfo.InvariantCulture),
        };
        prefs.TryAdd("popup", "n");
        var game = TestGame.Start(new TestGameOptions
        {
            Name = options.Nickname + phones.Count.ToString(CultureInfo.InvariantCulture),
            Seed = 500 + phones.Count * 31,
            Culture = options.Culture ?? CultureInfo.InvariantCulture,
            Prefs = prefs,
            Reachable = options.Reachable,
            Shell = options.Shell ?? new ShellFakes(),
            LogRepeatWindow = options.LogRepeatWindow,
            Setup = new GameSetup { Multiplayer = NewClient(), Regions = Regions, FallbackAddress = Address },
        });
        phones.Add(game);
        game.Frame();
        return game;
    }

    public TestGame AddPhone(string nickname, int avatar = 1) => AddPhone(new PhoneOptions { Nickname = nickname, Avatar = avatar });

    MultiplayerClient NewClient(string region = "")
    {
        var settings = new MultiplayerSettings { Regions = GameSetup.ClientRegions(Regions), FixedRegion = region };
        if (Memory is null) return new MultiplayerClient(new SignalRTransport(), settings);
        var transport = Memory.CreateTransport();
        var client = new MultiplayerClient(transport, settings);
        transports[client] = transport;
        return client;
    }

    /// <summary>Cuts a phone's line as a network loss does: the phone sees it at once, the service after its idle timeout.</summary>
    public void LoseConnection(TestGame phone)
    {
        if (Memory is null || !transports.TryGetValue(phone.Client(), out var transport))
            throw new DriverException("Only a phone of an in-memory world can lose its line.");
        transport.SimulateLoss();
    }

    /// <summary>The phone stops taking what the service sends, as one on a line too slow for its room: what the service holds
    /// for it piles up until the service drops it as fallen behind.</summary>
    public void StopReading(TestGame phone)
    {
        if (Memory is null || !transports.TryGetValue(phone.Client(), out var transport))
            throw new DriverException("Only a phone of an in-memory world can stop reading.");
        transport.HoldReading();
    }

    /// <summary>Stops the service of a world over SignalR while the phones are connected.</summary>
    public void StopService()
    {
        if (server is null) throw new DriverException("Only a world over SignalR has a service to stop.");
        server.Dispose();
    }

    /// <summary>A bare client, connected to a region, for sending what a test crafts; serviced with the phones.</summary>
    public MultiplayerClient RawClient(string nickname, string region = "us")
    {
        var client = NewClient(region);
        client.NickName = nickname;
        raws.Add(client);
        client.Connect();
        RunUntil(() => client.IsConnectedAndReady, "the raw client to connect");
        return client;
    }

    /// <summary>One frame on every phone, and a service of every raw client.</summary>
    public void Step()
    {
        serviceClock?.Advance(TimeSpan.FromSeconds(TestGame.FrameTime));
        foreach (var p in phones) p.Frame();
        foreach (var r in raws) r.Service();
        FramesRun++;
        // Over the network, answers arrive in real time, so the phones' game time never runs ahead of the clock: a
        // join time-out of 15 s must not fire after 2 s of a connection slowed down by a busy machine.
        if (OverNetwork) Thread.Sleep(Math.Max(1, (int)Math.Ceiling(FramesRun * TestGame.FrameTime * 1000 - realTime.Elapsed.TotalMilliseconds)));
    }

    readonly Stopwatch realTime = Stopwatch.StartNew();

    /// <summary>
    /// Steps until the condition holds; when the frame budget (or, over the network, 20 s) runs out first, fails the test
    /// with what it waited for (<paramref name="what"/>, or the condition as written) and what the phones show.
    /// </summary>
    public void RunUntil(Func<bool> condition, string? what = null, int maxFrames = 600,
        [CallerArgumentExpression(nameof(condition))] string written = "")
    {
        var watch = Stopwatch.StartNew();
        for (int i = 0; OverNetwork ? watch.Elapsed < TimeSpan.FromSeconds(20) : i < maxFrames; i++)
        {
            if (condition()) return;
            Step();
        }
        if (!condition()) throw TestGame.GaveUpWaiting(what ?? written, phones);
    }

    /// <summary>Lets this many seconds of game time pass on every phone.</summary>
    public void Advance(float seconds)
    {
        int frames = (int)Math.Ceiling(seconds / TestGame.FrameTime - 1e-4);
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Steps a few frames, so that whatever is on its way arrives.</summary>
    public void Settle(int frames = 10)
    {
        for (int i = 0; i < frames; i++) Step();
        if (OverNetwork) Thread.Sleep(50);
        for (int i = 0; i < frames; i++) Step();
    }

    public void Dispose()
    {
        foreach (var p in phones)
        {
            p.Options.Setup?.Multiplayer?.Dispose();
            p.Dispose();
        }
        foreach (var r in raws) r.Dispose();
        server?.Dispose();
        if (serverData is not null)
        {
            try { Directory.Delete(serverData, recursive: true); }
            catch (IOException) { }
        }
    }
}
