using MilkRun.Content.Levels;
using MilkRun.Content.Recordings;
using MilkRun.Content.Solving;

namespace MilkRun.Content.Tests.Recordings;

/// <summary>
/// Every shipped level's solution recorded headless, as scripted and started a little late (so the moves land at
/// other steps against the zombies), made once per test run.
/// </summary>
public static class ShippedRecordings
{
    public static readonly string[] Starts = ["on time", "late"];

    /// <summary>How long the late start waits before the script, seconds: an odd number of steps.</summary>
    public const float LATE_SECONDS = 7 * RunRecording.STEP_SECONDS;

    /// <summary>
    /// Ordinal order keeps the levels, and the cases made from them, in the same order under any
    /// culture.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<LevelFile>> LevelsRead = new(() =>
        Directory.GetFiles(Path.Combine(RepositoryContent.Root, GameScenes.LEVELS_FOLDER), "*" + GameScenes.LEVEL_EXTENSION)
            .Order(StringComparer.Ordinal).Select(LevelReader.ReadFile).ToList());

    private static readonly Dictionary<(string, string), (RunRecording, RunFinalState)> Made = new();

    public static IReadOnlyList<LevelFile> Levels => LevelsRead.Value;

    /// <summary>
    /// Throws unless exactly one level has the name, whereas Lookup gives null for an unknown one,
    /// as the verifier needs.
    /// </summary>
    public static LevelFile Level(string scene) => Levels.Single(l => l.SceneName == scene);

    public static Func<string, LevelFile?> Lookup => scene => Levels.FirstOrDefault(l => l.SceneName == scene);

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var level in Levels)
            foreach (var start in Starts)
                data.Add(level.SceneName, start);
        return data;
    }

    /// <summary>The recording of a level's solution with a start, and the level's state where it ended.</summary>
    public static (RunRecording recording, RunFinalState state) Of(string scene, string start = "on time")
    {
        lock (Made)
        {
            if (Made.TryGetValue((scene, start), out var made))
                return made;
            QuietSaveData.EnsureHost();
            var level = Level(scene);
            var steps = start == "late" ? [SolutionStep.Wait(LATE_SECONDS), .. level.Solution] : level.Solution;
            return Made[(scene, start)] = HeadlessRecording.Record(level, steps);
        }
    }
}
