using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Velmora.Engine;
using Velmora.Engine.Storage;
using Velmora.TestKit;
using Velmora.WordGame;

namespace Velmora.WindowBench;

/// <summary>
/// One figure of one run: CPU over the sample, resident memory now and at its peak, the first frame as the program
/// times it (from its Main) and as the bench sees it (from starting the process, the runtime's own start included).
/// </summary>
readonly record struct Sample(double Cores, double RssMiB, double PeakMiB, double FirstFrameMs, double ProcessMs);

/// <summary>Runs each case a few times, one process at a time, and prints the median with the spread.</summary>
sealed partial class SideBySide(int seconds, int runs, string? shots, string? perf, string? only, bool memoryMap, string? before = null)
{
    static readonly string Root = FindRoot();
    readonly string desktopDll = Path.Combine(Root, "src/Velmora.Desktop/bin/Release/net10.0/Velmora.Desktop.dll");
    readonly string selfDll = typeof(SideBySide).Assembly.Location;

    public int Run()
    {
        var build = Process.Start(new ProcessStartInfo("dotnet", ["build", Path.Combine(Root, "src/Velmora.Desktop"), "-c", "Release", "-v", "quiet", "-nologo"]) { RedirectStandardOutput = true })!;
        build.StandardOutput.ReadToEnd();
        build.WaitForExit();
        if (build.ExitCode != 0) { Console.Error.WriteLine("the window program did not build"); return 1; }

        Console.WriteLine($"{seconds} s samples after the first frame and a settling time, median of {runs} runs [min-max]; {Environment.ProcessorCount} cores, other work on the machine adds noise.");
        Console.WriteLine($"{"case",-52} {"cores",-20} {"RSS MiB",-16} {"peak RSS MiB",-16} {"first frame ms",-16} process to first frame ms");
        Report("minimal window, drawing nothing", _ => Measure(["dotnet", selfDll, "--minimal"], null));
        Report("minimal window, 200 rectangles and 50 texts", _ => Measure(["dotnet", selfDll, "--minimal", "busy"], null));
        Report("game: main menu at rest", dll => Measure(Game(dll, out var d, Quiet, "--no-embedded-service"), null, d), game: true);
        Report("game: first screen, embedded service started", dll => Measure(Game(dll, out var d, new(), "--service", $"http://127.0.0.1:{FreePort()}"), null, d), game: true);
        Report("game: time-trial screen while typing", dll => Measure(Game(dll, out var d, Quiet, "--no-embedded-service"), TypeInTrial, d), game: true);
        Report("game: letter picker, fast cycle", dll => Measure(Game(dll, out var d, Quiet, "--no-embedded-service"), PickFast, d), game: true);
        Report("game: online round, waiting on dealer (own service)", dll =>
        {
            var address = $"http://127.0.0.1:{FreePort()}";
            return Measure(Game(dll, out var d, Online, "--service", address), (p, ready, stop) => WaitOnDealer(p, address, ready, stop), d);
        }, game: true);
        return 0;
    }

    string current = "";

    static Dictionary<string, object> Quiet => new() { ["unlock_timetrial"] = 1, ["popup"] = "n", ["showrule"] = "n", ["blinker"] = "n" };

    static Dictionary<string, object> Online => new(Quiet) { ["nick"] = "Win", ["avatar"] = "5" };

    /// <summary>
    /// Runs a case the given number of times; a game case with an earlier build to compare runs that build in turn
    /// with this one, so both meet the same load on the machine, and prints its line beneath.
    /// </summary>
    void Report(string what, Func<string, Sample?> once, bool game = false)
    {
        if (only is not null && !what.Contains(only, StringComparison.OrdinalIgnoreCase)) return;
        current = what;
        var all = new List<Sample>();
        var earlier = new List<Sample>();
        for (int i = 0; i < runs; i++)
        {
            if (once(desktopDll) is { } s) all.Add(s);
            if (game && before is not null && once(before) is { } b) earlier.Add(b);
        }
        Print(what, all);
        if (game && before is not null) Print("    the same, earlier build", earlier);
    }

    static void Print(string what, List<Sample> all)
    {
        if (all.Count == 0) { Console.WriteLine($"{what,-52} no figures (the program did not start)"); return; }
        Console.WriteLine($"{what,-52} {Spread(all, s => s.Cores, "F3"),-20} {Spread(all, s => s.RssMiB, "F0"),-16} {Spread(all, s => s.PeakMiB, "F0"),-16} {Spread(all, s => s.FirstFrameMs, "F0"),-16} {Spread(all, s => s.ProcessMs, "F0")}");
    }

