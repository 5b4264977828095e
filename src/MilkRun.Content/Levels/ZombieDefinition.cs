namespace MilkRun.Content.Levels;

/// <summary>A zombie as the level file places it: its square and its scene-set values.</summary>
public sealed record ZombieDefinition
{
    public char Symbol { get; init; }
    public GridPoint At { get; init; }

    /// <summary>Direction of its first move; "NONE" unless the file says.</summary>
    public string InitialDirection { get; init; } = "NONE";

    /// <summary>Squares per second until it first enters a new square.</summary>
    public float Speed { get; init; } = 1f;

    public float WalkSpeed { get; init; } = 1f;
    public float ChaseSpeed { get; init; } = 2f;

    /// <summary>Sight range, squares.</summary>
    public int SightRange { get; init; } = 5;

    public string MoveMode { get; init; } = "PATROL";
    public string Name { get; init; } = "Zombie";

    /// <summary>Shows the chase route markers while playing.</summary>
    public bool RouteDebug { get; init; }
}
