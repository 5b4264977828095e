using System.Numerics;

namespace MilkRun.Engine.Physics;

/// <summary>
/// A box collider, tested as the oriented box it is at any angle. A box turned by quarter turns (the grid's walls,
/// fixtures and characters) is its own world box and takes the plain box tests; any other angle takes the exact
/// oriented tests, so a turning shape touches only what it really touches.
/// </summary>
public sealed class BoxCollider : Collider
{
    // A rotation whose axes are this close to world axes is taken as a quarter turn: the world box then differs from
    // the shape by float rounding only.
    private const float AxisTolerance = 1e-5f;
    // Edge pairs this close to parallel give no separating axis of their own (the face axes cover them).
    private const float ParallelTolerance = 1e-10f;

    /// <summary>Size in the object's local space.</summary>
    public Vector3 size { get; set; } = Vector3.One;

    // The turned shape as of the last physics update, made the first time the box is off quarter turns: most boxes
    // never are, and stay as small as a plain box.
    private Turned? _turned;
    internal bool axisAligned = true;

    /// <summary>A turned box in world space: centre, unit axes and half extents along them.</summary>
    private sealed class Turned
    {
        public Vector3 center, x, y, z, half;
    }

    internal override Bounds ComputeBounds()
    {
        var t = transform;
        var c = t.TransformPoint(center);
        var h = Vector3.Abs(size * t.lossyScale * 0.5f);
        var m = Matrix4x4.CreateFromQuaternion(t.rotation);
        var ax = new Vector3(m.M11, m.M12, m.M13);
        var ay = new Vector3(m.M21, m.M22, m.M23);
        var az = new Vector3(m.M31, m.M32, m.M33);
        axisAligned = OnWorldAxis(ax) && OnWorldAxis(ay) && OnWorldAxis(az);
        // Triggers are the characters' boxes, which do turn: theirs is made with their first shape, so that turning
        // in play makes no garbage.
        if (!axisAligned || (isTrigger && _turned is null))
        {
            var turned = _turned ??= new Turned();
            (turned.center, turned.x, turned.y, turned.z, turned.half) = (c, ax, ay, az, h);
        }
        var extents = new Vector3(
            MathF.Abs(m.M11 * h.X) + MathF.Abs(m.M21 * h.Y) + MathF.Abs(m.M31 * h.Z),
            MathF.Abs(m.M12 * h.X) + MathF.Abs(m.M22 * h.Y) + MathF.Abs(m.M32 * h.Z),
            MathF.Abs(m.M13 * h.X) + MathF.Abs(m.M23 * h.Y) + MathF.Abs(m.M33 * h.Z));
        return Bounds.FromCenter(c, extents);
    }

    /// <summary>Whether a unit vector lies along a world axis: two of its parts (near) zero.</summary>
    private static bool OnWorldAxis(Vector3 v)
    {
        var a = Vector3.Abs(v);
        int off = (a.X <= AxisTolerance ? 1 : 0) + (a.Y <= AxisTolerance ? 1 : 0) + (a.Z <= AxisTolerance ? 1 : 0);
        return off >= 2;
    }

    /// <summary>A point in the box's own frame (along its axes, from its centre).</summary>
    private static Vector3 ToLocal(Turned s, Vector3 p)
    {
        var d = p - s.center;
        return new Vector3(Vector3.Dot(d, s.x), Vector3.Dot(d, s.y), Vector3.Dot(d, s.z));
    }

    /// <summary>The shape as a turned box, whether or not it is on quarter turns (then its world box is its shape).</summary>
    private void Shape(out Vector3 c, out Vector3 x, out Vector3 y, out Vector3 z, out Vector3 h)
    {
        if (!axisAligned)
        {
            var s = _turned!;
            (c, x, y, z, h) = (s.center, s.x, s.y, s.z, s.half);
            return;
        }
        var b = bounds;
        (c, x, y, z, h) = (b.Center, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, b.Size * 0.5f);
    }

    internal override bool ContainsPoint(Vector3 p)
    {
        if (axisAligned)
            return bounds.Contains(p);
        var s = _turned!;
        var l = Vector3.Abs(ToLocal(s, p));
        return l.X <= s.half.X && l.Y <= s.half.Y && l.Z <= s.half.Z;
    }

    internal override float IntersectRay(Vector3 o, Vector3 d)
    {
        if (axisAligned)
            return IntersectBounds(bounds, o, d, Inverse(d));
        // The ray in the box's frame, where the box is axis-aligned about the origin; the axes are unit, so
        // distances along the ray stay the same.
        var s = _turned!;
        var lo = ToLocal(s, o);
        var ld = new Vector3(Vector3.Dot(d, s.x), Vector3.Dot(d, s.y), Vector3.Dot(d, s.z));
        return IntersectBounds(new Bounds(-s.half, s.half), lo, ld, Inverse(ld));
    }

