using System.Globalization;

namespace Velmora.LoadBench;

/// <summary>The benchmark's settings, from "--name value" pairs.</summary>
internal sealed record BenchOptions
{
    public int Clients { get; init; } = 1000;
    public int RoomSize { get; init; } = 4;
    public int PeriodMs { get; init; } = 250;
    public int DurationSeconds { get; init; } = 30;
    public int PayloadBytes { get; init; } = 100;
    public int FillConcurrency { get; init; } = 50;
    public int StragglerSeconds { get; init; } = 5;
    public bool MessagePack { get; init; } = true;
    public bool ShareSerialization { get; init; } = true;
    public bool ServerGc { get; init; }
    public bool ConcurrentGc { get; init; } = true;

    /// <summary>Spin limit of the server's thread pool; null leaves the runtime's default.</summary>
    public int? SpinLimit { get; init; }

    public string? ServerDll { get; init; }

    /// <summary>With <see cref="Target"/> "both": another build of the service, run between the raw relay and this one, so
    /// that a change is measured before and after in one run.</summary>
    public string? BeforeDll { get; init; }

    /// <summary>What relays the calls: "service" (the multiplayer service), "raw" (the bench's raw WebSocket relay) or "both",
    /// the raw relay first, each in a fresh process, with a line that sets them side by side.</summary>
    public string Target { get; init; } = "service";

    /// <summary>Further service settings, "Name=value" (section Velmora), and environment variables for the service process.</summary>
    public IReadOnlyList<string> ServerSettings { get; init; } = [];
    public IReadOnlyList<string> ServerEnvironment { get; init; } = [];

    /// <summary>Seed of the send offsets.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>Seconds of the same traffic before the measured phase, not counted (0: none, as the workload defines it).</summary>
    public int WarmUpSeconds { get; init; }

    /// <summary>Also print the round trips of each second of the send phase.</summary>
    public bool Timeline { get; init; }

    /// <summary>Beside the workload, a room with a client that never reads and one that floods it (see <see cref="SlowRoom"/>).</summary>
    public bool SlowReader { get; init; }

    /// <summary>For comparison: the same room and flood, but the reader reads.</summary>
    public bool SlowReaderReads { get; init; }

    /// <summary>Big messages the flooder sends each second, and the size of its calls.</summary>
    public int FloodRate { get; init; } = 200;
    public int FloodBytes { get; init; } = 60 * 1024;

    public static BenchOptions Parse(string[] args)
    {
        var o = new BenchOptions();
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            var v = args[i + 1];
            int N() => int.Parse(v, CultureInfo.InvariantCulture);
            bool B() => bool.Parse(v);
            o = args[i] switch
            {
                "--clients" => o with { Clients = N() },
                "--room-size" => o with { RoomSize = N() },
                "--period" => o with { PeriodMs = N() },
                "--duration" => o with { DurationSeconds = N() },
                "--payload" => o with { PayloadBytes = N() },
                "--fill" => o with { FillConcurrency = N() },
                "--stragglers" => o with { StragglerSeconds = N() },
                "--messagepack" => o with { MessagePack = B() },
                "--share" => o with { ShareSerialization = B() },
                "--server-gc" => o with { ServerGc = B() },
                "--concurrent-gc" => o with { ConcurrentGc = B() },
                "--spin" => o with { SpinLimit = N() },
                "--server-dll" => o with { ServerDll = v },
                "--before-dll" => o with { BeforeDll = v },
                "--target" => v is "service" or "raw" or "both" ? o with { Target = v } : throw new ArgumentException("--target must be service, raw or both"),
                "--seed" => o with { Seed = N() },
                "--warmup" => o with { WarmUpSeconds = N() },
                "--timeline" => o with { Timeline = B() },
                "--slow-reader" => o with { SlowReader = B() },
                "--slow-reader-reads" => o with { SlowReaderReads = B() },
                "--flood-rate" => o with { FloodRate = N() },
                "--flood-bytes" => o with { FloodBytes = N() },
                "--set" => o with { ServerSettings = [.. o.ServerSettings, v] },
                "--env" => o with { ServerEnvironment = [.. o.ServerEnvironment, v] },
                _ => throw new ArgumentException($"Unknown option {args[i]}"),
            };
        }
        if (o.Clients % o.RoomSize != 0 || o.Clients <= 0)
        {
            throw new ArgumentException("--clients must be a positive multiple of --room-size");
        }
        if (o.DurationSeconds is <= 0 or > 600 || o.PeriodMs is <= 0)
        {
            throw new ArgumentException("--duration must be 1 to 600 s and --period positive");
        }
        return o;
    }
}
