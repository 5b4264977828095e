using System.Numerics;
using MilkRun.Desktop.Overlays;
using Raylib_cs;

namespace MilkRun.Desktop.Settings;

/// <summary>One line of the settings screen: a name on the left, its value on the right.</summary>
public abstract class Row(string label)
{
    public string label { get; } = label;

    /// <summary>Where the row lies in the window, from the last layout.</summary>
    public Rectangle rect { get; private set; }

    protected float scale { get; private set; } = 1f;

    /// <summary>Where the value is drawn and clicked: the right part of the row.</summary>
    protected Rectangle valueRect => new(rect.X + rect.Width * 0.48f, rect.Y, rect.Width * 0.52f, rect.Height);

    /// <summary>Waiting for a key to be pressed (a key binding's slot).</summary>
    public virtual bool awaitingKey => false;

    public static Row Volume(string label, Func<int> get, Action<int> set) => new VolumeRow(label, get, set);

    public static Row Choice(string label, string[] options, Func<int> get, Action<int> set, string? note = null) =>
        new ChoiceRow(label, options, get, set, note);

    public void Place(Rectangle r, float k)
    {
        rect = r;
        scale = k;
    }

    /// <summary>Left (−1) or Right (+1) on the focused row; true when something changed.</summary>
    public abstract bool Step(int direction);

    /// <summary>Return or Space on the focused row; a sentence to show, or null.</summary>
    public abstract string? Work();

    /// <summary>A click released on the row; a sentence to show, or null.</summary>
    public abstract string? ClickAt(Vector2 at);

    /// <summary>The key pressed while <see cref="awaitingKey"/>; a sentence to show, or null.</summary>
    public virtual string? TakeKey(KeyboardKey key) => null;

    /// <summary>Stops waiting for a key.</summary>
    public virtual void Cancel() { }

    /// <summary>Whether the row being drawn has the focus.</summary>
    protected bool focusedNow { get; private set; }

    public void Draw(Font font, float k, bool focused, Vector2 mouse)
    {
        focusedNow = focused;
        if (focused)
            Raylib.DrawRectangleRounded(SettingsScreen.Grow(rect, 4 * k), 0.3f, 8, new Color(255, 255, 255, 150));
        if (focused)
            Raylib.DrawRectangleRoundedLinesEx(SettingsScreen.Grow(rect, 4 * k), 0.3f, 8, 4 * k, OverlayPainter.Orange);
        OverlayPainter.Text(font, label, new Vector2(rect.X + 12 * k, rect.Y + rect.Height / 2), 26 * k, OverlayPainter.Ink);
        DrawValue(font, k, mouse);
    }

    protected abstract void DrawValue(Font font, float k, Vector2 mouse);

    /// <summary>A rounded value box with centred text, lighter under the mouse.</summary>
    protected static void Box(Font font, Rectangle r, string text, float k, Vector2 mouse, Color face, Color ink)
    {
        var top = Raylib.CheckCollisionPointRec(mouse, r) ? new Color((byte)Math.Min(255, face.R + 24), (byte)Math.Min(255, face.G + 24), (byte)Math.Min(255, face.B + 24), face.A) : face;
        OverlayPainter.PanelAt(r, top, 10 * k);
        OverlayPainter.Text(font, text, new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), 24 * k, ink, 0.5f);
    }
}
