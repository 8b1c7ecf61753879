using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Velmora.Desktop;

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
