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

    internal override float IntersectRay(Vector3 o, Vector3 d)
    {
        float tMin = 0f, tMax = float.PositiveInfinity;
        if (!Slab(o.X, d.X, bounds.Min.X, bounds.Max.X, ref tMin, ref tMax)) return -1;
        if (!Slab(o.Y, d.Y, bounds.Min.Y, bounds.Max.Y, ref tMin, ref tMax)) return -1;
        if (!Slab(o.Z, d.Z, bounds.Min.Z, bounds.Max.Z, ref tMin, ref tMax)) return -1;
        return tMin;
    }

    private static bool Slab(float o, float d, float min, float max, ref float tMin, ref float tMax)
    {
        if (d == 0f)
            return o >= min && o <= max;
        float inv = 1f / d;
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
