namespace MilkRun.Desktop.Rendering;

/// <summary>A rectangle of the window in pixels, origin top-left, y down: from (x0, y0) to (x1, y1).</summary>
public readonly record struct PixelRect(float x0, float y0, float x1, float y1)
{
    public float width => x1 - x0;
    public float height => y1 - y0;
    public float centerX => (x0 + x1) * 0.5f;
    public float centerY => (y0 + y1) * 0.5f;

    /// <summary>Whether the two share more than an edge.</summary>
    public bool Overlaps(PixelRect other) => x0 < other.x1 && other.x0 < x1 && y0 < other.y1 && other.y0 < y1;

    public PixelRect Grown(float by) => new(x0 - by, y0 - by, x1 + by, y1 + by);

    /// <summary>The smallest rectangle holding both.</summary>
    public PixelRect Union(PixelRect other) =>
        new(MathF.Min(x0, other.x0), MathF.Min(y0, other.y0), MathF.Max(x1, other.x1), MathF.Max(y1, other.y1));

    public override string ToString() => $"({x0:0.#}, {y0:0.#})–({x1:0.#}, {y1:0.#})";
}
