/*
 * Tests for a display by really opening a connection to the X server and closing it again, since
 * DISPLAY can be set and still name a server that does not answer. Systems other than Linux pass
 * untested.
 */
using System.Runtime.InteropServices;

namespace Velmora.Desktop;

/// <summary>Finds out whether a graphical display can be opened, before the window library tries (it crashes without one).</summary>
static partial class DisplayCheck
{
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>
    /// The reason is empty when the result is true, and otherwise says what is missing.
    /// </summary>
    public static bool IsAvailable(out string reason)
    {
        if (!OperatingSystem.IsLinux())
        {
            reason = "";
            return true;
        }
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "no graphical display: DISPLAY is not set";
            return false;
        }
        // The library is loaded at the first call into it, so a missing libX11 shows up here as an
        // exception.
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero)
            {
                reason = $"the display \"{display}\" cannot be opened";
                return false;
            }
            XCloseDisplay(d);
            reason = "";
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "the X11 client library (libX11.so.6) is not installed";
            return false;
        }
    }
}
