using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Velmora.LoadBench;

/// <summary>The standalone service in its own process, on a free loopback port, with its /proc figures.</summary>
internal sealed partial class ServerProcess : IDisposable
{
    private static readonly double TicksPerSecond = 100.0;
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

    public static ServerProcess Start(BenchOptions o)
    {
        var dll = o.ServerDll ?? FindServerDll();
        var data = Path.Combine(Path.GetTempPath(), "velmora-bench", Guid.NewGuid().ToString("N"));
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { dll, "--bind", "127.0.0.1", "--port", "0", "--data", data, "--Velmora:ShareSerialization", o.ShareSerialization.ToString() })
        {
            info.ArgumentList.Add(a);
        }
        foreach (var setting in o.ServerSettings)
        {
            var (name, value) = Split(setting);
            info.ArgumentList.Add($"--Velmora:{name}");
            info.ArgumentList.Add(value);
        }
        foreach (var variable in o.ServerEnvironment)
        {
            var (name, value) = Split(variable);
            info.Environment[name] = value;
        }
        info.Environment["DOTNET_gcServer"] = o.ServerGc ? "1" : "0";
        info.Environment["DOTNET_gcConcurrent"] = o.ConcurrentGc ? "1" : "0";
        info.Environment["Logging__LogLevel__Default"] = "Warning";
        if (o.SpinLimit is { } spin)
        {
            info.Environment["DOTNET_ThreadPool_UnfairSemaphoreSpinLimit"] = spin.ToString(CultureInfo.InvariantCulture);
        }
        var process = Process.Start(info) ?? throw new InvalidOperationException("The service did not start.");
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) Console.Error.WriteLine($"[server] {e.Data}"); };
        process.BeginErrorReadLine();
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            var line = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("The service ended before it listened.");
            var m = ListeningLine().Match(line);
            if (m.Success)
            {
                var output = process.StandardOutput;
                _ = Task.Run(() => { while (output.ReadLine() is not null) { } });
                return new ServerProcess(process, new Uri(m.Groups[1].Value), data);
            }
        }
        process.Kill();
        throw new TimeoutException("The service did not report its address.");
    }

    private static (string Name, string Value) Split(string pair)
    {
        var at = pair.IndexOf('=');
        return at > 0 ? (pair[..at], pair[(at + 1)..]) : throw new ArgumentException($"Expected Name=value, got '{pair}'.");
    }

    /// <summary>User plus system CPU seconds of the service so far.</summary>
    public double CpuSeconds() => UserSystemSeconds().User + UserSystemSeconds().System;

    /// <summary>User and system CPU seconds of the service so far, from /proc.</summary>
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
        try
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
        try
        {
            Directory.Delete(dataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
