using System.Diagnostics;
using MilkRun.Content.Levels;
using MilkRun.Content.Recordings;
using MilkRun.Game.World;
using MilkRun.Server.Verification;

namespace MilkRun.ServerLoad;

/// <summary>
/// Each shipped level's solution recorded headless, as scripted and with a few short waits before it (each a
/// slightly different time, so the boards get more than one rank), keeping only the runs that win.
/// </summary>
public static class ShippedRecordings
{
    /// <summary>Runs of each level that start late, and by how much each waits longer than the one before, seconds.</summary>
    private const int LateStarts = 3;
    private const float LateStartSeconds = 0.05f;

    public static string Board(int level) => $"milkrun.level-{level}.best-times";

    public static IReadOnlyList<ShippedRecording> Make(string contentFolder)
    {
        var pool = new List<ShippedRecording>();
        var levels = Directory.GetFiles(Path.Combine(contentFolder, "levels"), "*.level").Order(StringComparer.Ordinal)
            .Select(LevelReader.ReadFile).Where(l => l.LevelIndex is >= 1 and <= 10).OrderBy(l => l.LevelIndex);
        foreach (var level in levels)
        {
            for (int late = 0; late <= LateStarts; late++)
            {
                var steps = new List<SolutionStep>();
                if (late > 0)
                    steps.Add(SolutionStep.Wait(late * LateStartSeconds));
                steps.AddRange(level.Solution);
                var (recording, _) = HeadlessRecording.Record(level, steps);
                if (recording.Outcome == RunOutcome.Won)
                    pool.Add(new ShippedRecording(level.LevelIndex, Board(level.LevelIndex), RecordingCodec.Encode(recording),
                        WorldController.ScoreInHundredths(recording.LevelSeconds), level));
            }
        }
        return pool;
    }

    /// <summary>
    /// The baseline: CPU milliseconds to decode and replay one recording in this process, one at a time, averaged over
    /// the pool in the proportions the players send it (each level equally often).
    /// </summary>
    /// <summary>
    /// CPU milliseconds one replay costs on one thread, averaged over the levels: measured on this thread's own clock
    /// after enough replays that the JIT has settled, so neither compilation nor other threads count.
    /// </summary>
    public static double InProcessVerifyMilliseconds(IReadOnlyList<ShippedRecording> pool, int rounds = 20, int warmUpRounds = 30)
    {
        for (int round = 0; round < warmUpRounds; round++)
            Verify(pool);
        var perLevel = new List<double>();
        foreach (var group in pool.GroupBy(r => r.level))
        {
            var recordings = group.ToList();
            double before = ThreadCpuClock.NowSeconds();
            for (int round = 0; round < rounds; round++)
                Verify(recordings);
            perLevel.Add((ThreadCpuClock.NowSeconds() - before) * 1000 / (rounds * recordings.Count));
        }
        return perLevel.Average();
    }

    /// <summary>
    /// CPU milliseconds one replay costs when <paramref name="threads"/> threads replay at once in this process, each
    /// on its own clock: what the cores themselves make of a full set of replays (shared caches, memory, collections),
    /// so the server's own cost can be told apart from theirs. Stops after <paramref name="seconds"/>.
    /// </summary>
    public static double InProcessParallelVerifyMilliseconds(IReadOnlyList<ShippedRecording> pool, int threads, double seconds = 3)
    {
        var deadline = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        var cpu = new double[threads];
        var count = new int[threads];
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            double from = ThreadCpuClock.NowSeconds();
            for (int i = t; Stopwatch.GetTimestamp() < deadline; i++)
            {
                Verify([pool[i % pool.Count]]);
                count[t]++;
            }
            cpu[t] = ThreadCpuClock.NowSeconds() - from;
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());
        return cpu.Sum() * 1000 / Math.Max(1, count.Sum());
    }

    private static void Verify(IReadOnlyList<ShippedRecording> recordings)
    {
        foreach (var r in recordings)
        {
            var verdict = RecordingVerifier.Verify(RecordingCodec.Decode(r.file), r.levelFile);
            if (!verdict.IsProvedWin || WorldController.ScoreInHundredths(verdict.LevelSeconds!.Value) != r.centiseconds)
                throw new InvalidOperationException($"level {r.level}'s recording does not prove its own time: {verdict.Describe()}");
        }
    }
}
