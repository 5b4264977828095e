using MilkRun.Content.Recordings;

namespace MilkRun.Desktop.Sharing;

/// <summary>Recordings of shared levels as their boards take them.</summary>
public static class SharedRuns
{
    /// <summary>
    /// The same play, not marked practice: a shared level is played at no cost as a level being made is, but it is
    /// published, and a board refuses practice plays. Nothing the replay reads changes.
    /// </summary>
    public static RunRecording ForBoard(RunRecording played) => new()
    {
        GameVersion = played.GameVersion,
        LevelHash = played.LevelHash,
        SceneName = played.SceneName,
        Seed = played.Seed,
        StepCount = played.StepCount,
        Events = played.Events,
        Outcome = played.Outcome,
        LevelSeconds = played.LevelSeconds,
        Practice = false,
    };
}
