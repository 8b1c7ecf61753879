using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using RColor = Raylib_cs.Color;

namespace Velmora.Desktop;

/// <summary>
/// Draws the game into the window only when its picture changes. Each frame the scene is turned into a draw
/// list; when the list equals the last one drawn, the window keeps the picture it shows and only its input is
/// read. A resize, a change of focus, a window coming back from the task bar, or a part of it uncovered after
/// another window lay over it, draws the frame again.
/// </summary>
sealed class WindowPainter : IDisposable
{
    static readonly RColor Bars = new(8, 9, 28, 255);

    readonly Fonts fonts = new();
    readonly SceneRenderer renderer;
    readonly SceneDrawing drawing = new();
    readonly X11Exposure? exposure = X11Exposure.TryOpen();
    RectF lastView;
    bool wasFocused, wasMinimized;

    public WindowPainter() => renderer = new SceneRenderer(fonts);

    /// <summary>Frames drawn so far (the others showed the picture already there).</summary>
    public long DrawnFrames => drawing.DrawnFrames;

    /// <summary>
    /// Draws this frame when it looks different from the last one, or when <paramref name="force"/>; then
    /// <paramref name="beforeSwap"/> runs while the new picture is still in the back buffer. False when nothing was drawn.
    /// </summary>
    public bool Paint(GameContext ctx, RectF view, bool force, Action? beforeSwap = null)
    {
        bool focused = Raylib.IsWindowFocused(), minimized = Raylib.IsWindowMinimized();
        bool lost = exposure?.TakeExposed() ?? false;
        bool must = force || lost || view != lastView || focused != wasFocused || (wasMinimized && !minimized);
        wasFocused = focused;
        wasMinimized = minimized;
        lastView = view;
        if (!drawing.Update(ctx, must))
        {
            Raylib.PollInputEvents();
            return false;
        }

        // The canvas is drawn straight into the window at the window's own size: drawing it full size
        // and scaling it down costs four times the pixels, which software graphics feel.
        Raylib.BeginDrawing();
        // Clearing costs as much as a full-window fill; skip it when the canvas paints every pixel anyway.
        bool filled = drawing.Current.CoversCanvas && view.X <= 0 && view.Y <= 0
            && view.Width >= Raylib.GetScreenWidth() && view.Height >= Raylib.GetScreenHeight();
        if (!filled) Raylib.ClearBackground(Bars);
        var camera = new Camera2D { Offset = new Vector2(view.X, view.Y), Target = Vector2.Zero, Rotation = 0, Zoom = view.Width / UiSystem.CanvasWidth };
        Raylib.BeginMode2D(camera);
        renderer.Draw(drawing.Current, view);
        Raylib.EndMode2D();
        beforeSwap?.Invoke();
        Raylib.EndDrawing();
        return true;
    }

    public void Dispose()
    {
        exposure?.Dispose();
        renderer.Dispose();
        fonts.Dispose();
    }
}

/// <summary>
/// Keeps the frame loop at a steady rate by sleeping until each frame's start time (to a fraction of a
/// millisecond, without spinning), whether or not the frame drew anything.
/// </summary>
sealed partial class FramePacer(int framesPerSecond)
{
    readonly long period = Stopwatch.Frequency / framesPerSecond;
    long next = Stopwatch.GetTimestamp();

    /// <summary>Waits for the start of the next frame; a frame that ran late moves the schedule instead of rushing the ones after it.</summary>
    public void Wait()
    {
        next += period;
        long now = Stopwatch.GetTimestamp();
        if (now >= next)
        {
            if (now - next > period) next = now;
            return;
        }
        SleepUntil(next);
    }

    static void SleepUntil(long timestamp)
    {
        // On Linux the stopwatch is the monotonic clock in nanoseconds, so the deadline can be given to it as is.
        if (OperatingSystem.IsLinux() && Stopwatch.Frequency == 1_000_000_000)
        {
            var at = new TimeSpec { Seconds = timestamp / 1_000_000_000, Nanoseconds = timestamp % 1_000_000_000 };
            while (clock_nanosleep(ClockMonotonic, TimerAbsTime, ref at, IntPtr.Zero) == Eintr) { }
            return;
        }
        var left = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), timestamp);
        if (left > TimeSpan.Zero) Thread.Sleep(left);
    }

    const int ClockMonotonic = 1, TimerAbsTime = 1, Eintr = 4;

    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", SetLastError = false)]
    private static partial int clock_nanosleep(int clock, int flags, ref TimeSpec request, IntPtr remain);
}

