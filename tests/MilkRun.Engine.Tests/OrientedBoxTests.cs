/*
 * Checks contacts, box queries, sphere contacts and ray casts against boxes turned about the z
 * axis. Most cases sit in the corners of the axis-aligned box around the turned shape, where a
 * test using that outer box would wrongly report a touch. Contacts are read from a Probe after a
 * frame is stepped, while rays are cast directly and compared with a brute-force scan. In the
 * tables a unit square turned 45° has its faces 0.5 from the centre and its corners 0.707 from it.
 */
using System.Numerics;
using MilkRun.Engine.Hosting;
using MilkRun.Engine.Physics;

namespace MilkRun.Engine.Tests;

/// <summary>Boxes turned to any angle touch, stop rays and contain points as the turned shape, not the box around it.</summary>
public class OrientedBoxTests
{
    private const float Degrees = MathF.PI / 180f;

    /// <summary>
    /// Makes a box collider turned about z, the axis pointing out of the floor. It is solid by
    /// default; a contact test needs at least one trigger in the pair, because two solid colliders
    /// report nothing.
    /// </summary>
    private static SceneObject Box(Scene scene, string name, Vector3 at, Vector3 size, float turnDegrees = 0f, bool trigger = false)
    {
        var o = scene.CreateObject(name);
        o.transform.position = at;
        o.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turnDegrees * Degrees);
        var box = o.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return o;
    }

    /// <summary>
    /// A 0.8 square turning on the spot in a ring of unit walls (a zombie looking around in a corridor): at every whole
    /// degree it touches a side wall exactly when its corner reaches past the wall's face, and never a diagonal one.
    /// </summary>
    [Fact]
    public void A_turning_square_touches_only_the_walls_its_corners_reach()
    {
        var host = new HeadlessHost(frameSeconds: 0.1f);
        host.Engine.NewScene();
        var walls = new List<(int dx, int dy)>();
        for (int dx = -1; dx <= 1; dx++)
            for (int dy = -1; dy <= 1; dy++)
                if (dx != 0 || dy != 0)
                {
                    Box(host.Scene, $"wall {dx},{dy}", new Vector3(5 + dx, 5 + dy, 0), Vector3.One);
                    walls.Add((dx, dy));
                }
        var zombie = Box(host.Scene, "zombie", new Vector3(5, 5, 0), new Vector3(0.8f, 0.8f, 0.8f), trigger: true);
        var probe = zombie.AddComponent<Probe>();
        var touched = new List<string>();
        probe.onContact = c => touched.Add(c.gameObject.name);

        for (int degrees = 0; degrees < 360; degrees++)
        {
            // Away from everything and back, so each angle's contacts begin anew.
            zombie.transform.position = new Vector3(50, 50, 0);
            host.Step();
            // Contacts are reported when an overlap begins, so after the step spent far away the
            // list is emptied and only this angle's contacts are gathered.
            touched.Clear();
            zombie.transform.position = new Vector3(5, 5, 0);
            zombie.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * Degrees);
            host.Step();

            float a = degrees * Degrees;
            // Half the width of the turned square along an axis: 0.4 at 0°, 0.566 at 45°. The wall
            // faces are 0.5 away, so the sides are touched from 18° to 72° and in the same range
            // of each further quarter turn.
            float reach = 0.4f * (MathF.Abs(MathF.Cos(a)) + MathF.Abs(MathF.Sin(a)));
            bool sides = reach > 0.5f + 1e-4f;
            // An angle that brings the corner within 0.0001 of the wall's face would be decided by
            // rounding, so it is left out.
            if (MathF.Abs(reach - 0.5f) <= 1e-4f)
                continue;
            // Diagonal walls are never expected: their nearest corner is 0.707 from the centre,
            // beyond the square's own corner at 0.566. Both lists are sorted because the order of
            // contacts is not part of the check.
            var expected = walls.Where(w => sides && (w.dx == 0 || w.dy == 0)).Select(w => $"wall {w.dx},{w.dy}").Order();
            Assert.Equal(expected, touched.Order());
        }
    }

    /// <summary>
    /// The turned square covers the points where |x| + |y| is at most 0.707. In the first row the
    /// other box's nearest corner is (0.45, 0.45), a sum of 0.9, so they are apart. For two boxes
    /// both turned 45°, the centres are 1.06 apart at 0.75 and 0.92 apart at 0.65, against the 1.0
    /// at which their faces meet.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, bool> PairCases => new()
    {
        // name, other box's centre, its size, its turn in degrees, whether a unit square turned 45° at the origin touches it
        { "a box in the corner of the turned box's world box", new Vector3(0.6f, 0.6f, 0), new Vector3(0.3f, 0.3f, 1), 0f, false },
        { "a box on the turned box's corner", new Vector3(0.8f, 0, 0), new Vector3(0.3f, 0.3f, 1), 0f, true },
        { "two turned boxes whose world boxes overlap, edge to edge apart", new Vector3(0.75f, 0.75f, 0), Vector3.One, 45f, false },
        { "two turned boxes edge to edge, overlapping", new Vector3(0.65f, 0.65f, 0), Vector3.One, 45f, true },
        { "a box turned 30° beside the turned box's edge", new Vector3(0.95f, 0.45f, 0), new Vector3(0.8f, 0.8f, 1), 30f, false },
        { "a box turned 30° over the turned box's corner", new Vector3(0.9f, 0, 0), new Vector3(0.8f, 0.8f, 1), 30f, true },
        { "a box above it, apart in height", new Vector3(0, 0, 1.2f), Vector3.One, 10f, false },
    };

    [Theory]
    [MemberData(nameof(PairCases))]
    public void Turned_boxes_overlap_by_their_true_shape(string name, Vector3 at, Vector3 size, float turn, bool expected)
    {
        var host = new HeadlessHost(frameSeconds: 0.1f);
        host.Engine.NewScene();
        var a = Box(host.Scene, "a", Vector3.Zero, Vector3.One, 45f, trigger: true);
        Box(host.Scene, "b", at, size, turn);
        var probe = a.AddComponent<Probe>();
        host.Step();
        Assert.True(expected == probe.calls.Contains("contact:b@1"), name);

        var found = new List<Collider>();
        host.Scene.Physics.OverlapBox(Bounds.FromCenter(at, size * 0.5f), found);
        // OverlapBox is given axis-aligned bounds, which describe the other box only when it is
        // not turned, so the query is compared just for those rows.
        if (turn == 0f)
            Assert.True(expected == found.Any(c => c.gameObject.name == "a"), name + " (box query)");
    }

    /// <summary>
    /// Along the diagonal the face is 0.5 from the centre. A centre at (0.55, 0.55) is 0.778 out,
    /// leaving a gap of 0.278, more than the radius; (0.45, 0.45) is 0.636 out, leaving 0.136,
    /// which touches.
    /// </summary>
    public static TheoryData<string, Vector3, bool> SphereCases => new()
    {
        // name, sphere centre (radius 0.2), whether a unit square turned 45° at the origin touches it
        { "in the corner of the world box", new Vector3(0.55f, 0.55f, 0), false },
        { "at the turned box's corner", new Vector3(0.8f, 0, 0), true },
        { "over the turned box's edge", new Vector3(0.45f, 0.45f, 0), true },
    };

    [Theory]
    [MemberData(nameof(SphereCases))]
    public void A_sphere_touches_a_turned_box_by_its_true_shape(string name, Vector3 at, bool expected)
    {
        var host = new HeadlessHost(frameSeconds: 0.1f);
        host.Engine.NewScene();
        var a = Box(host.Scene, "a", Vector3.Zero, Vector3.One, 45f, trigger: true);
        var ball = host.Scene.CreateObject("ball");
        ball.transform.position = at;
        ball.AddComponent<SphereCollider>().radius = 0.2f;
        var probe = a.AddComponent<Probe>();
        host.Step();
        Assert.True(expected == probe.calls.Contains("contact:ball@1"), name);
    }

    /// <summary>
    /// The first ray passes the centre at a distance of 0.712, outside the face at 0.5 but still
    /// through the corner of the outer box. The head-on ray starts √8 from the centre and stops 0.5
    /// short of it, at about 2.328.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float?> RayCases => new()
    {
        // name, origin, direction, distance to the unit square turned 45° at (5, 0) (null: missed)
        { "through the world box's corner, past the shape", new Vector3(2, -1.993f, 0), Vector3.Normalize(new Vector3(1, 1, 0)), null },
        { "onto the turned box's corner", new Vector3(0, 0, 0), Vector3.UnitX, 5f - MathF.Sqrt(0.5f) },
        { "onto a face, head on", new Vector3(3, -2, 0), Vector3.Normalize(new Vector3(1, 1, 0)), MathF.Sqrt(8f) - 0.5f },
        { "from inside the box: skipped", new Vector3(5.1f, 0, 0), Vector3.UnitX, null },
        { "above it", new Vector3(0, 0, -1), Vector3.UnitX, null },
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void A_ray_meets_a_turned_box_on_its_true_surface(string name, Vector3 origin, Vector3 direction, float? distance)
    {
        var scene = new Engine().NewScene();
        Box(scene, "turned", new Vector3(5, 0, 0), Vector3.One, 45f);
        bool hit = scene.Physics.Raycast(origin, direction, 20, out var result);
        Assert.True(distance.HasValue == hit, name);
        // The scan over all colliders must agree on misses as well as hits.
        Assert.Equal(hit, scene.Physics.RaycastBruteForce(origin, direction, 20, out _));
        if (distance is { } d)
            Assert.Equal(d, result.distance, 4);
    }

    [Fact]
    public void Random_rays_through_turned_boxes_agree_with_a_scan_of_every_collider()
    {
        var scene = new Engine().NewScene();
        // A fixed seed makes each run cast the same rays at the same boxes, so a failure can be
        // repeated.
        var random = new Random(11);
        for (int i = 0; i < 200; i++)
            Box(scene, "b" + i, new Vector3(random.Next(0, 25), random.Next(0, 25), 0), new Vector3(0.8f, 0.8f, 1), random.Next(0, 360));
        for (int i = 0; i < 2000; i++)
        {
            // Starting at z -0.2 keeps these level rays within the boxes' height of -0.5 to 0.5,
            // so only the shape in the plane decides.
            var o = new Vector3((float)random.NextDouble() * 25, (float)random.NextDouble() * 25, -0.2f);
            var d = new Vector3((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, 0);
            bool a = scene.Physics.Raycast(o, d, 10, out var h1);
            bool b = scene.Physics.RaycastBruteForce(o, d, 10, out var h2);
            Assert.Equal(b, a);
            if (a)
                Assert.Equal(h2.distance, h1.distance, 4);
        }
    }
}
