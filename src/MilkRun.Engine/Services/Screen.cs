namespace MilkRun.Engine;

/// <summary>The screen's size in pixels.</summary>
public sealed class Screen
{
    public int width { get; set; } = 1280;
    public int height { get; set; } = 720;
}
