using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Velmora.Engine;
using Velmora.Engine.Storage;
using Velmora.TestKit;

namespace Velmora.WindowBench;

/// <summary>One figure of one run: CPU over the sample, resident memory now and at its peak, time to the first frame.</summary>
readonly record struct Sample(double Cores, double RssMiB, double PeakMiB, double FirstFrameMs);

/// <summary>Runs each case a few times, one process at a time, and prints the median with the spread.</summary>
sealed partial class SideBySide(int seconds, int runs, string? shots, string? perf, string? only, bool memoryMap)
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
        Console.WriteLine($"{"case",-52} {"cores",-20} {"RSS MiB",-16} {"peak RSS MiB",-16} first frame ms");
        Report("minimal window, drawing nothing", () => Measure(["dotnet", selfDll, "--minimal"], null));
        Report("minimal window, 200 rectangles and 50 texts", () => Measure(["dotnet", selfDll, "--minimal", "busy"], null));
        Report("game: main menu at rest", () => Measure(Game(out var d, Quiet, "--no-embedded-service"), null, d));
        Report("game: first screen, embedded service started", () => Measure(Game(out var d, new(), "--service", $"http://127.0.0.1:{FreePort()}"), null, d));
        Report("game: time-trial screen while typing", () => Measure(Game(out var d, Quiet, "--no-embedded-service"), TypeInTrial, d));
        return 0;
    }

    string current = "";

    static Dictionary<string, object> Quiet => new() { ["unlock_timetrial"] = 1, ["popup"] = "n", ["showrule"] = "n", ["blinker"] = "n" };

    void Report(string what, Func<Sample?> once)
    {
        if (only is not null && !what.Contains(only, StringComparison.OrdinalIgnoreCase)) return;
        current = what;
        var all = new List<Sample>();
        for (int i = 0; i < runs; i++)
            if (once() is { } s) all.Add(s);
        if (all.Count == 0) { Console.WriteLine($"{what,-52} no figures (the program did not start)"); return; }
        Console.WriteLine($"{what,-52} {Spread(all, s => s.Cores, "F3"),-20} {Spread(all, s => s.RssMiB, "F0"),-16} {Spread(all, s => s.PeakMiB, "F0"),-16} {Spread(all, s => s.FirstFrameMs, "F0")}");
    }

    static string Spread(List<Sample> all, Func<Sample, double> f, string format)
    {
        var v = all.Select(f).Order().ToList();
        return $"{v[v.Count / 2].ToString(format, CultureInfo.InvariantCulture)} [{v[0].ToString(format, CultureInfo.InvariantCulture)}-{v[^1].ToString(format, CultureInfo.InvariantCulture)}]";
    }

    /// <summary>The window program with a fresh data folder holding these preferences.</summary>
    string[] Game(out string data, Dictionary<string, object> prefs, params string[] extra)
    {
        data = Directory.CreateTempSubdirectory("velmora-windowbench-").FullName;
        var store = new PreferenceStore(PreferenceStore.ProfileFile(data, "default"), new GameLog("bench"));
        foreach (var (k, v) in prefs)
        {
            if (v is int n) store.SetInt(k, n);
            else store.SetString(k, (string)v);
        }
        store.Flush();
        return ["dotnet", desktopDll, "--data", data, .. extra];
    }

    /// <summary>Starts the program, waits for its first frame and a settling time, runs the action while sampling, then ends it.</summary>
    Sample? Measure(string[] command, Action<Process, CancellationToken>? during, string? data = null)
    {
        var psi = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in command.Skip(1)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var firstFrame = new TaskCompletionSource<double>();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line && FirstFrame().Match(line) is { Success: true } m)
                firstFrame.TrySetResult(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            if (!firstFrame.Task.Wait(TimeSpan.FromSeconds(30))) return null;
            Thread.Sleep(TimeSpan.FromSeconds(3));
            using var stop = new CancellationTokenSource();
            var acting = during is null ? Task.CompletedTask : Task.Run(() => during(p, stop.Token));
            if (during is not null) Thread.Sleep(TimeSpan.FromSeconds(4)); // reach the screen first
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
                Run("import", "-window", "root", Path.Combine(shots, $"{Path.GetFileName(command[^1])}-{p.Id}.png"));
            }
            stop.Cancel();
            acting.Wait(TimeSpan.FromSeconds(10));
            return new Sample(cores, rss, peak, firstFrame.Task.Result);
        }
        finally
        {
            Stop(p);
            if (data is not null) try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>Opens a three-minute trial through the window as a player would, then types and erases a word without pause.</summary>
    void TypeInTrial(Process p, CancellationToken stop)
    {
        using var game = TestGame.Start(new TestGameOptions { Reachable = false, Prefs = Quiet });
        game.Frames(10);
        var window = Run("xdotool", "search", "--sync", "--onlyvisible", "--pid", p.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0].Trim();
        void Click(string name)
        {
            var at = game.Get(name).WorldRect.Center;
            float scale = 540f / 1080f;
            Run("xdotool", "mousemove", "--window", window, ((int)(at.X * scale)).ToString(CultureInfo.InvariantCulture), ((int)(at.Y * scale)).ToString(CultureInfo.InvariantCulture));
            Run("xdotool", "mousedown", "1");
            Thread.Sleep(100);
            Run("xdotool", "mouseup", "1");
            game.Click(name);
            game.Frames(20);
            Thread.Sleep(400);
        }
        Click("btnTimeTrial");
        Click("btnThreeMins");
        // The fast cycle shows every letter of the pack within half a second, so all of them have been drawn.
        Click("btnFast");
        Thread.Sleep(1000);
        Click("imgBox");
        Click("btnGo");
        Click("cat1");
        while (!stop.IsCancellationRequested)
        {
            Run("xdotool", "type", "--delay", "120", "saba");
            Run("xdotool", "key", "--delay", "120", "BackSpace", "BackSpace", "BackSpace", "BackSpace");
        }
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

    /// <summary>Resident memory by mapping (library, heap, anonymous), the largest first.</summary>
    static void PrintMemoryMap(int pid)
    {
        var sizes = new Dictionary<string, long>();
        string current = "";
        foreach (var line in File.ReadLines($"/proc/{pid}/smaps"))
        {
            if (MapHeader().IsMatch(line))
            {
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                current = parts.Length > 5 ? Path.GetFileName(parts[5]) : "[anonymous]";
            }
            else if (line.StartsWith("Rss:", StringComparison.Ordinal))
                sizes[current] = sizes.GetValueOrDefault(current) + long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
        }
        foreach (var (name, kib) in sizes.OrderByDescending(kv => kv.Value).Take(8))
            Console.WriteLine($"    {kib / 1024.0,7:F1} MiB  {name}");
    }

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
