namespace MilkRun.Content.Solving;

/// <summary>How hard the search tries.</summary>
public sealed record SearchOptions
{
    /// <summary>Wall-clock seconds after which the search gives up and says "not proved".</summary>
    public float TimeLimitSeconds { get; init; } = 60f;

    /// <summary>The short wait the search may choose instead of a move, seconds of game time.</summary>
    public float WaitSeconds { get; init; } = 0.5f;

    /// <summary>Level time beyond which a line of play is dropped, seconds.</summary>
    public float MaxLevelSeconds { get; init; } = 300f;

    /// <summary>Positions of zombies and cats count as the same state within this fraction of a square.</summary>
    public float PositionQuantum { get; init; } = 0.25f;

    /// <summary>Level runs made at the same time.</summary>
    public int Parallelism { get; init; } = Environment.ProcessorCount;

    public float FrameSeconds { get; init; } = LevelSimulation.FRAME_SECONDS;
    public int Seed { get; init; } = LevelSimulation.RANDOM_SEED;
}
