/*
 * Tests a sphere against points, rays, boxes and other colliders in world space. ComputeBounds
 * caches the world centre and radius, and every other method reads that cache, so it must run
 * again after the transform, center or radius changes.
 */
using System.Numerics;

namespace MilkRun.Engine.Physics;

/// <summary>A sphere collider; its radius scales with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    public float radius { get; set; } = 0.5f;

    internal Vector3 worldCenter;
    internal float worldRadius;

    internal override Bounds ComputeBounds()
    {
        var t = transform;
        worldCenter = t.TransformPoint(center);
        var s = t.lossyScale;
        worldRadius = radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        return Bounds.FromCenter(worldCenter, new Vector3(worldRadius));
    }

    internal override bool ContainsPoint(Vector3 p) => Vector3.DistanceSquared(p, worldCenter) <= worldRadius * worldRadius;

    internal override float IntersectRay(Vector3 o, Vector3 d)
    {
        // Solves the ray-sphere quadratic without its squared-length term, so d must be a unit
        // vector. With the centre 5 ahead and radius 1, b = -5, c = 24, disc = 1 and the result is
        // 4.
        var m = o - worldCenter;
        float b = Vector3.Dot(m, d);
        float c = Vector3.Dot(m, m) - worldRadius * worldRadius;
        // Starting outside and pointing away can only miss; -1 means no hit.
        if (c > 0f && b > 0f)
            return -1;
        float disc = b * b - c;
        if (disc < 0f)
            return -1;
        // From inside, the near root is negative, so the distance becomes 0.
        return MathF.Max(0f, -b - MathF.Sqrt(disc));
    }

    internal override Vector3 ClosestPoint(Vector3 p)
    {
        var v = p - worldCenter;
        float len = v.Length();
        // Points inside return unchanged, which also avoids dividing by zero at the centre when
        // the radius isn't negative.
        return len <= worldRadius ? p : worldCenter + v * (worldRadius / len);
    }

    internal override bool OverlapsBounds(in Bounds box) =>
        Vector3.DistanceSquared(Vector3.Clamp(worldCenter, box.Min, box.Max), worldCenter) < worldRadius * worldRadius;

    internal override bool Overlaps(Collider other)
    {
        var closest = other.ClosestPoint(worldCenter);
        // Strict, so merely touching is no overlap, whereas ContainsPoint includes the surface.
        return Vector3.DistanceSquared(closest, worldCenter) < worldRadius * worldRadius;
    }
}