/// <summary>
/// Tells when parts of the game's window were uncovered and lost their picture (a desktop without a compositor
/// does not keep it), by watching the window's exposure on a display connection of its own.
/// </summary>
sealed partial class X11Exposure : IDisposable
{
    const long ExposureMask = 1L << 15, StructureNotifyMask = 1L << 17;
    const int Expose = 12, MapNotify = 19;

    readonly IntPtr display;
    readonly IntPtr eventBuffer = Marshal.AllocHGlobal(256);

    X11Exposure(IntPtr display) => this.display = display;

    /// <summary>Watches this process's windows on the current display; null when there is no X display or no window of ours on it.</summary>
    public static X11Exposure? TryOpen()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return null;
            var pidAtom = XInternAtom(d, "_NET_WM_PID", onlyIfExists: 1);
            int found = pidAtom == 0 ? 0 : Watch(d, XDefaultRootWindow(d), pidAtom, (uint)Environment.ProcessId, depth: 0);
            if (found == 0)
            {
                XCloseDisplay(d);
                return null;
            }
            XFlush(d);
            return new X11Exposure(d);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Selects exposure events on every window beneath <paramref name="w"/> that belongs to this process.</summary>
    static int Watch(IntPtr d, ulong w, ulong pidAtom, uint pid, int depth)
    {
        int found = 0;
        if (depth > 0 && PidOf(d, w, pidAtom) == pid)
        {
            XSelectInput(d, w, ExposureMask | StructureNotifyMask);
            found++;
        }
        if (depth >= 3 || XQueryTree(d, w, out _, out _, out var children, out uint count) == 0) return found;
        try
        {
            for (int i = 0; i < count; i++) found += Watch(d, (ulong)Marshal.ReadInt64(children, i * 8), pidAtom, pid, depth + 1);
        }
        finally
        {
            if (children != IntPtr.Zero) XFree(children);
        }
        return found;
    }

    static uint? PidOf(IntPtr d, ulong w, ulong pidAtom)
    {
        if (XGetWindowProperty(d, w, pidAtom, 0, 1, 0, 0, out _, out int format, out ulong items, out _, out var data) != 0) return null;
        try
        {
            return format == 32 && items == 1 ? (uint)Marshal.ReadInt64(data) : null;
        }
        finally
        {
            if (data != IntPtr.Zero) XFree(data);
        }
    }

    /// <summary>True when the window was uncovered or mapped since the last call.</summary>
    public bool TakeExposed()
    {
        bool exposed = false;
        while (XPending(display) > 0)
        {
            XNextEvent(display, eventBuffer);
            int type = Marshal.ReadInt32(eventBuffer);
            if (type is Expose or MapNotify) exposed = true;
        }
        return exposed;
    }

    public void Dispose()
    {
        XCloseDisplay(display);
        Marshal.FreeHGlobal(eventBuffer);
    }

    [LibraryImport("libX11.so.6")] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport("libX11.so.6")] private static partial ulong XDefaultRootWindow(IntPtr display);
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)] private static partial ulong XInternAtom(IntPtr display, string name, int onlyIfExists);
    [LibraryImport("libX11.so.6")] private static partial int XQueryTree(IntPtr display, ulong w, out ulong root, out ulong parent, out IntPtr children, out uint count);
    [LibraryImport("libX11.so.6")] private static partial int XFree(IntPtr data);
    [LibraryImport("libX11.so.6")] private static partial int XSelectInput(IntPtr display, ulong w, long mask);
    [LibraryImport("libX11.so.6")] private static partial int XFlush(IntPtr display);
    [LibraryImport("libX11.so.6")] private static partial int XPending(IntPtr display);
    [LibraryImport("libX11.so.6")] private static partial int XNextEvent(IntPtr display, IntPtr ev);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowProperty(IntPtr display, ulong w, ulong property, long offset, long length, int delete, ulong type,
        out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);
}
