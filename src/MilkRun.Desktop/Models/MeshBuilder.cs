/*
 * Turns simple shapes into one flat list of coloured corners with normals, three to a triangle.
 * The shape methods work out corners in the caller's coordinates, pass each through Transformed
 * with the optional matrix, and hand them in threes to Triangle, which adds to the list they all
 * share. They return the builder itself, so shapes chain into one mesh and later calls add to what
 * is already there. Append merges a finished builder into another, moved and tinted, so repeated
 * models can become one mesh.
 */
using System.Numerics;
using MilkRun.Engine;

namespace MilkRun.Desktop.Models;

/// <summary>
/// Collects triangles (three vertices each, no index buffer) from simple shapes on the CPU. Models are built
/// once at start-up from these and uploaded; static level geometry is merged from them when a scene loads.
/// Coordinates are the game's: a model stands along local +y and faces local +z.
/// </summary>
public sealed class MeshBuilder
{
    /// <summary>
    /// The length is a multiple of three after each public call, which triangleCount relies on. A
    /// corner shared by neighbouring triangles is stored again for each, so it can differ in normal
    /// or colour between them.
    /// </summary>
    private readonly List<MeshVertex> _vertices = new();

    /// <summary>
    /// This is the live list, not a copy: shapes added later show through a reference taken
    /// earlier.
    /// </summary>
    public IReadOnlyList<MeshVertex> vertices => _vertices;
    public int triangleCount => _vertices.Count / 3;
    public bool IsEmpty => _vertices.Count == 0;

    public void Triangle(MeshVertex a, MeshVertex b, MeshVertex c)
    {
        _vertices.Add(a);
        _vertices.Add(b);
        _vertices.Add(c);
    }

