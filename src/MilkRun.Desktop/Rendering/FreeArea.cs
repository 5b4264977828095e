namespace MilkRun.Desktop.Rendering;

/// <summary>
/// The part of the window the controls leave free for the board: of the rectangles that touch no control, the
/// one in which a picture of the board's shape can be drawn largest (not simply the largest: a wide board wants a
/// wide strip, a tall one a tall strip).
/// </summary>
public static class FreeArea
{
    /// <summary>
    /// The best free rectangle inside the window, kept <paramref name="marginPixels"/> from each control and from
    /// the window's edges; the whole window less its margins when no rectangle is free.
    /// </summary>
    /// <param name="aspect">The board picture's width over its height.</param>
    public static PixelRect Best(float width, float height, IReadOnlyList<PixelRect> controls, float aspect, float marginPixels)
    {
        var window = new PixelRect(marginPixels, marginPixels, width - marginPixels, height - marginPixels);
        if (window.width <= 0 || window.height <= 0)
            return new PixelRect(0, 0, width, height);
        // A maximal free rectangle has each side on the window's edge or on a control's edge, so those edges are
        // the only candidates (a handful of controls: a few thousand rectangles, computed when the window changes).
        Span<float> xs = stackalloc float[2 + 2 * controls.Count];
        Span<float> ys = stackalloc float[2 + 2 * controls.Count];
        int n = 0;
        xs[n] = window.x0;
        ys[n++] = window.y0;
        xs[n] = window.x1;
        ys[n++] = window.y1;
        foreach (var c in controls)
        {
            var g = c.Grown(marginPixels);
            xs[n] = Math.Clamp(g.x0, window.x0, window.x1);
            ys[n++] = Math.Clamp(g.y0, window.y0, window.y1);
            xs[n] = Math.Clamp(g.x1, window.x0, window.x1);
            ys[n++] = Math.Clamp(g.y1, window.y0, window.y1);
        }
        PixelRect? best = null;
        float bestScore = 0f;
        for (int a = 0; a < n; a++)
            for (int b = 0; b < n; b++)
            {
                if (xs[b] <= xs[a])
                    continue;
                for (int c = 0; c < n; c++)
                    for (int d = 0; d < n; d++)
                    {
                        if (ys[d] <= ys[c])
                            continue;
                        var r = new PixelRect(xs[a], ys[c], xs[b], ys[d]);
                        // The height the board's picture can have in it.
                        float score = MathF.Min(r.height, r.width / MathF.Max(aspect, 1e-3f));
                        if (score < bestScore || (score == bestScore && best is { } kept && r.width * r.height <= kept.width * kept.height))
                            continue;
                        if (Touches(r, controls, marginPixels))
                            continue;
                        best = r;
                        bestScore = score;
                    }
            }
        return best ?? window;
    }

    private static bool Touches(PixelRect r, IReadOnlyList<PixelRect> controls, float marginPixels)
    {
        foreach (var c in controls)
            if (r.Overlaps(c.Grown(marginPixels - 0.01f)))
                return true;
        return false;
    }
}
