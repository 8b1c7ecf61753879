using System.Diagnostics;
using System.Globalization;
using Velmora.LoadBench;
using Velmora.TestKit;

/// <summary>What the service spends on many phones: first every phone goes online (the lobby) and the rooms are made and
/// filled (one phone of each room makes a private room, the three others join it by its code, and its rounds are chosen);
/// then every room plays a whole game. The service runs in its own process, so that its CPU of each phase can be read from
/// /proc; the phones are headless games of this process, each room of four in a world of its own, stepped on a thread of
/// its own in real time.</summary>
static class ServiceCostBench
{
    static readonly string[] Lists = ["Names", "Places", "Animals", "Things"];
    static readonly char[] Letters = ['s', 'k', 'b', 'm', 't', 'p', 'c', 'r', 'l', 'd', 'g', 'h'];

    public static void Run(string[] args)
    {
        var rooms = 100;
        var rounds = 4;
        var passes = 2;
        var think = 0.0;
        string? dll = null;
        var settings = new List<string>();
        var environment = new List<string>();
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--rooms": rooms = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--rounds": rounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--think": think = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--passes": passes = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--server-dll": dll = args[i + 1]; break;
                case "--set": settings.Add(args[i + 1]); break;
                case "--env": environment.Add(args[i + 1]); break;
                default: throw new ArgumentException($"Unknown option {args[i]}");
            }
        }
        // Every phone of this process comes from one address; real ones come from as many as there are households.
        using var service = ServerProcess.StartService(dll, ["MaxConnectionsPerSource=0", "MaxUngreetedPerSource=0", .. settings], environment);
        Console.WriteLine($"service cost: {rooms} rooms of 4 phones, {rounds} rounds, " +
            (think > 0 ? $"{think:F0} s of thought in each round" : "every round played at once") + $", {passes} passes, " +
            $"service at {service.Address} [{string.Join(" ", settings)}]");
        var address = service.Address.AbsoluteUri;
        for (var pass = 1; pass <= passes; pass++)
        {
            // The first pass meets a fresh service: the runtime compiles and recompiles its hot code then. Later passes meet
            // the service as it runs once it has served for a while.
            Console.WriteLine(pass == 1 ? "pass 1, on a fresh service:" : $"pass {pass}, on the service as the passes before left it:");
            var tables = Enumerable.Range(1, rooms).Select(r => new Table(address, (pass - 1) * rooms + r)).ToArray();
            try
            {
                Phase(service, "phones started (they have not gone online yet)", tables, t => t.Start());
                var setUp = Phase(service, "lobby and room set-up", tables, t => t.SetUp());
                var games = Phase(service, "the games", tables, t => t.Play(rounds, think));
                Console.WriteLine($"  set-up / games: {setUp / games:F2} (service CPU {setUp:F2} s against {games:F2} s); per phone {setUp * 1000 / (rooms * 4):F1} ms " +
                    $"of set-up, per game {games * 1000 / rooms:F0} ms; service peak RSS {service.PeakRssMiB():F0} MiB");
            }
            finally
            {
                foreach (var t in tables)
                {
                    t.Dispose();
                }
            }
            Thread.Sleep(1000);
        }
    }

    /// <summary>Runs one phase on every table at once, each on a thread of its own; gives the service's CPU seconds of it.</summary>
    static double Phase(ServerProcess service, string name, Table[] tables, Action<Table> act)
    {
        var cpu0 = service.CpuSeconds();
        var watch = Stopwatch.StartNew();
        var failures = 0;
        var threads = tables.Select(t => new Thread(() =>
        {
            try
            {
                act(t);
            }
            catch (Exception e)
            {
                Interlocked.Increment(ref failures);
                Console.Error.WriteLine($"room {t.Number}: {e.Message.Split('\n')[0]}");
            }
        }) { IsBackground = true }).ToArray();
        foreach (var t in threads)
        {
            t.Start();
        }
        foreach (var t in threads)
        {
            t.Join();
        }
        var cpu = service.CpuSeconds() - cpu0;
        // The monotonic clock's seconds at the start and end, as a profiler records them (perf record -k CLOCK_MONOTONIC).
        var end = (double)Stopwatch.GetTimestamp() / Stopwatch.Frequency;
        Console.WriteLine($"  {name}: service CPU {cpu:F2} s in {watch.Elapsed.TotalSeconds:F1} s ({cpu / watch.Elapsed.TotalSeconds:F3} cores; " +
            $"clock {end - watch.Elapsed.TotalSeconds:F3} to {end:F3}, service process {service.Pid})" +
            (failures > 0 ? $"; {failures} of {tables.Length} rooms failed" : ""));
        return cpu;
    }

    /// <summary>One room's four phones, in a world of their own.</summary>
    sealed class Table(string address, int number) : IDisposable
    {
        readonly OnlineWorld world = OnlineWorld.OverSignalRAt(address);
        TestGame[] phones = [];

        public int Number => number;

        /// <summary>The four phones, on their main menus. The worlds seed their phones alike, so each room's maker draws its
        /// codes from a place of its own in its random sequence (else every table would try the same codes).</summary>
        public void Start()
        {
            phones = [.. new[] { "Ann", "Bob", "Cid", "Dee" }.Select((n, i) => world.AddPhone($"{n}{number}", i + 1))];
            phones[0].Do(() =>
            {
                for (var i = 0; i < number; i++)
                {
                    phones[0].Context.Random.Next();
                }
            });
        }

        /// <summary>Every phone online, then a private room made by the first and joined by the others.</summary>
        public void SetUp()
        {
            foreach (var p in phones)
            {
                world.GoOnline(p);
            }
            var code = world.CreatePrivateRoom(phones[0], $"Table {number}");
            foreach (var p in phones.Skip(1))
            {
                world.JoinPrivateRoom(p, code);
            }
            world.WaitForPlayers(phones.Length, phones);
        }

        /// <summary>A whole game: the rounds chosen, the start, every round dealt, answered and stopped, to the final results. With
        /// <paramref name="think"/> the players take that many seconds over each round's answers, as people do: the phones'
        /// connections are held (their clients keep pinging) but the games take no frames meanwhile.</summary>
        public void Play(int rounds, double think = 0)
        {
            phones[0].SelectOption("ddMaxRounds", Array.IndexOf(Velmora.Online.Room.RoundChoices, rounds));
            world.RunUntil(() => phones.All(p => p.Room().GetMaxRounds() == rounds), rounds + " rounds everywhere");
            phones[0].Click("btnStart");
            world.WaitForRoundStart(1, phones);
            for (var round = 1; round <= rounds; round++)
            {
                var letter = Letters[(round - 1) % Letters.Length];
                var answers = phones.Select((_, p) => Lists.Select(l => (string?)WordLists.Starting(l, letter)[p % 3]).ToArray()).ToArray();
                world.DealLetter(letter, phones);
                Thread.Sleep(TimeSpan.FromSeconds(think));
                for (var p = 0; p < phones.Length; p++)
                {
                    phones[p].TypeAnswers(answers[p]);
                }
                world.StopRound(phones);
                if (round < rounds)
                {
                    world.ContinueAll(phones);
                }
            }
            world.Settle(30);
        }

        public void Dispose() => world.Dispose();
    }
}
