using System.Numerics;

namespace MilkRun.Engine.UI;

/// <summary>Which button a direction key moves the focus to, from the buttons' middles (y up).</summary>
public static class SpatialFocus
{
    // How much a step aside counts against the distance along the pressed direction.
    private const float SidewaysWeight = 2f;

    /// <summary>
    /// The index of the button the focus moves to from <paramref name="from"/> for a direction (a unit step along x
    /// or y), or -1 when none lies that way. Up and down look within 45 degrees of the direction first, then further
    /// aside (a top bar over a grid); left and right keep close to their row.
    /// </summary>
    public static int Nearest(IReadOnlyList<Vector2> centres, int from, Vector2 direction)
    {
        if (from < 0 || from >= centres.Count)
            return -1;
        bool vertical = direction.Y != 0;
        int best = Nearest(centres, from, direction, vertical ? 1f : 0.5f);
        return best >= 0 || !vertical ? best : Nearest(centres, from, direction, float.MaxValue);
    }

    // The nearest button that way whose step aside is at most `widest` times its step along.
    private static int Nearest(IReadOnlyList<Vector2> centres, int from, Vector2 direction, float widest)
    {
        var origin = centres[from];
        int best = -1;
        float bestScore = float.MaxValue;
        for (int i = 0; i < centres.Count; i++)
        {
            if (i == from)
                continue;
            var v = centres[i] - origin;
            float along = Vector2.Dot(v, direction);
            if (along <= 0.5f)
                continue;
            float sideways = MathF.Abs(v.X * direction.Y - v.Y * direction.X);
            if (sideways > along * widest)
                continue;
            float score = along + SidewaysWeight * sideways;
            if (score < bestScore)
            {
                bestScore = score;
                best = i;
            }
        }
        return best;
    }
}
