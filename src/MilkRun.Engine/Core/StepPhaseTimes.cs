using System.Diagnostics;

namespace MilkRun.Engine;

/// <summary>
/// Time spent in each phase of the world's steps, in <see cref="Stopwatch"/> ticks, summed over the steps since it
/// was set on <see cref="Engine.phaseTimes"/>; for measuring where a step's time goes.
/// </summary>
public sealed class StepPhaseTimes
{
    public long startsTicks, updatesTicks, routinesTicks, physicsTicks, removalsTicks;
    public int steps;

    public static double Microseconds(long ticks) => ticks * 1e6 / Stopwatch.Frequency;
}
