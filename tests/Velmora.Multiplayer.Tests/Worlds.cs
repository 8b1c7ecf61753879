using System.Diagnostics;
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
    /// (<see cref="HoldReading"/>).</summary>
    public (MultiplayerClient Client, EventLog Log) NewClient(string nickname = "", Action<MultiplayerSettings>? configure = null, bool holdable = false)
    {
        var settings = new MultiplayerSettings { FixedRegion = "us", Regions = RegionMap() };
        configure?.Invoke(settings);
        var client = MakeClient(settings, holdable);
        client.NickName = nickname;
        var entry = (client, new EventLog(client));
        clients.Add(entry);
        return entry;
    }

    /// <summary>A connected client.</summary>
    public (MultiplayerClient Client, EventLog Log) Connected(string nickname = "", bool holdable = false)
    {
        var c = NewClient(nickname, holdable: holdable);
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

    protected abstract MultiplayerClient MakeClient(MultiplayerSettings settings, bool holdable);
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
        Hub = new InMemoryMultiplayerService(options ?? new MultiplayerServiceOptions { Seed = 7 }, Clock);
    }

    public ManualClock Clock { get; } = new();
    public InMemoryMultiplayerService Hub { get; }

    public override IReadOnlyDictionary<string, Uri> RegionMap() => MultiplayerDefaults.Regions();

    private readonly Dictionary<MultiplayerClient, InMemoryTransport> transports = [];

    protected override MultiplayerClient MakeClient(MultiplayerSettings settings, bool holdable)
    {
        var transport = Hub.CreateTransport();
        var client = new MultiplayerClient(transport, settings, Clock);
        transports[client] = transport;
        return client;
    }

    protected override bool GaveUp(int round, TimeSpan elapsed) => round > 50;

    /// <summary>Service time passes between rounds, so that what the service holds back for a while (room lists) goes out.</summary>
    protected override void Wait() => Clock.Advance(TimeSpan.FromMilliseconds(50));

    protected override int SettleRounds => 8;

    public override void LetTimePass() { }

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

    public static async Task<SignalRWorld> StartAsync(Action<ServerOptions>? configure = null, bool useMessagePack = true)
    {
        var data = Path.Combine(Path.GetTempPath(), "velmora-tests", Guid.NewGuid().ToString("N"));
        var options = new ServerOptions { Port = 0, DataFolder = data };
        configure?.Invoke(options);
        // The clients ping well within the service's timeout, as the defaults pair them.
        var keepAlive = TimeSpan.FromSeconds(Math.Min(MultiplayerDefaults.KeepAliveInterval.TotalSeconds, options.ClientTimeoutSeconds / 3));
        var transport = new SignalRTransportOptions { UseMessagePack = useMessagePack, KeepAliveInterval = keepAlive };
        return new SignalRWorld(await EmbeddedService.StartAsync(options), data, transport);
    }

    public override IReadOnlyDictionary<string, Uri> RegionMap() => MultiplayerDefaults.RegionCodes.ToDictionary(c => c, _ => Address);

    private readonly Dictionary<MultiplayerClient, HoldableReading> holdable = [];

    protected override MultiplayerClient MakeClient(MultiplayerSettings settings, bool canHold)
    {
        if (!canHold)
        {
            return new(new SignalRTransport(transportOptions), settings);
        }
        var reading = new HoldableReading();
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
