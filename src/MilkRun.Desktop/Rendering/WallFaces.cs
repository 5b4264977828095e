using System.Numerics;

namespace MilkRun.Desktop.Rendering;

/// <summary>
/// Which faces of a plain wall can ever be seen, given the walls around it. The solids are drawn row by row from the
/// bottom of the map, each row's walls from left to right, and every face writes depth, so a side pressed against a
/// wall drawn before it (below, to its left) always loses the depth test; its bottom lies on the floor. A side pressed
/// against a wall drawn in the same opaque call is inside the two and hidden too; against one drawn later it may
/// show through that wall while it fades, so it stays.
/// </summary>
public sealed class WallFaces(IReadOnlyDictionary<(int x, int y), float> walls, IEnumerable<(int x, int y)>? opaqueUnit)
{
    private readonly HashSet<(int x, int y)>? _unit = opaqueUnit?.ToHashSet();

    public static (int x, int y) Square(Vector3 p) => ((int)MathF.Round(p.X), (int)MathF.Round(p.Y));

    /// <summary>Whether the face of the wall at <paramref name="at"/> facing <paramref name="normal"/> (world space) is kept.</summary>
    public bool Shows(Vector3 at, Vector3 normal)
    {
        // Down is +z.
        if (normal.Z > 0.99f)
            return false;
        var square = Square(at);
        if (!walls.TryGetValue(square, out float z) || z != at.Z)
            return true;
        (int dx, int dy) = normal.X > 0.99f ? (1, 0) : normal.X < -0.99f ? (-1, 0) : normal.Y > 0.99f ? (0, 1) : normal.Y < -0.99f ? (0, -1) : (0, 0);
        if ((dx, dy) == (0, 0))
            return true;
        var next = (square.x + dx, square.y + dy);
        if (!walls.TryGetValue(next, out float nextZ) || nextZ != z)
            return true;
        bool drawnBefore = dx < 0 || dy < 0;
        return !(drawnBefore || (_unit is not null && _unit.Contains(square) && _unit.Contains(next)));
    }
}
