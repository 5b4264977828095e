using System.Numerics;
using Raylib_cs;

namespace MilkRun.Desktop.Overlays;

/// <summary>Drawing for the overlays, in the game's palette: panels, buttons and text in window pixels.</summary>
public static class OverlayPainter
{
    public static readonly Color Shade = new(10, 12, 20, 190);
    public static readonly Color Panel = new(242, 232, 213, 255);
    public static readonly Color Ink = new(34, 34, 42, 255);
    public static readonly Color SoftInk = new(90, 95, 106, 255);
    public static readonly Color Blue = new(0, 114, 178, 255);
    public static readonly Color SkyBlue = new(86, 180, 233, 255);
    public static readonly Color Orange = new(230, 159, 0, 255);
    public static readonly Color Vermilion = new(213, 94, 0, 255);
    public static readonly Color Muted = new(124, 140, 168, 255);
    public static readonly Color White = new(255, 255, 255, 255);

    /// <summary>Pixels per layout unit for a panel of this size, so it fits the window with a margin.</summary>
    public static float Scale(int width, int height, float panelWidth, float panelHeight) =>
        MathF.Max(0.35f, MathF.Min(MathF.Sqrt(width / 1280f * (height / 720f)), MathF.Min(width * 0.94f / panelWidth, height * 0.94f / panelHeight)));

    public static Rectangle Centered(int width, int height, float w, float h) => new((width - w) / 2f, (height - h) / 2f, w, h);

    public static void Backdrop(int width, int height, Color color) => Raylib.DrawRectangle(0, 0, width, height, color);

    public static void PanelAt(Rectangle r, Color color, float corner)
    {
        float roundness = Math.Clamp(2f * corner / Math.Max(1f, Math.Min(r.Width, r.Height)), 0f, 1f);
        Raylib.DrawRectangleRounded(r, roundness, 8, color);
    }

    public static void Button(Font font, OverlayButton button, Color face, Color ink, float fontSize, Vector2 mouse, bool focused = false)
    {
        if (!button.visible)
            return;
        var r = button.rect;
        if (focused)
            FocusRing(r);
        var lip = new Color((byte)(face.R * 0.65f), (byte)(face.G * 0.65f), (byte)(face.B * 0.65f), face.A);
        PanelAt(new Rectangle(r.X, r.Y + r.Height * 0.08f, r.Width, r.Height * 0.92f), lip, 14);
        var top = button.Hovered(mouse) ? Lighten(face, 1.12f) : face;
        PanelAt(new Rectangle(r.X, r.Y, r.Width, r.Height * 0.9f), top, 14);
        Text(font, button.label, new Vector2(r.X + r.Width / 2, r.Y + r.Height * 0.45f), fontSize, ink, 0.5f);
    }

    /// <summary>The keyboard's focus around a rectangle: a white ring with a dark edge, as on the game's screens.</summary>
    public static void FocusRing(Rectangle r)
    {
        float pad = Math.Max(3f, Math.Min(r.Width, r.Height) * 0.06f), thick = Math.Max(3f, Math.Min(r.Width, r.Height) * 0.05f);
        var outer = new Rectangle(r.X - pad - thick, r.Y - pad - thick, r.Width + 2 * (pad + thick), r.Height + 2 * (pad + thick));
        float roundness = Math.Clamp(0.5f * Math.Min(r.Width, r.Height) / Math.Max(outer.Width, outer.Height), 0.1f, 0.6f);
        Raylib.DrawRectangleRoundedLinesEx(outer, roundness, 8, thick + 2, new Color(20, 24, 40, 200));
        Raylib.DrawRectangleRoundedLinesEx(new Rectangle(outer.X + 1, outer.Y + 1, outer.Width - 2, outer.Height - 2), roundness, 8, thick, White);
    }

    /// <summary>Text whose left, centre or right (align 0, 0.5, 1) sits at the point, vertically centred on it.</summary>
    public static void Text(Font font, string text, Vector2 at, float size, Color color, float align = 0f)
    {
        float spacing = size * 0.02f;
        var measured = Raylib.MeasureTextEx(font, text, size, spacing);
        Raylib.DrawTextEx(font, text, new Vector2(at.X - measured.X * align, at.Y - measured.Y / 2f), size, spacing, color);
    }

    public static float TextWidth(Font font, string text, float size) => Raylib.MeasureTextEx(font, text, size, size * 0.02f).X;

    /// <summary>The text broken at blanks into lines no wider than <paramref name="width"/> (a word longer than that keeps a line of its own).</summary>
    public static List<string> WrapLines(Font font, string text, float size, float width)
    {
        var lines = new List<string>();
        string line = "";
        foreach (var word in text.Split(' '))
        {
            string candidate = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && TextWidth(font, candidate, size) > width)
            {
                lines.Add(line);
                line = word;
            }
            else
            {
                line = candidate;
            }
        }
        if (line.Length > 0)
            lines.Add(line);
        return lines;
    }

    private static Color Lighten(Color c, float k) =>
        new((byte)Math.Min(255, c.R * k), (byte)Math.Min(255, c.G * k), (byte)Math.Min(255, c.B * k), c.A);
}
