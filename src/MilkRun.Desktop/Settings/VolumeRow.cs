/*
 * Shows and edits a whole-number percentage held elsewhere: reads go through get, writes through
 * set, and the row keeps no copy. The button and bar rectangles are worked out from valueRect and
 * scale at each use, so drawing and clicks agree.
 */
using System.Numerics;
using MilkRun.Desktop.Overlays;
using Raylib_cs;

namespace MilkRun.Desktop.Settings;

/// <summary>A loudness from 0 to 100 %: − and + step it by ten, a click on the bar sets it there.</summary>
public sealed class VolumeRow(string label, Func<int> get, Action<int> set) : Row(label)
{
    public const int Step10 = 10;

    public int value => get();

    private Rectangle Minus => new(valueRect.X, valueRect.Y, valueRect.Height, valueRect.Height);
    private Rectangle Plus => new(valueRect.X + valueRect.Width - valueRect.Height, valueRect.Y, valueRect.Height, valueRect.Height);
    /// <summary>
    /// The width leaves out both square buttons, a gap of 10 beside each, and 70 for the percentage
    /// text.
    /// </summary>
    private Rectangle Bar => new(Minus.X + Minus.Width + 10 * scale, valueRect.Y + valueRect.Height * 0.3f,
        valueRect.Width - 2 * valueRect.Height - 20 * scale - 70 * scale, valueRect.Height * 0.4f);

    /// <summary>
    /// From 37, up gives 40 and down gives 30; from 40, down gives 30. At 0 or 100 the clamp can
    /// leave the value as it was, and the false result spares the screen an apply and save.
    /// </summary>
    public override bool Step(int direction)
    {
        int before = get();
        // Steps land on tens, whatever a click set.
        int next = direction > 0 ? (before / Step10 + 1) * Step10 : (before + Step10 - 1) / Step10 * Step10 - Step10;
        set(Math.Clamp(next, 0, 100));
        return get() != before;
    }

    public override string? Work() => null;

    public override string? ClickAt(Vector2 at)
    {
        // The bar's hit area is grown by 8, and a click in that margin clamps to 0 or 100.
        if (Raylib.CheckCollisionPointRec(at, Minus))
            Step(-1);
        else if (Raylib.CheckCollisionPointRec(at, Plus))
            Step(+1);
        else if (Raylib.CheckCollisionPointRec(at, SettingsScreen.Grow(Bar, 8 * scale)))
            set(Math.Clamp((int)MathF.Round((at.X - Bar.X) / Bar.Width * 100f), 0, 100));
        return null;
    }

    protected override void DrawValue(Font font, float k, Vector2 mouse)
    {
        Box(font, Minus, "-", k, mouse, OverlayPainter.Blue, OverlayPainter.White);
        Box(font, Plus, "+", k, mouse, OverlayPainter.Blue, OverlayPainter.White);
        var bar = Bar;
        OverlayPainter.PanelAt(bar, OverlayPainter.Muted, bar.Height / 2);
        OverlayPainter.PanelAt(new Rectangle(bar.X, bar.Y, bar.Width * get() / 100f, bar.Height), OverlayPainter.SkyBlue, bar.Height / 2);
        OverlayPainter.Text(font, $"{get()} %", new Vector2(bar.X + bar.Width + 38 * k, bar.Y + bar.Height / 2), 24 * k, OverlayPainter.Ink, 0.5f);
    }
}
