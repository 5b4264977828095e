using System.Numerics;
using Raylib_cs;

namespace MilkRun.Desktop.Overlays;

/// <summary>
/// A line of news at the top of the window for a few seconds (the leaderboard server refused a run, and why).
/// It never takes input: the game and any open overlay go on under it.
/// </summary>
public sealed class NoticeBanner
{
    public const float SHOWN_SECONDS = 7f;

    private float _left;

    /// <summary>The line shown now, or null.</summary>
    public string? text { get; private set; }

    public void Show(string line)
    {
        text = line;
        _left = SHOWN_SECONDS;
    }

    public void Update(float frameSeconds)
    {
        if (text is null)
            return;
        _left -= frameSeconds;
        if (_left <= 0)
            text = null;
    }

    public void Draw(Font font, int width, int height)
    {
        if (text is not { } line)
            return;
        float k = OverlayPainter.Scale(width, height, 1280, 720);
        float size = 24 * k;
        string shown = TextFit.Ellipsize(line, width - 120 * k, t => OverlayPainter.TextWidth(font, t, size));
        float w = OverlayPainter.TextWidth(font, shown, size) + 60 * k;
        // Low in the window, clear of the popups that sit in its middle.
        var box = new Rectangle((width - w) / 2, height - 84 * k, w, 52 * k);
        // Fades over its last second.
        byte alpha = (byte)(255 * Math.Clamp(_left, 0f, 1f));
        OverlayPainter.PanelAt(box, new Color(213, 94, 0, (int)alpha), 12 * k);
        OverlayPainter.Text(font, shown, new Vector2(width / 2f, box.Y + box.Height / 2), size, new Color(255, 255, 255, (int)alpha), 0.5f);
    }
}
