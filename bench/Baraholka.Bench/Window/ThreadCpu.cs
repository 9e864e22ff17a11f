using System.Runtime.InteropServices;

namespace Baraholka.Bench.Window;

/// The processor time the calling thread has used, from the kernel's per-thread clock. A frame
/// whose wall time is long but whose main-thread processor time is short was waiting: for the
/// renderer's worker threads, or for a core the machine gave to someone else.
internal static class ThreadCpu
{
    private const int ClockThreadCpuTime = 3;

    /// Milliseconds of processor time of this thread; NaN where the clock cannot be read.
    public static double Milliseconds()
    {
        if (!OperatingSystem.IsLinux() || clock_gettime(ClockThreadCpuTime, out var now) != 0)
            return double.NaN;
        return (now.Seconds * 1000.0) + (now.Nanoseconds / 1_000_000.0);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int clock_gettime(int clock, out ClockReading time);

    [StructLayout(LayoutKind.Sequential)]
    private struct ClockReading
    {
        public long Seconds;
        public long Nanoseconds;
    }
}
