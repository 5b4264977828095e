namespace MilkRun.Game.World;

/// <summary>A square outside the level grid was asked for: the level leaves a reachable square unwalled.</summary>
public sealed class GridLookupException(string message) : ArgumentOutOfRangeException(null, message);
