using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Velmora.Multiplayer.Service;
using Velmora.Multiplayer.Transports;
using Velmora.Server;

namespace Velmora.Multiplayer.Tests;

/// <summary>One service and the clients of a test, over one transport.</summary>
public abstract class TestWorld : IAsyncDisposable
{
    private readonly List<(MultiplayerClient Client, EventLog Log)> clients = [];

    public IReadOnlyList<(MultiplayerClient Client, EventLog Log)> Clients => clients;

    /// <summary>A new, not yet connected client whose events are recorded; a holdable one can stop reading its connection
    /// (<see cref="HoldReading"/>). Its connections come from <paramref name="source"/>, an address of 127.0.0.0/8 (this
    /// machine's own address when null).</summary>
    public (MultiplayerClient Client, EventLog Log) NewClient(string nickname = "", Action<MultiplayerSettings>? configure = null, bool holdable = false, string? source = null)
    {
        var settings = new MultiplayerSettings { FixedRegion = "us", Regions = RegionMap() };
        configure?.Invoke(settings);
        var client = MakeClient(settings, holdable, source);
        client.NickName = nickname;
        var entry = (client, new EventLog(client));
        clients.Add(entry);
        return entry;
    }

    /// <summary>A connected client.</summary>
    public (MultiplayerClient Client, EventLog Log) Connected(string nickname = "", bool holdable = false, string? source = null)
    {
        var c = NewClient(nickname, holdable: holdable, source: source);
        Assert.True(c.Client.Connect());
        RunUntil(() => c.Client.IsConnectedAndReady, "connected");
        return c;
    }

    /// <summary>Services every client until the condition holds.</summary>
    public void RunUntil(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        for (var round = 0; ; round++)
        {
            ServiceAll();
            if (condition())
            {
                return;
            }
            if (GaveUp(round, watch.Elapsed))
            {
                var logs = string.Join("\n", clients.Select((c, i) => $"client {i} ({c.Client.State}): {string.Join(" ", c.Log.Entries)} {string.Join(" ", c.Log.Refusals)}"));
                Assert.Fail($"Gave up waiting for: {what}\n{logs}");
            }
            Wait();
        }
    }

    /// <summary>Services every client for a while, so that whatever is on its way arrives.</summary>
    public void Settle()
    {
        for (var i = 0; i < SettleRounds; i++)
        {
            ServiceAll();
            Wait();
        }
        ServiceAll();
    }

    public void ServiceAll()
    {
        foreach (var (client, _) in clients)
        {
            client.Service();
        }
    }

    /// <summary>Ends a client's connection the way a crash does: without leaving its room.</summary>
    public abstract void Drop(MultiplayerClient client);

    /// <summary>The client (made holdable) stops reading what the service sends, as one whose connection is too slow or stalled.</summary>
    public abstract void HoldReading(MultiplayerClient client);

    /// <summary>The client reads again: what waited for it, then what comes next.</summary>
    public abstract void ReleaseReading(MultiplayerClient client);

    /// <summary>Waits long enough without servicing the client for events to have arrived if they were raised at once.</summary>
    public abstract void LetTimePass();

    public abstract IReadOnlyDictionary<string, Uri> RegionMap();

    /// <summary>What the service wrote to its log of refusals.</summary>
    public ConcurrentQueue<string> Refusals { get; } = new();

    /// <summary>Lets service time pass (for what the service does after a while, such as closing idle connections), servicing
    /// the clients meanwhile.</summary>
    public abstract void Pass(TimeSpan time);

    protected abstract MultiplayerClient MakeClient(MultiplayerSettings settings, bool holdable, string? source);
    protected abstract bool GaveUp(int round, TimeSpan elapsed);
    protected abstract void Wait();
    protected abstract int SettleRounds { get; }

    public virtual ValueTask DisposeAsync()
    {
        foreach (var (client, _) in clients)
        {
            client.Dispose();
        }
        GC.SuppressFinalize(this);
        return ValueTask.CompletedTask;
    }
}

/// <summary>A settable clock for the room logic and the clients.</summary>
public sealed class ManualClock : TimeProvider
{
    private long ticks;
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    public override long GetTimestamp() => Interlocked.Read(ref ticks);
    public void Advance(TimeSpan by) => Interlocked.Add(ref ticks, by.Ticks);
}

public sealed class InMemoryWorld : TestWorld
{
    public InMemoryWorld(MultiplayerServiceOptions? options = null)
    {
        Hub = new InMemoryMultiplayerService((options ?? new MultiplayerServiceOptions { Seed = 7 }) with { Log = Refusals.Enqueue }, Clock);
    }

    /// <summary>A world whose service has the room logic's limits as these service settings give them.</summary>
    public static InMemoryWorld With(Action<ServerOptions>? settings)
    {
        var options = new ServerOptions();
        settings?.Invoke(options);
        return new InMemoryWorld(new MultiplayerServiceOptions
        {
            Seed = 7,
            Limits = options.Limits(),
            IdleTimeout = TimeSpan.FromSeconds(options.ClientTimeoutSeconds),
        });
    }

    public ManualClock Clock { get; } = new();
    public InMemoryMultiplayerService Hub { get; }

    public override IReadOnlyDictionary<string, Uri> RegionMap() => MultiplayerDefaults.Regions();

    private readonly Dictionary<MultiplayerClient, InMemoryTransport> transports = [];

    protected override MultiplayerClient MakeClient(MultiplayerSettings settings, bool holdable, string? source)
    {
        var transport = Hub.CreateTransport(source ?? InMemoryMultiplayerService.LocalSource);
        var client = new MultiplayerClient(transport, settings, Clock);
        transports[client] = transport;
        return client;
    }

