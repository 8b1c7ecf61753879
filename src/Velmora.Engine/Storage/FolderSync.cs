using System.Runtime.InteropServices;

namespace Velmora.Engine.Storage;

/// <summary>
/// Puts a folder's entries on the disk. A file renamed over another is safe from a crash at once, but only the
/// folder's own sync makes the new name survive a power cut: until then the disk may still hold the old entry.
/// </summary>
public static class FolderSync
{
    [DllImport("libc", SetLastError = true)]
    static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    static extern int fsync(int fd);

    [DllImport("libc")]
    static extern int close(int fd);

    const int ReadOnly = 0;

    /// <summary>
    /// Syncs the folder; false, with the reason, when it cannot be. On Windows the file system keeps a rename
    /// itself and a folder cannot be synced, so nothing is done there.
    /// </summary>
    public static bool Sync(string folder, out string? error)
    {
        error = null;
        if (OperatingSystem.IsWindows()) return true;
        int fd = open(folder, ReadOnly);
        if (fd < 0)
        {
            error = Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError());
            return false;
        }
        try
        {
            if (fsync(fd) == 0) return true;
            error = Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError());
            return false;
        }
        finally
        {
            close(fd);
        }
    }
}
