/*
 * Plays a level's solution headless, encodes the recording and scores its time in centiseconds, so
 * tests can submit a run that truly won. Of looks in Made first and records only on a miss; a
 * solution that does not win throws and is not kept.
 */
using MilkRun.Content.Levels;
using MilkRun.Content.Recordings;
using MilkRun.Game.World;
using MilkRun.Server.Levels;

namespace MilkRun.Server.Tests;

/// <summary>Each shipped level's solution recorded headless once per test run, as the game would record a win.</summary>
public static class ShippedRuns
{
    private static readonly Dictionary<int, (byte[] file, long centiseconds)> Made = new();

    public static string ContentFolder => LevelCatalog.FindContentFolder() ?? throw new InvalidOperationException("no content folder");

    public static string Board(int level) => $"milkrun.level-{level}.best-times";

    public static (byte[] file, long centiseconds) Of(int levelIndex)
    {
        // The lock is held through the recording itself, so a parallel test asking for the same
        // level waits for the result.
        lock (Made)
        {
            if (Made.TryGetValue(levelIndex, out var made))
                return made;
            var level = Directory.GetFiles(Path.Combine(ContentFolder, "levels"), "*.level").Select(LevelReader.ReadFile)
                .Single(l => l.LevelIndex == levelIndex);
            var (recording, _) = HeadlessRecording.Record(level);
            if (recording.Outcome != RunOutcome.Won)
                throw new InvalidOperationException($"level {levelIndex}'s solution did not win");
            return Made[levelIndex] = (RecordingCodec.Encode(recording), WorldController.ScoreInHundredths(recording.LevelSeconds));
        }
    }
}
