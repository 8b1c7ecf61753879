using System.Runtime.InteropServices;

namespace Velmora.Desktop;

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
