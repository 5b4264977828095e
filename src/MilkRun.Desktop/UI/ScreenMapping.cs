using System.Numerics;

namespace MilkRun.Desktop.UI;

/// <summary>
/// Between the engine's screen (pixels, origin bottom-left, y up) and the window (Raylib pixels, origin top-left,
/// y down). The engine's screen follows the window's size (a resize lays the scene's UI out again), so the two
/// differ only in the direction of y, except for a frame in which the window has changed and the engine not yet.
/// </summary>
public readonly record struct ScreenMapping(int sceneWidth, int sceneHeight, int windowWidth, int windowHeight)
{
    private float ScaleX => windowWidth / (float)Math.Max(1, sceneWidth);
    private float ScaleY => windowHeight / (float)Math.Max(1, sceneHeight);

    /// <summary>Scale of lengths such as font sizes.</summary>
    public float LengthScale => Math.Min(ScaleX, ScaleY);

    public Vector2 ToWindow(Vector2 engine) => new(engine.X * ScaleX, (sceneHeight - engine.Y) * ScaleY);

    public Vector2 ToEngine(Vector2 window) => new(window.X / ScaleX, sceneHeight - window.Y / ScaleY);

    public Vector2 SizeToWindow(Vector2 size) => new(size.X * ScaleX, size.Y * ScaleY);
}
