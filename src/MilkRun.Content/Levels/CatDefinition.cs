namespace MilkRun.Content.Levels;

/// <summary>A cat as the level file places it.</summary>
public sealed record CatDefinition
{
    public char Symbol { get; init; }
    public GridPoint At { get; init; }
    public float Speed { get; init; } = 2f;

    /// <summary>Length of its sight rays, squares.</summary>
    public int SightRange { get; init; } = 4;

    public string Name { get; init; } = "Cat";
}
