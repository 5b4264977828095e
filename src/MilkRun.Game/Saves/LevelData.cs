// The three save records live outside any namespace: the save files name their classes "LevelData", "MilkData"
// and "Preferences", and a class outside a namespace is what the platform's serializer names that way, so the
// files it writes for these records and the ones the game writes are the same.

/// <summary>The saved record of one completed level.</summary>
/// <remarks>
/// Serializable with public fields in this order so the platform serializer, used as a reference in the tests,
/// writes the same members our save-file writer does.
/// </remarks>
[Serializable]
public class LevelData
{
    /// <summary>The level's scene name, taken when the level is first completed.</summary>
    public string? LevelName;

    /// <summary>Best completion time in seconds; lower is better.</summary>
    public float BestTime;

    /// <summary>The record as the log shows it; the time has at most seven significant digits, as every float in a log line.</summary>
    public override string ToString() => "LevelName: " + LevelName + " BestTime: " + MilkRun.Game.Controls.FloatText.Format(BestTime);
}