    protected override bool GaveUp(int round, TimeSpan elapsed) => round > 50;

    /// <summary>Service time passes between rounds, so that what the service holds back for a while (room lists) goes out.</summary>
    protected override void Wait() => Clock.Advance(TimeSpan.FromMilliseconds(50));

    protected override int SettleRounds => 8;

    public override void LetTimePass() { }

    public override void Pass(TimeSpan time)
    {
        for (var passed = TimeSpan.Zero; passed < time; passed += TimeSpan.FromMilliseconds(250))
        {
            Clock.Advance(TimeSpan.FromMilliseconds(250));
            // The clients ping as their keep-alive asks, and the service does its timed work.
            Hub.Tick();
            Hub.Service.SweepIdle();
            ServiceAll();
        }
    }

    public override void HoldReading(MultiplayerClient client) => transports[client].HoldReading();

    public override void ReleaseReading(MultiplayerClient client) => transports[client].ReleaseReading();

    public override void Drop(MultiplayerClient client)
    {
        transports[client].SimulateLoss();
        Clock.Advance(Hub.Service.Options.IdleTimeout + TimeSpan.FromSeconds(1));
        Hub.Tick();
        Hub.Service.SweepIdle();
    }
}

public sealed class SignalRWorld : TestWorld
{
    private readonly EmbeddedServiceHandle server;

    private readonly SignalRTransportOptions transportOptions;

    private SignalRWorld(EmbeddedServiceHandle server, string dataFolder, SignalRTransportOptions transportOptions)
    {
        this.server = server;
        DataFolder = dataFolder;
        this.transportOptions = transportOptions;
    }

    public Uri Address => server.Address;
    public string DataFolder { get; }

    /// <summary>Everything the service logged at warning level or above, each entry with its exception.</summary>
    public ConcurrentQueue<string> ServiceLog { get; } = new();

    public static async Task<SignalRWorld> StartAsync(Action<ServerOptions>? configure = null, bool useMessagePack = true)
    {
        var data = Path.Combine(Path.GetTempPath(), "velmora-tests", Guid.NewGuid().ToString("N"));
        var options = new ServerOptions { Port = 0, DataFolder = data };
        configure?.Invoke(options);
        // The clients ping well within the service's timeout, as the defaults pair them.
        var keepAlive = TimeSpan.FromSeconds(Math.Min(MultiplayerDefaults.KeepAliveInterval.TotalSeconds, options.ClientTimeoutSeconds / 3));
        var transport = new SignalRTransportOptions { UseMessagePack = useMessagePack, KeepAliveInterval = keepAlive };
        var log = new LineLogger();
        var world = new SignalRWorld(await EmbeddedService.StartAsync(options, logging: l => l.AddProvider(log)), data, transport);
        log.Lines = world.Refusals;
        log.All = world.ServiceLog;
        return world;
    }

    /// <summary>A raw hub connection from a source address of its own (any of 127.0.0.0/8), not yet started.</summary>
    public Microsoft.AspNetCore.SignalR.Client.HubConnection RawConnection(string? source = null) =>
        SignalRTransport.BuildConnection(Address, transportOptions with { LocalAddress = source is null ? null : System.Net.IPAddress.Parse(source) });

    public override IReadOnlyDictionary<string, Uri> RegionMap() => MultiplayerDefaults.RegionCodes.ToDictionary(c => c, _ => Address);

    private readonly Dictionary<MultiplayerClient, HoldableReading> holdable = [];

    protected override MultiplayerClient MakeClient(MultiplayerSettings settings, bool canHold, string? source)
    {
        var local = source is null ? null : System.Net.IPAddress.Parse(source);
        if (!canHold)
        {
            return new(new SignalRTransport(transportOptions with { LocalAddress = local }), settings);
        }
        var reading = new HoldableReading { LocalAddress = local };
        // Its own pings go unanswered while it does not read: it waits for the service far longer than usual.
        var client = new MultiplayerClient(new SignalRTransport(transportOptions with { ServerTimeout = TimeSpan.FromMinutes(1), WebSocketFactory = reading.OpenAsync }), settings);
        holdable[client] = reading;
        return client;
    }

    public override void HoldReading(MultiplayerClient client) => holdable[client].Hold();

    public override void ReleaseReading(MultiplayerClient client) => holdable[client].Release();

    protected override bool GaveUp(int round, TimeSpan elapsed) => elapsed > TimeSpan.FromSeconds(15);
    protected override void Wait() => Thread.Sleep(5);
    protected override int SettleRounds => 40;

    public override void LetTimePass() => Thread.Sleep(200);

    public override void Pass(TimeSpan time)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < time)
        {
            ServiceAll();
            Thread.Sleep(20);
        }
    }

    public override void Drop(MultiplayerClient client) => client.Dispose();

    /// <summary>Stops the service while clients are still connected.</summary>
    public void StopServer() => server.Dispose();

    public override async ValueTask DisposeAsync()
    {
        await base.DisposeAsync();
        await server.DisposeAsync();
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Keeps the lines the service writes to its log of refusals, and everything it logs at warning level or above.</summary>
internal sealed class LineLogger : ILoggerProvider
{
    public ConcurrentQueue<string> Lines { get; set; } = new();
    public ConcurrentQueue<string> All { get; set; } = new();

    public ILogger CreateLogger(string categoryName) => new Category(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Category(LineLogger owner, string name) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
            {
                return;
            }
            var line = formatter(state, exception);
            owner.All.Enqueue($"{name}: {line}{(exception is null ? "" : "\n" + exception)}");
            if (name == "Velmora.Server.Refusals")
            {
                owner.Lines.Enqueue(line);
            }
        }
    }
}
