using System.Runtime.InteropServices;
using Velmora.Engine.Platform;

namespace Velmora.Desktop;

/// <summary>Keeps the X screen saver from starting while the game asks for the screen to stay awake.</summary>
sealed partial class DesktopScreenSleep : IScreenSleep, IDisposable
{
    static readonly TimeSpan Every = TimeSpan.FromSeconds(30);
    IntPtr display;
    DateTime last = DateTime.MinValue;

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XResetScreenSaver(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    public bool KeepAwake { get; set; }

    /// <summary>Called once a frame: while awake is asked for, the screen saver's clock is reset now and then.</summary>
    public void Tick()
    {
        if (!KeepAwake || DateTime.UtcNow - last < Every) return;
        last = DateTime.UtcNow;
        try
        {
            if (display == IntPtr.Zero) display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return;
            XResetScreenSaver(display);
            XFlush(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            KeepAwake = false;
        }
    }

    public void Dispose()
    {
        if (display != IntPtr.Zero) XCloseDisplay(display);
        display = IntPtr.Zero;
    }
}