    private static Vector3 Inverse(Vector3 d) =>
        new(d.X != 0f ? 1f / d.X : 0f, d.Y != 0f ? 1f / d.Y : 0f, d.Z != 0f ? 1f / d.Z : 0f);

    /// <summary>
    /// Distance along a unit ray to a box, or -1; <paramref name="inverse"/> holds 1 / d per axis (0 where d is 0).
    /// A ray that only touches the box's surface counts as a hit; a ray from inside (or on) the box meets it at 0.
    /// </summary>
    internal static float IntersectBounds(in Bounds b, Vector3 o, Vector3 d, Vector3 inverse)
    {
        float tMin = 0f, tMax = float.PositiveInfinity;
        // Height first: sight rays pass over the flat pieces, which this rules out at once.
        if (!Slab(o.Z, d.Z, inverse.Z, b.Min.Z, b.Max.Z, ref tMin, ref tMax)) return -1;
        if (!Slab(o.X, d.X, inverse.X, b.Min.X, b.Max.X, ref tMin, ref tMax)) return -1;
        if (!Slab(o.Y, d.Y, inverse.Y, b.Min.Y, b.Max.Y, ref tMin, ref tMax)) return -1;
        return tMin;
    }

    private static bool Slab(float o, float d, float inv, float min, float max, ref float tMin, ref float tMax)
    {
        if (d == 0f)
            return o >= min && o <= max;
        float t1 = (min - o) * inv, t2 = (max - o) * inv;
        if (t1 > t2)
            (t1, t2) = (t2, t1);
        if (t1 > tMin) tMin = t1;
        if (t2 < tMax) tMax = t2;
        return tMin <= tMax;
    }

    internal override Vector3 ClosestPoint(Vector3 p)
    {
        if (axisAligned)
            return Vector3.Clamp(p, bounds.Min, bounds.Max);
        var s = _turned!;
        var l = Vector3.Clamp(ToLocal(s, p), -s.half, s.half);
        return s.center + s.x * l.X + s.y * l.Y + s.z * l.Z;
    }

    internal override bool Overlaps(Collider other) => other switch
    {
        BoxCollider b => axisAligned && b.axisAligned ? bounds.Overlaps(b.bounds) : OverlapsOriented(b),
        SphereCollider s => s.Overlaps(this),
        _ => bounds.Overlaps(other.bounds),
    };

    internal override bool OverlapsBounds(in Bounds box)
    {
        if (!bounds.Overlaps(box))
            return false;
        if (axisAligned)
            return true;
        var s = _turned!;
        return !Separated(s.center, s.x, s.y, s.z, s.half, box.Center, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, box.Size * 0.5f);
    }

    private bool OverlapsOriented(BoxCollider other)
    {
        Shape(out var ca, out var a0, out var a1, out var a2, out var ha);
        other.Shape(out var cb, out var b0, out var b1, out var b2, out var hb);
        return !Separated(ca, a0, a1, a2, ha, cb, b0, b1, b2, hb);
    }

    /// <summary>
    /// Separating-axis test of two oriented boxes over their 15 candidate axes. Boxes that only touch count as
    /// separated, as the world boxes' strict overlap has it.
    /// </summary>
    internal static bool Separated(Vector3 ca, Vector3 a0, Vector3 a1, Vector3 a2, Vector3 ha,
                                   Vector3 cb, Vector3 b0, Vector3 b1, Vector3 b2, Vector3 hb)
    {
        var t = cb - ca;
        return Apart(a0) || Apart(a1) || Apart(a2) || Apart(b0) || Apart(b1) || Apart(b2) ||
               Edge(a0, b0) || Edge(a0, b1) || Edge(a0, b2) ||
               Edge(a1, b0) || Edge(a1, b1) || Edge(a1, b2) ||
               Edge(a2, b0) || Edge(a2, b1) || Edge(a2, b2);

        bool Edge(Vector3 u, Vector3 v)
        {
            var axis = Vector3.Cross(u, v);
            return axis.LengthSquared() > ParallelTolerance && Apart(axis);
        }

        // The axis need not be unit: both sides of the comparison scale with its length.
        bool Apart(Vector3 axis)
        {
            float ra = ha.X * MathF.Abs(Vector3.Dot(a0, axis)) + ha.Y * MathF.Abs(Vector3.Dot(a1, axis)) + ha.Z * MathF.Abs(Vector3.Dot(a2, axis));
            float rb = hb.X * MathF.Abs(Vector3.Dot(b0, axis)) + hb.Y * MathF.Abs(Vector3.Dot(b1, axis)) + hb.Z * MathF.Abs(Vector3.Dot(b2, axis));
            return MathF.Abs(Vector3.Dot(t, axis)) >= ra + rb;
        }
    }
}
