using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Velmora.WindowBench;

/// <summary>
/// The yardstick: a minimal Raylib-cs window of the game's size at the game's 60 fps cap, either drawing
/// nothing (clear and swap) or 200 rectangles and 50 texts a frame. It prints when its first frame is on screen.
/// </summary>
static class MinimalWindow
{
    public static int Run(bool busy)
    {
        var started = Stopwatch.StartNew();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "minimal");
        Raylib.SetTargetFPS(60);
        long frames = 0;
        while (!Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(18, 20, 58, 255));
            if (busy)
            {
                for (int i = 0; i < 200; i++)
                    Raylib.DrawRectangleRec(new Rectangle(i % 10 * 54, i / 10 * 48, 50, 44), new Color(43, 48, 119 + i % 100, 255));
                for (int i = 0; i < 50; i++)
                    Raylib.DrawTextEx(Raylib.GetFontDefault(), "Velmora " + i, new Vector2(10 + i % 5 * 105, 10 + i / 5 * 90), 20, 1, Color.White);
            }
            Raylib.EndDrawing();
            if (++frames == 1) Console.WriteLine($"First frame after {started.ElapsedMilliseconds} ms");
        }
        Raylib.CloseWindow();
        return 0;
    }
}