    static string Spread(List<Sample> all, Func<Sample, double> f, string format)
    {
        var v = all.Select(f).Order().ToList();
        return $"{v[v.Count / 2].ToString(format, CultureInfo.InvariantCulture)} [{v[0].ToString(format, CultureInfo.InvariantCulture)}-{v[^1].ToString(format, CultureInfo.InvariantCulture)}]";
    }

    /// <summary>The window program with a fresh data folder holding these preferences.</summary>
    static string[] Game(string dll, out string data, Dictionary<string, object> prefs, params string[] extra)
    {
        data = Directory.CreateTempSubdirectory("velmora-windowbench-").FullName;
        var store = new PreferenceStore(PreferenceStore.ProfileFile(data, "default"), new GameLog("bench"));
        foreach (var (k, v) in prefs)
        {
            if (v is int n) store.SetInt(k, n);
            else store.SetString(k, (string)v);
        }
        store.Flush();
        return ["dotnet", dll, "--data", data, .. extra];
    }

    /// <summary>
    /// Starts the program, waits for its first frame and a settling time, runs the action until it says the screen is
    /// reached, samples, then ends it.
    /// </summary>
    Sample? Measure(string[] command, Action<Process, ManualResetEventSlim, CancellationToken>? during, string? data = null)
    {
        var psi = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in command.Skip(1)) psi.ArgumentList.Add(a);
        var sinceStart = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var firstFrame = new TaskCompletionSource<(double own, double process)>();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line && FirstFrame().Match(line) is { Success: true } m)
                firstFrame.TrySetResult((double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), sinceStart.Elapsed.TotalMilliseconds));
        };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        using var stop = new CancellationTokenSource();
        Task acting = Task.CompletedTask;
        // The game's console is quiet; its log file has the line (the minimal windows print it).
        var watching = data is null ? Task.CompletedTask : Task.Run(() => WatchLog(Path.Combine(data, "logs", "default.log"), sinceStart, firstFrame, stop.Token));
        try
        {
            if (!firstFrame.Task.Wait(TimeSpan.FromSeconds(30))) return null;
            Thread.Sleep(TimeSpan.FromSeconds(3));
            using var ready = new ManualResetEventSlim(during is null);
            if (during is not null) acting = Task.Run(() => during(p, ready, stop.Token));
            // The screen is reached first, then a moment to settle.
            if (!ready.Wait(TimeSpan.FromSeconds(90)) || acting.IsFaulted)
            {
                Console.WriteLine($"    the screen was not reached: {acting.Exception?.InnerException?.Message}");
                return null;
            }
            if (during is not null) Thread.Sleep(TimeSpan.FromSeconds(2));
            long cpu0 = CpuTicks(p.Id);
            var wall = Stopwatch.StartNew();
            if (perf is not null)
            {
                // A profile of the sample: perf report -i FILE (with DOTNET_PerfMapEnabled=1 for managed frames).
                Directory.CreateDirectory(perf);
                var file = Path.Combine(perf, Regex.Replace(current, "[^a-z0-9]+", "-") + ".data");
                Run("perf", "record", "-F", "499", "-g", "-p", p.Id.ToString(CultureInfo.InvariantCulture), "-o", file, "--", "sleep", seconds.ToString(CultureInfo.InvariantCulture));
            }
            else Thread.Sleep(TimeSpan.FromSeconds(seconds));
            long cpu1 = CpuTicks(p.Id);
            double cores = (cpu1 - cpu0) / 100.0 / wall.Elapsed.TotalSeconds;
            var (rss, peak) = Memory(p.Id);
            if (memoryMap) PrintMemoryMap(p.Id);
            if (shots is not null)
            {
                Directory.CreateDirectory(shots);
                Run("import", "-window", "root", Path.Combine(shots, $"{Regex.Replace(current, "[^a-z0-9]+", "-")}-{p.Id}.png"));
            }
            var (own, process) = firstFrame.Task.Result;
            return new Sample(cores, rss, peak, own, process);
        }
        finally
        {
            stop.Cancel();
            acting.Wait(TimeSpan.FromSeconds(30));
            watching.Wait(TimeSpan.FromSeconds(5));
            Stop(p);
            if (data is not null) try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>Reads the game's log file as it grows until the first frame's line is there.</summary>
    static void WatchLog(string path, Stopwatch sinceStart, TaskCompletionSource<(double own, double process)> firstFrame, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested && !firstFrame.Task.IsCompleted)
        {
            try
            {
                using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
                string? line;
                while ((line = reader.ReadLine()) is not null)
                    if (FirstFrame().Match(line) is { Success: true } m)
                    {
                        // The line's own time stamp says when it was written, whenever this loop comes to read it.
                        double late = TimeOnly.TryParseExact(line[..Math.Min(12, line.Length)], "HH:mm:ss.fff", CultureInfo.InvariantCulture, DateTimeStyles.None, out var at)
                            ? Math.Max(0, (TimeOnly.FromDateTime(DateTime.Now) - at).TotalMilliseconds) : 0;
                        firstFrame.TrySetResult((double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), sinceStart.Elapsed.TotalMilliseconds - late));
                        return;
                    }
            }
            catch (IOException) { }
            Thread.Sleep(5);
        }
    }

    /// <summary>Clicks the window's controls where a headless game of the same screens has them.</summary>
    sealed class Clicker(Process p)
    {
        readonly string window = Run("xdotool", "search", "--sync", "--onlyvisible", "--pid", p.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0].Trim();

        public void Click(TestGame game, string name, Action? meanwhile = null)
        {
            var at = game.Get(name).WorldRect.Center;
            float scale = 540f / 1080f;
            Run("xdotool", "mousemove", "--window", window, ((int)(at.X * scale)).ToString(CultureInfo.InvariantCulture), ((int)(at.Y * scale)).ToString(CultureInfo.InvariantCulture));
            Run("xdotool", "mousedown", "1");
            Thread.Sleep(100);
            Run("xdotool", "mouseup", "1");
            var wait = Stopwatch.StartNew();
            while (wait.ElapsedMilliseconds < 500) (meanwhile ?? (() => Thread.Sleep(20)))();
        }

        public static void Type(string text) => Run("xdotool", "type", "--delay", "120", text);
    }

    /// <summary>Opens a three-minute trial through the window as a player would, up to the letter picker.</summary>
    static TestGame OpenPicker(Clicker window)
    {
        var game = TestGame.Start(new TestGameOptions { Reachable = false, Prefs = Quiet });
        game.Frames(10);
        void Click(string name)
        {
            window.Click(game, name);
            game.Click(name);
            game.Frames(20);
        }
        Click("btnTimeTrial");
        Click("btnThreeMins");
        return game;
    }

    /// <summary>The letter picker's fast cycle, which shows another letter picture every frame.</summary>
    void PickFast(Process p, ManualResetEventSlim ready, CancellationToken stop)
    {
        var window = new Clicker(p);
        using var game = OpenPicker(window);
        window.Click(game, "btnFast");
        ready.Set();
    }

    /// <summary>Opens a three-minute trial through the window as a player would, then types and erases a word without pause.</summary>
    void TypeInTrial(Process p, ManualResetEventSlim ready, CancellationToken stop)
    {
        var window = new Clicker(p);
        using var game = OpenPicker(window);
        void Click(string name)
        {
            window.Click(game, name);
            game.Click(name);
            game.Frames(20);
        }
        // The fast cycle shows every letter of the pack within half a second, so all of them have been drawn.
        Click("btnFast");
        Thread.Sleep(1000);
        Click("imgBox");
        Click("btnGo");
        Click("cat1");
        ready.Set();
        while (!stop.IsCancellationRequested)
        {
            Clicker.Type("saba");
            Run("xdotool", "key", "--delay", "120", "BackSpace", "BackSpace", "BackSpace", "BackSpace");
        }
    }

    /// <summary>
    /// A headless player on the window's own service makes a private room, the window joins it by its code as a
    /// player would, and the headless player starts the game: it deals the first round and keeps its letter picker
    /// up, so the window shows "Waiting on dealer".
    /// </summary>
    static void WaitOnDealer(Process p, string address, ManualResetEventSlim ready, CancellationToken stop)
    {
        var window = new Clicker(p);
        using var world = OnlineWorld.OverSignalRAt(address);
        var dealer = world.AddPhone("Ann", 3);
        var guide = world.AddPhone("Guide", 4);
        void Pump() => world.Step();
        window.Click(guide, "btnOnline", Pump);
        world.GoOnline(dealer);
        world.GoOnline(guide);
        var code = world.CreatePrivateRoom(dealer, "Bench");
        window.Click(guide, "btnFindRoom", Pump);
        guide.Click("btnFindRoom");
        world.Settle();
        window.Click(guide, "txtCodeField", Pump);
        Clicker.Type(code);
        window.Click(guide, "btnCreateJoin", Pump);
        world.RunUntil(() => dealer.RowNames().Count == 2, "the window in the room");
        world.Settle();
        dealer.Click("btnStart");
        world.RunUntil(() => dealer.IsDealer() && dealer.IsVisible(AlphaSelect.PanelName), "the first round dealt by the headless player");
        ready.Set();
        while (!stop.IsCancellationRequested) world.Step();
    }

    static string Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }

    static void Stop(Process p)
    {
        if (p.HasExited) return;
        Run("kill", "-TERM", p.Id.ToString(CultureInfo.InvariantCulture));
        if (!p.WaitForExit(10000)) p.Kill(entireProcessTree: true);
    }

    /// <summary>User and system CPU time of a process, in clock ticks (1/100 s).</summary>
    static long CpuTicks(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
    }

    static (double rss, double peak) Memory(int pid)
    {
        double rss = 0, peak = 0;
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kib(line) / 1024;
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) peak = Kib(line) / 1024;
        }
        return (rss, peak);
        static double Kib(string line) => double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Resident memory by kind of mapping (the graphics library, the C heap, the runtime's own memory, the assemblies of
    /// the framework and of the program, other native libraries), then the largest mappings by name.
    /// </summary>
    static void PrintMemoryMap(int pid)
    {
        var sizes = new Dictionary<string, long>();
        var kinds = new Dictionary<string, long>();
        string current = "", kind = "";
        foreach (var line in File.ReadLines($"/proc/{pid}/smaps"))
        {
            if (MapHeader().IsMatch(line))
            {
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                var path = parts.Length > 5 ? parts[5] : "[anonymous]";
                current = Path.GetFileName(path);
                kind = KindOf(current, path.Contains("/shared/Microsoft.", StringComparison.Ordinal));
            }
            else if (line.StartsWith("Rss:", StringComparison.Ordinal))
            {
                long kib = long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
                sizes[current] = sizes.GetValueOrDefault(current) + kib;
                kinds[kind] = kinds.GetValueOrDefault(kind) + kib;
            }
        }
        Console.WriteLine("    by kind:");
        foreach (var (what, kib) in kinds.OrderByDescending(kv => kv.Value))
            Console.WriteLine($"    {kib / 1024.0,7:F1} MiB  {what}");
        Console.WriteLine("    largest mappings:");
        foreach (var (name, kib) in sizes.OrderByDescending(kv => kv.Value).Take(30))
            Console.WriteLine($"    {kib / 1024.0,7:F1} MiB  {name}");
    }

    static string KindOf(string mapping, bool framework) => mapping switch
    {
        "[heap]" => "C heap (fonts, pictures, the kept frame, the graphics library's state)",
        "[anonymous]" => "anonymous (.NET heap, the runtime's type data, thread stacks, other allocators)",
        "memfd:doublemapper" => "the runtime's executable memory (compiled code, stubs)",
        "System.Private.CoreLib.dll" => "CoreLib",
        _ when mapping.StartsWith("libLLVM", StringComparison.Ordinal) || mapping.StartsWith("swrast", StringComparison.Ordinal)
            || mapping.StartsWith("libGL", StringComparison.Ordinal) || mapping.StartsWith("libglapi", StringComparison.Ordinal)
            || mapping.StartsWith("libdrm", StringComparison.Ordinal) || mapping.StartsWith("libraylib", StringComparison.Ordinal)
            || mapping.StartsWith("libX", StringComparison.Ordinal) || mapping.StartsWith("libxcb", StringComparison.Ordinal)
            || mapping.StartsWith("libz3", StringComparison.Ordinal) || mapping.StartsWith("SYSV", StringComparison.Ordinal) => "the graphics library (Mesa, LLVM, X11, raylib)",
        _ when mapping.StartsWith("libcoreclr", StringComparison.Ordinal) || mapping.StartsWith("libclrjit", StringComparison.Ordinal)
            || mapping.StartsWith("libhostfxr", StringComparison.Ordinal) || mapping.StartsWith("libhostpolicy", StringComparison.Ordinal)
            || mapping.StartsWith("libSystem.", StringComparison.Ordinal) || mapping == "dotnet" => "the runtime's native libraries",
        _ when mapping.EndsWith(".dll", StringComparison.Ordinal) && framework => "the framework's assemblies (the web host, SignalR's service, networking, JSON, ...)",
        _ when mapping.EndsWith(".dll", StringComparison.Ordinal) => "the program's assemblies and the packages it brings",
        _ when mapping.Contains(".so", StringComparison.Ordinal) => "other native libraries (ICU, OpenSSL, SQLite, sound, the C library)",
        _ => "other mappings",
    };

    [GeneratedRegex(@"^[0-9a-f]+-[0-9a-f]+ ")]
    private static partial Regex MapHeader();

    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Velmora.slnx"))) return d.FullName;
        throw new InvalidOperationException("run from inside the repository");
    }

    [GeneratedRegex(@"First frame after (\d+) ms")]
    private static partial Regex FirstFrame();
}
