using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Velmora.LoadBench;

/// <summary>A service in its own process on a free loopback port (the multiplayer service, or the bench's raw relay), with its
/// /proc figures. It owns a data folder of its own in the temp folder, removed when the process ends, also when it never
/// came to listen.</summary>
internal sealed partial class ServerProcess : IDisposable
{
    private static readonly double TicksPerSecond = 100.0;
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(30);
    private readonly Process process;
    private readonly string dataFolder;

    private ServerProcess(Process process, Uri address, string dataFolder)
    {
        this.process = process;
        Address = address;
        this.dataFolder = dataFolder;
    }

    public Uri Address { get; }
    public int Pid => process.Id;

    [GeneratedRegex(@"listening on (http://\S+)")]
    private static partial Regex ListeningLine();

    /// <summary>The multiplayer service (this repository's Release build, or <paramref name="dll"/>) with these settings
    /// ("Name=value", section Velmora) and environment variables ("NAME=value").</summary>
    public static ServerProcess StartService(string? dll, IEnumerable<string> settings, IEnumerable<string> environment, bool serverGc = false,
        bool concurrentGc = true, int? spinLimit = null, bool shareSerialization = true)
    {
        var arguments = new List<string> { "--bind", "127.0.0.1", "--port", "0", "--Velmora:ShareSerialization", shareSerialization.ToString() };
        foreach (var setting in settings)
        {
            var (name, value) = Split(setting);
            arguments.Add($"--Velmora:{name}");
            arguments.Add(value);
        }
        var variables = new Dictionary<string, string>
        {
            ["DOTNET_gcServer"] = serverGc ? "1" : "0",
            ["DOTNET_gcConcurrent"] = concurrentGc ? "1" : "0",
            ["Logging__LogLevel__Default"] = "Warning",
        };
        if (spinLimit is { } spin)
        {
            variables["DOTNET_ThreadPool_UnfairSemaphoreSpinLimit"] = spin.ToString(CultureInfo.InvariantCulture);
        }
        foreach (var variable in environment)
        {
            var (name, value) = Split(variable);
            variables[name] = value;
        }
        return Start(dll ?? FindServerDll(), arguments, variables, "--data");
    }

    /// <summary>Runs <c>dotnet DLL ARGUMENTS</c> and waits for its "listening on http://..." line. With <paramref name="dataOption"/>
    /// the process is given a fresh data folder after that option. A process that ends, or says nothing of where it listens
    /// within the start limit, is ended and its data folder removed.</summary>
    public static ServerProcess Start(string dll, IEnumerable<string> arguments, IReadOnlyDictionary<string, string> environment, string? dataOption = null)
    {
        var data = Path.Combine(Path.GetTempPath(), "velmora-bench", Guid.NewGuid().ToString("N"));
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(dll);
        if (dataOption is not null)
        {
            info.ArgumentList.Add(dataOption);
            info.ArgumentList.Add(data);
        }
        foreach (var a in arguments)
        {
            info.ArgumentList.Add(a);
        }
        foreach (var (name, value) in environment)
        {
            info.Environment[name] = value;
        }
        Process? process = null;
        try
        {
            process = Process.Start(info) ?? throw new InvalidOperationException($"{dll} did not start.");
            process.ErrorDataReceived += (_, e) => { if (e.Data is not null) Console.Error.WriteLine($"[server] {e.Data}"); };
            process.BeginErrorReadLine();
            var address = ReadAddress(process.StandardOutput, dll);
            var output = process.StandardOutput;
            _ = Task.Run(() => { while (output.ReadLine() is not null) { } });
            return new ServerProcess(process, address, data);
        }
        catch
        {
            End(process);
            RemoveFolder(data);
            throw;
        }
    }

    /// <summary>The address of the process's "listening on" line, read within the start limit.</summary>
    private static Uri ReadAddress(StreamReader output, string dll)
    {
        using var limit = new CancellationTokenSource(StartLimit);
        try
        {
            while (true)
            {
                var line = output.ReadLineAsync(limit.Token).AsTask().GetAwaiter().GetResult()
                    ?? throw new InvalidOperationException($"{Path.GetFileName(dll)} ended before it listened.");
                if (ListeningLine().Match(line) is { Success: true } m)
                {
                    return new Uri(m.Groups[1].Value);
                }
            }
        }
        catch (OperationCanceledException)
        {
            throw new TimeoutException($"{Path.GetFileName(dll)} did not say where it listens within {StartLimit.TotalSeconds:F0} s.");
        }
    }

    private static (string Name, string Value) Split(string pair)
    {
        var at = pair.IndexOf('=');
        return at > 0 ? (pair[..at], pair[(at + 1)..]) : throw new ArgumentException($"Expected Name=value, got '{pair}'.");
    }

    /// <summary>User plus system CPU seconds of the process so far.</summary>
    public double CpuSeconds()
    {
        var (user, system) = UserSystemSeconds();
        return user + system;
    }

    /// <summary>User and system CPU seconds of the process so far, from /proc.</summary>
    public (double User, double System) UserSystemSeconds()
    {
        var stat = File.ReadAllText($"/proc/{Pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // Fields 14 and 15 of the whole line are the 12th and 13th after the command name.
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) / TicksPerSecond, long.Parse(fields[12], CultureInfo.InvariantCulture) / TicksPerSecond);
    }

    /// <summary>Peak resident set size in MiB.</summary>
    public double PeakRssMiB() => StatusMiB("VmHWM:");

    /// <summary>Resident set size now, in MiB.</summary>
    public double RssMiB() => StatusMiB("VmRSS:");

    private double StatusMiB(string field)
    {
        foreach (var line in File.ReadLines($"/proc/{Pid}/status"))
        {
            if (line.StartsWith(field, StringComparison.Ordinal))
            {
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
            }
        }
        return double.NaN;
    }

    private static string FindServerDll()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Velmora.slnx")))
        {
            dir = dir.Parent;
        }
        var dll = dir is null ? null : Path.Combine(dir.FullName, "src", "Velmora.Server", "bin", "Release", "net10.0", "Velmora.Server.dll");
        return dll is not null && File.Exists(dll)
            ? dll
            : throw new FileNotFoundException("Build the service first: dotnet build -c Release src/Velmora.Server (or pass --server-dll).");
    }

    public void Dispose()
    {
        End(process);
        RemoveFolder(dataFolder);
    }

    private static void End(Process? process)
    {
        if (process is null)
        {
            return;
        }
        try
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
    }

    private static void RemoveFolder(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
        catch (IOException e)
        {
            Console.Error.WriteLine($"Could not remove the service's data folder {folder}: {e.Message}");
        }
        catch (UnauthorizedAccessException e)
        {
            Console.Error.WriteLine($"Could not remove the service's data folder {folder}: {e.Message}");
        }
    }
}
