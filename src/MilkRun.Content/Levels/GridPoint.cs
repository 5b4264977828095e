namespace MilkRun.Content.Levels;

/// <summary>A square of the level grid: column x and row y, both from 1, (1, 1) at the bottom left.</summary>
public readonly record struct GridPoint(int X, int Y)
{
    public override string ToString() => $"({X}, {Y})";
}
