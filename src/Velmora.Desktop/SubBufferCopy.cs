using System.Runtime.InteropServices;

namespace Velmora.Desktop;

/// <summary>
/// Shows a rectangle of the window's back buffer on the window, leaving the rest of what the window shows as it
/// is (GLX_MESA_copy_sub_buffer); the window's graphics context must be current on this thread.
/// </summary>
sealed unsafe partial class SubBufferCopy
{
    readonly delegate* unmanaged<IntPtr, ulong, int, int, int, int, void> copy;

    SubBufferCopy(delegate* unmanaged<IntPtr, ulong, int, int, int, int, void> copy) => this.copy = copy;

    /// <summary>Null when the window's graphics are not GLX, or GLX cannot show part of a back buffer.</summary>
    public static SubBufferCopy? TryOpen()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var display = glXGetCurrentDisplay();
            if (display == IntPtr.Zero || glXGetCurrentDrawable() == 0) return null;
            var extensions = Marshal.PtrToStringUTF8(glXQueryExtensionsString(display, XDefaultScreen(display))) ?? "";
            if (!extensions.Split(' ').Contains("GLX_MESA_copy_sub_buffer")) return null;
            var f = glXGetProcAddressARB("glXCopySubBufferMESA");
            return f == IntPtr.Zero ? null : new SubBufferCopy((delegate* unmanaged<IntPtr, ulong, int, int, int, int, void>)f);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Shows the rectangle (rows counted from the bottom); it flushes what was drawn before.</summary>
    public void Show(int x, int y, int width, int height) => copy(glXGetCurrentDisplay(), glXGetCurrentDrawable(), x, y, width, height);

    [LibraryImport("libGL.so.1")] private static partial IntPtr glXGetCurrentDisplay();
    [LibraryImport("libGL.so.1")] private static partial ulong glXGetCurrentDrawable();
    [LibraryImport("libGL.so.1")] private static partial IntPtr glXQueryExtensionsString(IntPtr display, int screen);
    [LibraryImport("libGL.so.1", StringMarshalling = StringMarshalling.Utf8)] private static partial IntPtr glXGetProcAddressARB(string name);
    [LibraryImport("libX11.so.6")] private static partial int XDefaultScreen(IntPtr display);
}
