using System.Runtime.InteropServices;

namespace Velmoran.Bench;

/// <summary>Processor time of the calling thread alone (the frame loop's own work, apart from the driver's threads).</summary>
internal static partial class ThreadTime
{
    private const int ClockThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc")]
    private static partial int clock_gettime(int clock, out TimeSpec time);

    /// <summary>Milliseconds of processor time this thread has used; 0 where the clock is not there.</summary>
    public static double Milliseconds => clock_gettime(ClockThreadCpuTime, out var t) == 0 ? t.Seconds * 1e3 + t.Nanoseconds / 1e6 : 0;
}
