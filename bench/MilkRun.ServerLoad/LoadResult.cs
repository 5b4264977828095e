/*
 * Carries one run's measurements unchanged and derives from them the two rates and the verdict
 * that depend on several figures.
 */
namespace MilkRun.ServerLoad;

/// <summary>The figures of one set-up's load run.</summary>
public sealed record LoadResult(
    LoadSetup setup,
    int workersPerProcess,
    double windowSeconds,
    int accepted,
    double requestP50Milliseconds,
    double requestP99Milliseconds,
    double endToEndP50Milliseconds,
    double endToEndP99Milliseconds,
    int verifications,
    double serverCpuSeconds,
    double clientCpuSeconds,
    double verifyOnWorkerP50Milliseconds,
    int busy,
    int limited,
    int transportErrors,
    int otherStatuses,
    int serverErrorLines,
    int deliberateRetries,
    int racingPairs,
    IReadOnlyList<int> exitCodes,
    LoadCheck check,
    ReadProbe.Rates readsIdle,
    ReadProbe.Rates readsWhileWriting)
{
    public double AcceptedPerSecond => accepted / windowSeconds;

    /// <summary>
    /// NaN marks a window without verifications; 24 CPU seconds over 6,000 verifications give 4 ms.
    /// </summary>
    public double CpuMillisecondsPerVerification => verifications == 0 ? double.NaN : serverCpuSeconds * 1000 / verifications;

    /// <summary>
    /// The busy, limited and transport error counts are left out, so they do not make a run
    /// unsound.
    /// </summary>
    public bool Sound => check.FaultCount == 0 && otherStatuses == 0 && serverErrorLines == 0 && exitCodes.All(c => c == 0);
}
