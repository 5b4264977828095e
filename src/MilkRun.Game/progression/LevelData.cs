namespace MilkRun.Game.Progression;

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

    public override string ToString() => "LevelName: " + LevelName + " BestTime: " + BestTime;
}
