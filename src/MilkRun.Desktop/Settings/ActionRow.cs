/*
 * Runs one supplied delegate from either Return or a click inside the drawn button, and passes its
 * string or null back to the caller unchanged.
 */
using System.Numerics;
using MilkRun.Desktop.Overlays;
using Raylib_cs;

namespace MilkRun.Desktop.Settings;

/// <summary>A button across the row's value: Return or a click works it.</summary>
public sealed class ActionRow(string label, string button, Func<string?> work) : Row(label)
{
    /// <summary>
    /// A button has no value to step through, so the direction is ignored.
    /// </summary>
    public override bool Step(int direction) => false;

    public override string? Work() => work();

    /// <summary>
    /// Tests the same rectangle that DrawValue fills; a click outside it gives null without running
    /// the work.
    /// </summary>
    public override string? ClickAt(Vector2 at) => Raylib.CheckCollisionPointRec(at, valueRect) ? work() : null;

    protected override void DrawValue(Font font, float k, Vector2 mouse) =>
        Box(font, valueRect, button, k, mouse, OverlayPainter.Orange, OverlayPainter.Ink);
}
