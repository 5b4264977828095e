using System.Diagnostics;
using System.Runtime.InteropServices;

namespace MilkRun.Server.Verification;

/// <summary>
/// CPU time the calling thread has used, so a replay is charged what it cost rather than how long it waited for a
/// core on a busy machine. Where the system gives no per-thread clock, elapsed time stands in (an over-charge).
/// </summary>
public static class ThreadCpuClock
{
    private const int CLOCK_THREAD_CPUTIME_ID = 3;

    private static readonly bool HasThreadClock = OperatingSystem.IsLinux() && TryRead(out _);

    /// <summary>Seconds of CPU this thread has used, or of elapsed time where there is no thread clock; only differences mean anything.</summary>
    public static double NowSeconds() =>
        HasThreadClock && TryRead(out var seconds) ? seconds : Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    private static bool TryRead(out double seconds)
    {
        try
        {
            if (clock_gettime(CLOCK_THREAD_CPUTIME_ID, out var now) == 0)
            {
                seconds = now.seconds + now.nanoseconds * 1e-9;
                return true;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
        seconds = 0;
        return false;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public nint seconds;
        public nint nanoseconds;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int clock_gettime(int clock, out TimeSpec time);
}
