using System.Runtime.InteropServices;

namespace Velmora.Desktop;

/// <summary>
/// The pointer as the X server sees it, on a connection of our own beside the window library's: where the pointer
/// is now (in screen coordinates), and every press and release of the left button in the order they came, from
/// the input extension's raw events. The window library reads its button state once a frame and keeps no
/// history, so a press and release that both come between two of its reads (a touchpad tap, a scripted click)
/// leave no trace there; here each one is seen. Raw events come from the whole screen, so the caller decides
/// whether the pointer was on the window. Without an X display or the input extension, it reports nothing.
/// </summary>
sealed unsafe partial class X11Pointer : IDisposable
{
    const string Xlib = "libX11.so.6";
    const string Xi = "libXi.so.6";
    const int GenericEvent = 35;
    const int MappingNotify = 34;
    const int XIAllMasterDevices = 1;
    const int XIRawButtonPress = 15;
    const int XIRawButtonRelease = 16;
    const int LeftButton = 1;

    IntPtr display;
    readonly nuint root;
    readonly int inputOpcode;
    /// <summary>The physical button that the player's mapping makes the left one (the right one on a left-handed mouse).</summary>
    int leftButton = 1;

    X11Pointer(IntPtr display, nuint root, int inputOpcode)
    {
        this.display = display;
        this.root = root;
        this.inputOpcode = inputOpcode;
        ReadButtonMapping();
    }

    /// <summary>Raw events name buttons as the device does; the mapping says which of them the player uses as the left one.</summary>
    void ReadButtonMapping()
    {
        var map = stackalloc byte[256];
        int count = XGetPointerMapping(display, map, 256);
        leftButton = 1;
        for (int i = 0; i < count; i++)
            if (map[i] == LeftButton)
            {
                leftButton = i + 1;
                return;
            }
    }

    /// <summary>True when the raw button events are coming (the input extension answered).</summary>
    public bool SeesButtons => inputOpcode >= 0;

    /// <summary>Opens the connection; null off X11 or when the display cannot be opened.</summary>
    public static X11Pointer? Open()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return null;
            var root = XDefaultRootWindow(d);
            return new X11Pointer(d, root, SelectRawButtons(d, root));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The input extension's opcode once the raw button events of every pointer are selected; -1 when it is missing.</summary>
    static int SelectRawButtons(IntPtr d, nuint root)
    {
        try
        {
            if (XQueryExtension(d, "XInputExtension", out var opcode, out _, out _) == 0) return -1;
            // Raw events reach every client that asks, whoever holds the pointer, from version 2.1 on.
            int major = 2, minor = 2;
            if (XIQueryVersion(d, ref major, ref minor) != 0 || (major == 2 && minor < 1)) return -1;
            byte* bits = stackalloc byte[4];
            bits[XIRawButtonPress >> 3] |= 1 << (XIRawButtonPress & 7);
            bits[XIRawButtonRelease >> 3] |= 1 << (XIRawButtonRelease & 7);
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
            if (XISelectEvents(d, root, &mask, 1) != 0) return -1;
            XFlush(d);
            return opcode;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return -1;
        }
    }

    /// <summary>Takes the left-button presses (true) and releases (false) that came since the last call, in order.</summary>
    public void TakeLeftButton(List<bool> into)
    {
        if (display == IntPtr.Zero) return;
        var ev = stackalloc byte[XEventSize];
        while (XPending(display) > 0)
        {
            XNextEvent(display, ev);
            var cookie = (XGenericEventCookie*)ev;
            if (cookie->Type == MappingNotify) ReadButtonMapping();
            if (cookie->Type != GenericEvent || cookie->Extension != inputOpcode || XGetEventData(display, cookie) == 0) continue;
            if (cookie->EvType is XIRawButtonPress or XIRawButtonRelease && ((XIRawEvent*)cookie->Data)->Detail == leftButton)
                into.Add(cookie->EvType == XIRawButtonPress);
            XFreeEventData(display, cookie);
        }
    }

    /// <summary>Where the pointer is now, in screen coordinates; null when it is on another screen.</summary>
    public (int X, int Y)? Position()
    {
        if (display == IntPtr.Zero) return null;
        bool sameScreen = XQueryPointer(display, root, out _, out _, out var x, out var y, out _, out _, out _) != 0;
        return sameScreen ? (x, y) : null;
    }

    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        XCloseDisplay(display);
        display = IntPtr.Zero;
    }

    // ---- Xlib and the input extension ----

    /// <summary>An XEvent is a union of 24 longs.</summary>
    const int XEventSize = 24 * 8;

    [StructLayout(LayoutKind.Sequential)]
    struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [LibraryImport(Xlib)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(Xlib)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(Xlib)]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport(Xlib, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(Xlib)]
    private static partial int XFlush(IntPtr display);

    [LibraryImport(Xlib)]
    private static partial int XPending(IntPtr display);

    [LibraryImport(Xlib)]
    private static partial int XNextEvent(IntPtr display, byte* ev);

    [LibraryImport(Xlib)]
    private static partial int XGetEventData(IntPtr display, XGenericEventCookie* cookie);

    [LibraryImport(Xlib)]
    private static partial void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);

    [LibraryImport(Xlib)]
    private static partial int XQueryPointer(IntPtr display, nuint window, out nuint rootReturn, out nuint childReturn,
        out int rootX, out int rootY, out int winX, out int winY, out uint mask);

    [LibraryImport(Xlib)]
    private static partial int XGetPointerMapping(IntPtr display, byte* map, int count);

    [LibraryImport(Xi)]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport(Xi)]
    private static partial int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);
}
