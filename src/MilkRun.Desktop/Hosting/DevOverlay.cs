using System.Numerics;
using MilkRun.Desktop.Rendering;
using MilkRun.Desktop.UI;
using MilkRun.Engine;
using Raylib_cs;

namespace MilkRun.Desktop.Hosting;

/// <summary>
/// The development viewer: the game's debug lines (sight rays) kept on screen for half a second, the grid,
/// each square's coordinates and a line of frame figures.
/// </summary>
public sealed class DevOverlay(UiFont font)
{
    private const double KeepSeconds = 0.5;

    private readonly List<(DebugSegment segment, double until)> _segments = new();

    /// <summary>Takes the debug lines written this frame and drops those older than half a second.</summary>
    public void Collect(Log log, double now)
    {
        foreach (var s in log.DebugLines)
            _segments.Add((s, now + KeepSeconds));
        log.ClearDebugLines();
        _segments.RemoveAll(s => s.until < now);
    }

    public IEnumerable<DebugSegment> Segments => _segments.Select(s => s.segment);

    /// <summary>
    /// Each floor square's coordinates, at its far (north-west) corner: the part of a square a wall in front of it
    /// never covers. Drawn before the screen's buttons, so those stay on top.
    /// </summary>
    public void DrawLabels(Scene scene, (Vector3 position, Quaternion rotation) camera, Vector2 lensShift, int width, int height)
    {
        float size = Math.Clamp(height / 48f, 11f, 18f);
        var textColor = new Raylib_cs.Color(30, 50, 90, 200);
        foreach (var (x, y, z) in WorldRenderer.FloorSquares(scene))
        {
            if (WorldSpace.WorldToScreen(camera.position, camera.rotation, new Vector3(x - 0.42f, y + 0.4f, z - 0.01f), width, height, lensShift) is { } p)
                Raylib.DrawTextEx(font.Font, $"{x},{y}", p, size, 0, textColor);
        }
    }

    /// <summary>The line of frame figures, in the top-left corner where no control of the game sits.</summary>
    public void DrawFigures(Scene scene, int drawCalls, float fps)
    {
        var info = $"{scene.name}  ·  {fps:0} fps  ·  {drawCalls} draw calls  ·  {_segments.Count} debug lines  ·  frame {scene.Engine.Time.frameCount}";
        var box = Raylib.MeasureTextEx(font.Font, info, 16, 0);
        Raylib.DrawRectangle(8, 8, (int)box.X + 16, 24, new Raylib_cs.Color(0, 0, 0, 150));
        Raylib.DrawTextEx(font.Font, info, new Vector2(16, 12), 16, 0, Raylib_cs.Color.White);
    }
}