    /// <summary>An axis-aligned box (before <paramref name="at"/>) with flat faces.</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size, Color color, Matrix4x4? at = null)
    {
        var h = size * 0.5f;
        // A default Matrix4x4 is all zeros and would collapse the shape to a point, so "no matrix"
        // is passed as null and becomes the identity here.
        var m = at ?? Matrix4x4.Identity;
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // Two in-plane axes of the face.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            // n, u and v are perpendicular unit axes, so one loop body serves the six faces. n * h
            // multiplies by component: for a size of (2, 4, 6) the face with n = -UnitY lies 2
            // below the centre and reaches 1 along x and 3 along z.
            var v = Vector3.Cross(n, u);
            var c = center + n * h;
            var du = u * h;
            var dv = v * h;
            var p00 = c - du - dv;
            var p10 = c + du - dv;
            var p11 = c + du + dv;
            var p01 = c - du + dv;
            Quad(p00, p10, p11, p01, n, color, m);
        }
        return this;
    }

    /// <summary>An ellipsoid with smooth shading.</summary>
    public MeshBuilder Ellipsoid(Vector3 center, Vector3 radii, Color color, Matrix4x4? at = null, int rings = 8, int segments = 12)
    {
        var m = at ?? Matrix4x4.Identity;
        for (int r = 0; r < rings; r++)
        {
            float t0 = MathF.PI * r / rings, t1 = MathF.PI * (r + 1) / rings;
            for (int s = 0; s < segments; s++)
            {
                float p0 = 2 * MathF.PI * s / segments, p1 = 2 * MathF.PI * (s + 1) / segments;
                var a = Unit(t0, p0);
                var b = Unit(t1, p0);
                var c = Unit(t1, p1);
                var d = Unit(t0, p1);
                // In the first ring a and d are both the top pole, and in the last b and c meet at
                // the bottom one, so the triangle without area is left out. That leaves segments *
                // (2 * rings - 2) triangles: 12 * 14 = 168 with the defaults, and none for a
                // single ring.
                if (r > 0)
                    Tri(a, b, d);
                if (r < rings - 1)
                    Tri(b, c, d);
            }
        }
        return this;

        static Vector3 Unit(float theta, float phi) => new(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));

        void Tri(Vector3 a, Vector3 b, Vector3 c) =>
            Triangle(V(a), V(b), V(c));

        // The normal comes from the corner's own place on the surface, so triangles that meet
        // there agree on it and the shading runs smooth. The radii must not be zero, since the
        // normal divides by each.
        MeshVertex V(Vector3 unit)
        {
            // Normal of an ellipsoid point: the unit normal divided by the radii.
            var n = Vector3.Normalize(new Vector3(unit.X / radii.X, unit.Y / radii.Y, unit.Z / radii.Z));
            return Transformed(center + unit * radii, n, color, m);
        }
    }

    /// <summary>A cylinder or truncated cone standing on <paramref name="baseCenter"/> along +y.</summary>
    public MeshBuilder Cylinder(Vector3 baseCenter, float radius, float height, Color color, Matrix4x4? at = null, int segments = 12, float? topRadius = null, bool caps = true)
    {
        var m = at ?? Matrix4x4.Identity;
        float rt = topRadius ?? radius;
        var top = baseCenter + new Vector3(0, height, 0);
        // The side normal tips upward by the radius lost per unit of height: 0.16 narrowing to 0
        // over 0.22 gives about 0.73, a straight cylinder 0. The lower bound keeps a height of
        // zero from dividing by zero.
        float slope = (radius - rt) / Math.Max(1e-4f, height);
        for (int s = 0; s < segments; s++)
        {
            float a0 = 2 * MathF.PI * s / segments, a1 = 2 * MathF.PI * (s + 1) / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var n0 = Vector3.Normalize(d0 + new Vector3(0, slope, 0));
            var n1 = Vector3.Normalize(d1 + new Vector3(0, slope, 0));
            var b0 = baseCenter + d0 * radius;
            var b1 = baseCenter + d1 * radius;
            var t0 = top + d0 * rt;
            var t1 = top + d1 * rt;
            Triangle(Transformed(b0, n0, color, m), Transformed(b1, n1, color, m), Transformed(t1, n1, color, m));
            // With a top radius of 0, t0 and t1 are both the tip, so this triangle and the top cap
            // would have no area. A segment costs four triangles in a capped cylinder, two in a
            // capped cone and one in an uncapped cone.
            if (rt > 0)
                Triangle(Transformed(b0, n0, color, m), Transformed(t1, n1, color, m), Transformed(t0, n0, color, m));
            if (caps)
            {
                if (rt > 0)
                    Triangle(Transformed(top, Vector3.UnitY, color, m), Transformed(t1, Vector3.UnitY, color, m), Transformed(t0, Vector3.UnitY, color, m));
                Triangle(Transformed(baseCenter, -Vector3.UnitY, color, m), Transformed(b0, -Vector3.UnitY, color, m), Transformed(b1, -Vector3.UnitY, color, m));
            }
        }
        return this;
    }

    /// <summary>A flat square facing +y, centred on a point.</summary>
    public MeshBuilder Square(Vector3 center, float size, Color color, Matrix4x4? at = null)
    {
        var m = at ?? Matrix4x4.Identity;
        float h = size * 0.5f;
        Quad(center + new Vector3(-h, 0, -h), center + new Vector3(h, 0, -h), center + new Vector3(h, 0, h), center + new Vector3(-h, 0, h), Vector3.UnitY, color, m);
        return this;
    }

    /// <summary>A flat disc facing +y.</summary>
    public MeshBuilder Disc(Vector3 center, float radius, Color color, Matrix4x4? at = null, int segments = 16, Color? rim = null)
    {
        var m = at ?? Matrix4x4.Identity;
        // Only the outer corners take the rim colour, so a rim that differs blends in from the
        // centre outward.
        var edge = rim ?? color;
        for (int s = 0; s < segments; s++)
        {
            float a0 = 2 * MathF.PI * s / segments, a1 = 2 * MathF.PI * (s + 1) / segments;
            var p0 = center + new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)) * radius;
            var p1 = center + new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)) * radius;
            Triangle(Transformed(center, Vector3.UnitY, color, m), Transformed(p0, Vector3.UnitY, edge, m), Transformed(p1, Vector3.UnitY, edge, m));
        }
        return this;
    }

    /// <summary>Adds another builder's triangles, moved by a matrix and tinted by a colour.</summary>
    public MeshBuilder Append(MeshBuilder other, Matrix4x4 at, Color tint)
    {
        // The other builder must not be this one: adding to a list while it is being enumerated
        // throws. The corners are copied, so shapes added to the other builder afterwards do not
        // appear here.
        foreach (var v in other._vertices)
            _vertices.Add(Transformed(v.position, v.normal, Multiply(v.color, tint), at));
        return this;
    }

    /// <summary>
    /// Works channel by channel, alpha included: 0.8 under a tint of 0.5 becomes 0.4, and a tint of
    /// 1 leaves a channel as it was.
    /// </summary>
    public static Color Multiply(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);

    /// <summary>
    /// The corners must go round the face in order, because it is split along the line from a to c.
    /// All six vertices get the same normal, which makes the face look flat.
    /// </summary>
    private void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n, Color color, Matrix4x4 m)
    {
        Triangle(Transformed(a, n, color, m), Transformed(b, n, color, m), Transformed(c, n, color, m));
        Triangle(Transformed(a, n, color, m), Transformed(c, n, color, m), Transformed(d, n, color, m));
    }

    /// <summary>
    /// TransformNormal ignores the matrix's translation, since a direction has no place. A scale in
    /// the matrix would change the normal's length, so it is brought back to 1; if almost nothing
    /// is left of it, the untransformed normal is kept rather than divided by zero.
    /// </summary>
    private static MeshVertex Transformed(Vector3 p, Vector3 n, Color color, Matrix4x4 m)
    {
        var tn = Vector3.TransformNormal(n, m);
        float len = tn.Length();
        return new MeshVertex(Vector3.Transform(p, m), len > 1e-6f ? tn / len : n, color);
    }
}
