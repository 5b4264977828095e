namespace MilkRun.Content.Levels;

/// <summary>A puzzle block; blocks sharing a symbol move together.</summary>
public sealed record PuzzleBlockDefinition(char Symbol, GridPoint At);
