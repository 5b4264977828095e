namespace MilkRun.Desktop.Rendering;

/// <summary>
/// The moving pieces' parts of a frame, gathered and put in drawing order: the opaque ones by mesh, then colour
/// and glow, so every copy of a part that looks the same goes in one instanced call (a call per part cost a
/// software renderer more than most of the parts' pixels); the see-through ones after them, in the order they came.
/// </summary>
public sealed class PieceBatch
{
    private PieceDraw[] _draws = new PieceDraw[256];
    private int _count;
    // A delegate made once: sorting with a comparer object makes one each time.
    private static readonly Comparison<PieceDraw> Order = Compare;

    public int count => _count;

    public ReadOnlySpan<PieceDraw> draws => _draws.AsSpan(0, _count);

    public void Clear() => _count = 0;

    public void Add(in PieceDraw draw)
    {
        if (_count == _draws.Length)
            Array.Resize(ref _draws, _count * 2);
        _draws[_count] = draw with { order = _count };
        _count++;
    }

    /// <summary>Sorts what was gathered into drawing order.</summary>
    public void Sort() => _draws.AsSpan(0, _count).Sort(Order);

    /// <summary>The end of the run of draws from <paramref name="start"/> that one instanced call can draw (one for a see-through draw).</summary>
    public int RunEnd(int start)
    {
        var first = _draws[start];
        int end = start + 1;
        if (first.seeThrough)
            return end;
        while (end < _count && SameLook(first, _draws[end]))
            end++;
        return end;
    }

    private static bool SameLook(in PieceDraw a, in PieceDraw b) =>
        !b.seeThrough && a.mesh.VaoId == b.mesh.VaoId && Packed(a) == Packed(b) && a.glow == b.glow;

    private static uint Packed(in PieceDraw d) => (uint)(d.color.R << 24 | d.color.G << 16 | d.color.B << 8 | d.color.A);

    private static int Compare(PieceDraw a, PieceDraw b)
    {
        if (a.seeThrough != b.seeThrough)
            return a.seeThrough ? 1 : -1;
        if (a.seeThrough)
            return a.order.CompareTo(b.order);
        int c = a.mesh.VaoId.CompareTo(b.mesh.VaoId);
        if (c == 0)
            c = Packed(a).CompareTo(Packed(b));
        if (c == 0)
            c = a.glow.CompareTo(b.glow);
        return c != 0 ? c : a.order.CompareTo(b.order);
    }
}
