using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.TestKit;

// Engine figures: frame rate and per-frame CPU of the headless host on a busy panel, and how long the
// window takes from start to its first frame. Prints figures; never fails on them.
//   dotnet run -c Release --project bench/Velmora.EngineBench [-- --frames N] [-- --startup-runs N]
int frames = 20000, startupRuns = 5;
for (int i = 0; i < args.Length - 1; i++)
{
    if (args[i] == "--frames") frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
    if (args[i] == "--startup-runs") startupRuns = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
}

HeadlessFrames(frames);
HeadlessGameFrames(frames);
WindowStartup(startupRuns, embeddedService: false);
WindowStartup(startupRuns, embeddedService: true);

static void HeadlessFrames(int frames)
{
    using var game = TestGame.Start(new TestGameOptions { BuildScene = BusyPanel });
    Measure("headless host, panel of 200 widgets", game, frames);
}

static void HeadlessGameFrames(int frames)
{
    using var game = TestGame.Start();
    Measure("headless host, the game's main menu", game, frames);
}

static void Measure(string what, TestGame game, int frames)
{
    game.Frames(500); // warm up
    var proc = Process.GetCurrentProcess();
    var cpu0 = proc.TotalProcessorTime;
    var wall = Stopwatch.StartNew();
    var input = new InputFrame { PointerPosition = new Vec2(540, 900) };
    for (int i = 0; i < frames; i++) game.Frame(i % 2 == 0 ? input : null);
    wall.Stop();
    proc.Refresh();
    var cpu = proc.TotalProcessorTime - cpu0;
    Console.WriteLine($"{what}: {frames / wall.Elapsed.TotalSeconds:F0} frames/s, " +
                      $"{wall.Elapsed.TotalMilliseconds * 1000 / frames:F1} us wall and {cpu.TotalMilliseconds * 1000 / frames:F1} us CPU per frame");
}

/// <summary>A scrolling panel of 200 widgets of every kind, with a component that updates texts each frame.</summary>
static void BusyPanel(GameContext ctx)
{
    var canvas = ctx.Scene.CreateObject("Canvas");
    canvas.Rect = new RectF(0, 0, 1080, 1920);
    canvas.AddComponent<Image>();
    var list = canvas.AddChild("List", new RectF(0, 0, 1080, 1920));
    var content = list.AddChild("Content");
    list.AddComponent<ScrollList>(l => l.Content = content);
    var labels = new List<Label>();
    for (int i = 0; i < 50; i++)
    {
        var row = content.AddChild("Row" + i, new RectF(0, 0, 0, 140));
        row.AddComponent<Image>(im => im.Shape = ImageShape.RoundedRectangle);
        labels.Add(row.AddChild("Label", new RectF(20, 0, 400, 140)).AddComponent<Label>());
        row.AddChild("Button", new RectF(440, 10, 300, 120)).AddComponent<Button>();
        row.AddChild("Field", new RectF(760, 10, 300, 120)).AddComponent<InputField>();
    }
    canvas.AddComponent<Ticker>(t => t.Labels = labels);
}

/// <summary>Start to first frame, without a service or with the embedded one starting beside the window (on a free port).</summary>
static void WindowStartup(int runs, bool embeddedService)
{
    var desktop = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../src/Velmora.Desktop"));
    if (!Directory.Exists(desktop) || Environment.GetEnvironmentVariable("DISPLAY") is null or "")
    {
        Console.WriteLine("window start-up: skipped (run under a display, e.g. xvfb-run -a dotnet run ...)");
        return;
    }
    var build = Process.Start(new ProcessStartInfo("dotnet", ["build", desktop, "-c", "Release", "-v", "quiet", "-nologo"]) { RedirectStandardOutput = true })!;
    build.StandardOutput.ReadToEnd();
    build.WaitForExit();
    var dll = Path.Combine(desktop, "bin/Release/net10.0/Velmora.Desktop.dll");
    var times = new List<double>();
    for (int i = 0; i < runs; i++)
    {
        var data = Directory.CreateTempSubdirectory("velmora-bench-").FullName;
        string[] service = embeddedService ? ["--service", $"http://127.0.0.1:{FreePort()}"] : ["--no-embedded-service"];
        var psi = new ProcessStartInfo("dotnet", [dll, "--data", data, "--screenshot", Path.Combine(data, "s.png"), "--frames", "1", .. service])
        { RedirectStandardOutput = true, RedirectStandardError = true };
        var wall = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        var m = Regex.Match(output, @"First frame after (\d+) ms");
        if (m.Success) times.Add(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        Directory.Delete(data, true);
    }
    if (times.Count == 0)
    {
        Console.WriteLine("window start-up: the program reported no first frame");
        return;
    }
    times.Sort();
    Console.WriteLine($"window start-up to first frame (inside the process, {(embeddedService ? "embedded service starting" : "no service")}): median {times[times.Count / 2]:F0} ms, min {times[0]:F0} ms, max {times[^1]:F0} ms over {times.Count} runs");
}

static int FreePort()
{
    var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
    listener.Start();
    int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    listener.Stop();
    return port;
}

sealed class Ticker : Component
{
    public List<Label> Labels = new();
    int n;

    protected override void OnUpdate()
    {
        n++;
        for (int i = 0; i < Labels.Count; i++) Labels[i].Text = ((n + i) % 1000).ToString(CultureInfo.InvariantCulture);
    }
}
