/*
 * Holds no index of its own: drawing and stepping read it through get, and keys and clicks alike
 * change it through Step, which writes with set.
 */
using System.Numerics;
using MilkRun.Desktop.Overlays;
using Raylib_cs;

namespace MilkRun.Desktop.Settings;

/// <summary>One of a few values: Left and Right go through them, Return and a click take the next.</summary>
public sealed class ChoiceRow(string label, string[] options, Func<int> get, Action<int> set, string? note) : Row(label)
{
    /// <summary>
    /// Clamped, so an out-of-range index shows the nearest option.
    /// </summary>
    public string value => options[Math.Clamp(get(), 0, options.Length - 1)];

    public override bool Step(int direction)
    {
        // Adding the length before the second modulo wraps leftwards: with 3 options, 0 and -1
        // give -1, then 2.
        int before = get();
        set(((before + direction) % options.Length + options.Length) % options.Length);
        // Read back, so a set that changes nothing reports false.
        return get() != before;
    }

    public override string? Work()
    {
        Step(+1);
        return null;
    }

    public override string? ClickAt(Vector2 at)
    {
        if (Raylib.CheckCollisionPointRec(at, valueRect))
            Step(+1);
        return null;
    }

    protected override void DrawValue(Font font, float k, Vector2 mouse)
    {
        var r = valueRect;
        Box(font, r, $"<   {value}   >", k, mouse, OverlayPainter.Blue, OverlayPainter.White);
        if (note is not null)
            OverlayPainter.Text(font, note, new Vector2(rect.X + 12 * k, rect.Y + rect.Height - 2 * k), 15 * k, OverlayPainter.SoftInk);
    }
}
