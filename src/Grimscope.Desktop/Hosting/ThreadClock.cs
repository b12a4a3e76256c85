using System.Runtime.InteropServices;

namespace Grimscope.Desktop.Hosting;

/// <summary>
/// CPU time of the calling thread (Linux), for benches: on a machine shared with other work a frame's
/// wall time swings with the load, while the main thread's own CPU time (the driver's compiles, the
/// engine, the drawing calls) hardly does. NaN where it cannot be read.
/// </summary>
internal static partial class ThreadClock
{
    private const int ThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    public static double Milliseconds()
    {
        try
        {
            return ClockGetTime(ThreadCpuTime, out var t) == 0 ? t.Seconds * 1e3 + t.Nanoseconds / 1e6 : double.NaN;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return double.NaN;
        }
    }
}
