using MilkRun.Content.Levels;
using MilkRun.Content.Recordings;
using MilkRun.Content.Solving;

namespace MilkRun.Content.Tests.Recordings;

/// <summary>Every shipped level's solution recorded headless under a few kinds of frame timing, made once per test run.</summary>
public static class ShippedRecordings
{
    public static readonly string[] Timings = ["steady", "jittery", "stall"];

    private static readonly Lazy<IReadOnlyList<LevelFile>> LevelsRead = new(() =>
        Directory.GetFiles(Path.Combine(RepositoryContent.Root, GameScenes.LEVELS_FOLDER), "*" + GameScenes.LEVEL_EXTENSION)
            .Order(StringComparer.Ordinal).Select(LevelReader.ReadFile).ToList());

    private static readonly Dictionary<(string, string), (RunRecording, RunFinalState)> Made = new();

    public static IReadOnlyList<LevelFile> Levels => LevelsRead.Value;

    public static LevelFile Level(string scene) => Levels.Single(l => l.SceneName == scene);

    public static Func<string, LevelFile?> Lookup => scene => Levels.FirstOrDefault(l => l.SceneName == scene);

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var level in Levels)
            foreach (var timing in Timings)
                data.Add(level.SceneName, timing);
        return data;
    }

    /// <summary>The recording of a level's solution under a timing, and the level's state where it ended.</summary>
    public static (RunRecording recording, RunFinalState state) Of(string scene, string timing)
    {
        lock (Made)
        {
            if (Made.TryGetValue((scene, timing), out var made))
                return made;
            QuietSaveData.EnsureHost();
            var level = Level(scene);
            var frames = timing switch
            {
                "steady" => HeadlessRecording.Steady(),
                "jittery" => HeadlessRecording.Jittery(level.LevelIndex * 31 + 7),
                _ => HeadlessRecording.Stall(90),
            };
            return Made[(scene, timing)] = HeadlessRecording.Record(level, frames);
        }
    }
}
