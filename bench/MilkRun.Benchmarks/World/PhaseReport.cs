using System.Diagnostics;
using MilkRun.Engine;

namespace MilkRun.Benchmarks.World;

/// <summary>
/// Where a step's time goes on the growth boards (see <see cref="GrowthLevel"/>): each board warmed up for 600
/// frames, then 600 frames with the engine's phase times on, per step in microseconds, beside the median frame
/// of 600 frames without them. Run with <c>-- --phase-report</c>.
/// </summary>
public static class PhaseReport
{
    public static void Run()
    {
        Console.WriteLine("board           median frame µs   starts  updates  routines  physics  removals (µs a step)");
        foreach (var (name, side, creatures) in new[] { ("96 creatures", 96, true), ("192 creatures", 192, true), ("192", 192, false) })
        {
            var engine = GrowthLevel.Load(GrowthLevel.Board(side, creatures));
            for (int i = 0; i < 600; i++)
                engine.Tick(StressReport.FrameSeconds);
            var frames = new double[600];
            for (int i = 0; i < frames.Length; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                engine.Tick(StressReport.FrameSeconds);
                frames[i] = StepPhaseTimes.Microseconds(Stopwatch.GetTimestamp() - t0);
            }
            Array.Sort(frames);
            var times = new StepPhaseTimes();
            engine.phaseTimes = times;
            for (int i = 0; i < 600; i++)
                engine.Tick(StressReport.FrameSeconds);
            double Per(long ticks) => StepPhaseTimes.Microseconds(ticks) / times.steps;
            Console.WriteLine($"{name,-15} {frames[frames.Length / 2],15:F1} {Per(times.startsTicks),8:F1} {Per(times.updatesTicks),8:F1} {Per(times.routinesTicks),9:F1} {Per(times.physicsTicks),8:F1} {Per(times.removalsTicks),9:F1}");
        }
    }
}
