using System.Runtime.InteropServices;

namespace MilkRun.Server.Verification;

/// <summary>
/// Lowers the calling thread's scheduling priority (Linux: its nice value), so that with every core replaying the
/// requests (boards, health, sign-ups) still get the CPU they need first: a replay waits a little, a read does
/// not wait behind fifteen of them. Elsewhere it does nothing.
/// </summary>
public static class WorkerPriority
{
    /// <summary>The nice value worker threads take (0 normal, 19 lowest); raising it needs no privilege.</summary>
    public const int WORKER_NICE = 5;

    private const int PRIO_PROCESS = 0;

    /// <summary>Whether the thread's priority was lowered.</summary>
    public static bool LowerThisThread()
    {
        if (!OperatingSystem.IsLinux())
            return false;
        try
        {
            // On Linux a thread id names one thread to setpriority.
            return setpriority(PRIO_PROCESS, gettid(), WORKER_NICE) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setpriority(int which, int who, int priority);

    [DllImport("libc")]
    private static extern int gettid();
}
