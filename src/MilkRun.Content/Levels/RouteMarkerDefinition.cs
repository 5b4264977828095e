namespace MilkRun.Content.Levels;

/// <summary>A zombie route marker: up to two turns (from, to) and a default direction, any of them absent.</summary>
public sealed record RouteMarkerDefinition
{
    public char Symbol { get; init; }
    public GridPoint At { get; init; }
    public string? FromDirection1 { get; init; }
    public string? ToDirection1 { get; init; }
    public string? FromDirection2 { get; init; }
    public string? ToDirection2 { get; init; }
    public string? DefaultDirection { get; init; }
}
