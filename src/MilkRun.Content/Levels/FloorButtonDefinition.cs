namespace MilkRun.Content.Levels;

/// <summary>A floor button and the blocks it moves, in the order the file lists their symbols.</summary>
public sealed record FloorButtonDefinition
{
    public char Symbol { get; init; }
    public GridPoint At { get; init; }

    /// <summary>Block symbols; every block drawn with one of them is linked.</summary>
    public IReadOnlyList<char> BlockSymbols { get; init; } = [];

    /// <summary>Starts pressed; its blocks still start up.</summary>
    public bool StartsOn { get; init; }
}
