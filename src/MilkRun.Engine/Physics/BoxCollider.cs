using System.Numerics;

namespace MilkRun.Engine.Physics;

/// <summary>
/// A box collider. The shape is taken axis-aligned in world space (the box around the rotated shape), which is
/// exact for the quarter turns that grid characters and fixtures use.
/// </summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Size in the object's local space.</summary>
    public Vector3 size { get; set; } = Vector3.One;

    internal override Bounds ComputeBounds()
    {
        var t = transform;
        var c = t.TransformPoint(center);
        var half = size * t.lossyScale * 0.5f;
        var m = Matrix4x4.CreateFromQuaternion(t.rotation);
        var extents = new Vector3(
            MathF.Abs(m.M11 * half.X) + MathF.Abs(m.M21 * half.Y) + MathF.Abs(m.M31 * half.Z),
            MathF.Abs(m.M12 * half.X) + MathF.Abs(m.M22 * half.Y) + MathF.Abs(m.M32 * half.Z),
            MathF.Abs(m.M13 * half.X) + MathF.Abs(m.M23 * half.Y) + MathF.Abs(m.M33 * half.Z));
        return Bounds.FromCenter(c, extents);
    }

    internal override bool ContainsPoint(Vector3 p) => bounds.Contains(p);

    internal override float IntersectRay(Vector3 o, Vector3 d) => IntersectBounds(bounds, o, d,
        new Vector3(d.X != 0f ? 1f / d.X : 0f, d.Y != 0f ? 1f / d.Y : 0f, d.Z != 0f ? 1f / d.Z : 0f));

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

    internal override Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, bounds.Min, bounds.Max);

    internal override bool Overlaps(Collider other) => other switch
    {
        BoxCollider b => bounds.Overlaps(b.bounds),
        SphereCollider s => s.Overlaps(this),
        _ => bounds.Overlaps(other.bounds),
    };
}
