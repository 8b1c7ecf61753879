using System.Diagnostics;
using Raylib_cs;
using Velmora.Desktop;
using Velmora.Engine;
using Velmora.TestKit;

namespace Velmora.WindowBench;

/// <summary>
/// CPU for one drawn frame of a screen (the window draws a frame only when its picture changed, so this is
/// what each change costs): the screen is reached headless, then drawn again and again into a real window.
/// </summary>
static class DrawCost
{
    public static int Run(int frames)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "draw cost");
        var painter = new WindowPainter();
        var screens = new (string name, Action<TestGame> reach)[]
        {
            ("letter picker, fast cycle", g =>
            {
                g.OpenDurationPicker();
                g.Click("btnOneMinute");
                g.Frames(10);
                g.Click("btnFast");
            }),
            ("main menu", _ => { }),
            ("time-trial screen, typing", g =>
            {
                g.StartTrial('s', "btnThreeMins");
                g.TypeOnly(1, "saba");
            }),
            ("store", g => { g.Click("btnStore"); g.Frames(30); }),
        };
        Console.WriteLine($"{"screen",-32} CPU per drawn frame (ms), {frames} frames");
        foreach (var (name, reach) in screens)
        {
            using var game = TestGame.Start(new TestGameOptions { Reachable = true, Prefs = new() { ["unlock_timetrial"] = 1, ["popup"] = "n", ["showrule"] = "n", ["blinker"] = "n" } });
            game.Frames(30);
            reach(game);
            game.Frames(5);
            var view = new RectF(0, 0, 540, 960);
            for (int i = 0; i < 30; i++) painter.Paint(game.Context, view, whole: true);
            var proc = Process.GetCurrentProcess();
            var cpu0 = proc.TotalProcessorTime;
            var wall = Stopwatch.StartNew();
            // Each frame steps the game first, so a cycling picker shows its next letter (read and uploaded anew).
            for (int i = 0; i < frames; i++)
            {
                game.Frame();
                painter.Paint(game.Context, view, whole: true);
            }
            proc.Refresh();
            var cpu = (proc.TotalProcessorTime - cpu0).TotalMilliseconds / frames;
            // Then as the window draws: only the frames that changed, and of them only the parts that changed.
            long drawn0 = painter.DrawnFrames;
            var cpu1 = proc.TotalProcessorTime;
            for (int i = 0; i < frames; i++)
            {
                game.Frame();
                painter.Paint(game.Context, view);
            }
            proc.Refresh();
            long drawn = painter.DrawnFrames - drawn0;
            var parts = drawn == 0 ? 0 : (proc.TotalProcessorTime - cpu1).TotalMilliseconds / drawn;
            Console.WriteLine($"{name,-32} {cpu,6:F2} CPU, {wall.Elapsed.TotalMilliseconds / frames,6:F2} wall; in parts {parts,6:F2} CPU per drawn frame ({drawn} of {frames} drawn)");
        }
        painter.Dispose();
        Raylib.CloseWindow();
        return 0;
    }
}
