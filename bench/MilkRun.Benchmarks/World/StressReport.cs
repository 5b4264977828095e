using System.Diagnostics;
using MilkRun.Game.Characters;
using MilkRun.Game.World;

namespace MilkRun.Benchmarks.World;

/// <summary>
/// Steps the stress level headless, with and without its creatures, in one run: each frame timed on its own
/// (median, 90th and 99th percentile), bytes allocated over the measured frames, rays cast per second of play,
/// and what the creatures were doing. Run with <c>-- --stress-report</c>.
/// </summary>
public static class StressReport
{
    public const float FrameSeconds = 1f / 60f;

    public static void Run(int warmupFrames = 3000, int frames = 1000)
    {
        var (emptyMedian, _) = Measure(creatures: false, warmupFrames, frames);
        var (fullMedian, _) = Measure(creatures: true, warmupFrames, frames);
        Console.WriteLine($"creatures / no creatures, median frame: {fullMedian / emptyMedian:F1}x");
    }

    private static (double median, long allocated) Measure(bool creatures, int warmupFrames, int frames)
    {
        var engine = StressLevel.Load(creatures);
        var world = WorldController.Find(engine.ActiveScene);
        var times = new double[frames];
        // The warm-up runs the same timed loop, so the loop itself is compiled and settled before it is measured.
        for (int done = 0; done < warmupFrames; done += frames)
            TimedFrames(engine, world, times);
        PrepareLog(engine);

        var physics = engine.ActiveScene.Physics;
        long rays0 = physics.RaycastCount;
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        long chasing = TimedFrames(engine, world, times);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        long rays = physics.RaycastCount - rays0;
        double total = times.Sum();
        Array.Sort(times);
        double median = times[frames / 2];
        int dead = world.movingObjects.Count(m => m is CatController { isDead: true });
        Console.WriteLine($"{(creatures ? "100 zombies, 30 cats" : "no creatures"),-20}: median {median:F3} ms, p90 {times[frames * 9 / 10]:F3} ms, " +
                          $"p99 {times[frames * 99 / 100]:F3} ms, allocated {allocated} B over {frames} frames");
        if (creatures)
            Console.WriteLine($"{"",-20}  rays {rays / (frames * FrameSeconds):F0} per second of play ({rays / (double)frames:F0} a frame); " +
                              $"zombies chasing {chasing / (double)frames:F1} on average; cats eaten or burnt {dead}; frames took {total:F1} ms in all");
        return (median, allocated);
    }

    /// <summary>Steps one frame per entry of <paramref name="times"/>, timing each; answers zombie-frames spent chasing.</summary>
    private static long TimedFrames(MilkRun.Engine.Engine engine, WorldController world, double[] times)
    {
        long chasing = 0;
        for (int i = 0; i < times.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            engine.Tick(FrameSeconds);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            foreach (var m in world.movingObjects)
                if (m is ZombieController { moveMode: ZombieController.MOVE_MODE_CHASE })
                    chasing++;
        }
        return chasing;
    }

    /// <summary>
    /// Fills the log to its cap once and empties it, as a long session leaves it, so its list does not grow during the
    /// measured frames.
    /// </summary>
    public static void PrepareLog(MilkRun.Engine.Engine engine)
    {
        for (int i = 0; i < 100_000; i++)
            engine.Log.Info("warm-up");
        engine.Log.Clear();
    }
}
