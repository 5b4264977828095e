using System.Numerics;

namespace MilkRun.Desktop.UI;

/// <summary>
/// Between the engine's screen (pixels of the size the scene was built for, origin bottom-left, y up) and the
/// window (Raylib pixels, origin top-left, y down). When the window is resized during a scene, its UI is
/// stretched to fit and pointer positions are mapped back, so layouts built for the old size still line up.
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
