/*
 * Covers contact reports between colliders and ray casts against boxes and spheres. Contact tests
 * place two objects, step the host and read the contact entries, with frame numbers, from the
 * Probes on both sides. Ray tests work on a bare scene without stepping it, and check Raycast
 * against known answers and against RaycastBruteForce, which serves as the reference for random
 * layouts.
 */
using System.Numerics;
using MilkRun.Engine.Hosting;
using MilkRun.Engine.Physics;

namespace MilkRun.Engine.Tests;

public class ContactTests
{
    /// <summary>
    /// Builds a box at x 1 and a sphere at x 3, too far apart to touch, each with its own Probe. No
    /// frame has run on return, so the caller's first Step is frame 1.
    /// </summary>
    private static (HeadlessHost host, SceneObject mover, Probe moverProbe, Probe staticProbe) Pair(bool moverTrigger, bool otherTrigger)
    {
        var host = new HeadlessHost(frameSeconds: 0.1f);
        host.Engine.NewScene();
        var mover = host.Scene.CreateObject("mover");
        mover.AddComponent<BoxCollider>().isTrigger = moverTrigger;
        mover.transform.position = new Vector3(1, 1, 0);
        var still = host.Scene.CreateObject("still");
        still.AddComponent<SphereCollider>().isTrigger = otherTrigger;
        still.transform.position = new Vector3(3, 1, 0);
        var mp = mover.AddComponent<Probe>();
        var sp = still.AddComponent<Probe>();
        return (host, mover, mp, sp);
    }

    /// <summary>
    /// Probes also record start and update calls, which are dropped here so a test can compare
    /// contacts alone.
    /// </summary>
    private static List<string> Contacts(Probe p) => p.calls.Where(c => c.StartsWith("contact")).ToList();

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Contact_is_delivered_once_to_both_sides_and_again_after_parting(bool moverTrigger, bool otherTrigger)
    {
        var (host, mover, mp, sp) = Pair(moverTrigger, otherTrigger);
        host.Step();
        mover.transform.position = new Vector3(2.8f, 1, 0);
        // Frame 1 passes apart and the overlap begins in frame 2. It lasts through frame 4 but is
        // reported once. Frame 5 separates the pair, so the return in frame 6 counts as a new
        // contact.
        host.Step(3);
        Assert.Equal(["contact:still@2"], Contacts(mp));
        Assert.Equal(["contact:mover@2"], Contacts(sp));

        mover.transform.position = new Vector3(1, 1, 0);
        host.Step();
        mover.transform.position = new Vector3(3, 1, 0);
        host.Step();
        Assert.Equal(["contact:still@2", "contact:still@6"], Contacts(mp));
    }

    [Fact]
    public void Two_solid_colliders_never_report_contacts()
    {
        var (host, mover, mp, sp) = Pair(false, false);
        // The centres coincide, so the empty lists come from both colliders being solid and not
        // from a gap.
        mover.transform.position = new Vector3(3, 1, 0);
        host.Step(2);
        Assert.Empty(Contacts(mp));
        Assert.Empty(Contacts(sp));
    }

    [Fact]
    public void A_hidden_object_makes_no_contacts_until_shown()
    {
        var (host, mover, mp, _) = Pair(true, false);
        mover.transform.position = new Vector3(3, 1, 0);
        mover.SetActive(false);
        // The objects already overlap during frames 1 and 2, but the contact is reported only in
        // frame 3, the first one in which the mover is visible.
        host.Step(2);
        mover.SetActive(true);
        host.Step();
        Assert.Equal(["contact:still@3"], Contacts(mp));
    }

    [Fact]
    public void A_collider_made_after_one_was_removed_gets_its_own_contact_with_the_same_partner()
    {
        var (host, mover, mp, sp) = Pair(true, false);
        mover.transform.position = new Vector3(3, 1, 0);
        host.Step();
        Assert.Equal(["contact:still@1"], Contacts(mp));

        // The replacement takes the removed collider's id and overlaps the same partner at once.
        mover.Destroy();
        // Removal happens at the end of a frame, so this step must finish before the replacement
        // is created and can take over the id.
        host.Step();
        var again = host.Scene.CreateObject("again");
        again.AddComponent<BoxCollider>().isTrigger = true;
        again.transform.position = new Vector3(3, 1, 0);
        var ap = again.AddComponent<Probe>();
        host.Step();

        Assert.Equal(["contact:still@3"], Contacts(ap));
        // The partner must see two separate contacts. If the removed collider's pair were still
        // remembered under the reused id, the new overlap would look like a continuing one and go
        // unreported.
        Assert.Equal(["contact:mover@1", "contact:again@3"], Contacts(sp));
    }
}

public class RaycastTests
{
    /// <summary>
    /// Fixed layout behind the expected hits: unit walls with near faces at x 4.5 and 7.5, a 0.8
    /// box around the origin, and a ball whose top is at y -5.5.
    /// </summary>
    private static Scene Walls()
    {
        var scene = new Engine().NewScene();
        Box(scene, "wallA", new Vector3(5, 0, 0), Vector3.One);
        Box(scene, "wallB", new Vector3(8, 0, 0), Vector3.One);
        // Two boxes with a gap between them at x = 2.
        Box(scene, "left", new Vector3(1.5f, 5, 0), new Vector3(1, 1, 1));
        // The left box ends at x 2.0 and this one begins at 2.2, so a ray going up at x 2.1 fits
        // between them.
        Box(scene, "right", new Vector3(2.5f + 0.2f, 5, 0), new Vector3(1, 1, 1));
        Box(scene, "self", new Vector3(0, 0, 0), new Vector3(0.8f, 0.8f, 0.8f));
        var ball = scene.CreateObject("ball");
        ball.transform.position = new Vector3(0, -6, 0);
        ball.AddComponent<SphereCollider>().radius = 0.5f;
        return scene;
    }

    private static void Box(Scene scene, string name, Vector3 at, Vector3 size)
    {
        var o = scene.CreateObject(name);
        o.transform.position = at;
        o.AddComponent<BoxCollider>().size = size;
    }

    /// <summary>
    /// A collider containing the origin is skipped, which is why rays from (0, 0, 0) pass through
    /// "self", while one from x -50 hits its face at -0.4. The maximum length is inclusive: 4.5
    /// reaches the wall, 4.4 does not.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, string?, float> Cases => new()
    {
        // name, origin, direction, max length, expected collider, expected hit x (or y for vertical rays)
        { "first of two along the ray", new Vector3(0, 0, 0), Vector3.UnitX, 20f, "wallA", 4.5f },
        { "the collider around the origin is skipped", new Vector3(0, 0, 0), -Vector3.UnitX, 20f, null, 0f },
        { "beyond the maximum length", new Vector3(0, 0, 0), Vector3.UnitX, 4.4f, null, 0f },
        { "exactly at the maximum length", new Vector3(0, 0, 0), Vector3.UnitX, 4.5f, "wallA", 4.5f },
        { "unnormalised direction", new Vector3(0, 0, 0), new Vector3(3, 0, 0), 20f, "wallA", 4.5f },
        { "through the gap between two boxes", new Vector3(2.1f, 0.6f, 0), Vector3.UnitY, 20f, null, 0f },
        { "a sphere below", new Vector3(0, 0, 0), -Vector3.UnitY, 20f, "ball", -5.5f },
        { "origin outside the grid", new Vector3(-50, 0, 0), Vector3.UnitX, 100f, "self", -0.4f },
        { "a ray that passes above the walls", new Vector3(0, 0, -2f), Vector3.UnitX, 20f, null, 0f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Raycast_answers_the_first_collider_and_its_point(string name, Vector3 origin, Vector3 direction, float max, string? expected, float coordinate)
    {
        var scene = Walls();
        bool hit = scene.Physics.Raycast(origin, direction, max, out var result);
        bool brute = scene.Physics.RaycastBruteForce(origin, direction, max, out var bruteResult);
        // The pattern binds tighter than ==, so this compares (expected is not null) with hit.
        Assert.True(expected is not null == hit, name);
        Assert.Equal(hit, brute);
        if (expected is null)
            return;
        Assert.Equal(expected, result.gameObject.name);
        // On a vertical ray x stays constant and tells nothing, so the y of the hit point is
        // compared instead.
        float actual = direction.X != 0 ? result.point.X : result.point.Y;
        Assert.Equal(coordinate, actual, 3);
        Assert.Same(bruteResult.collider, result.collider);
    }

    [Fact]
    public void A_moved_collider_is_found_at_its_new_place_and_a_hidden_one_not_at_all()
    {
        var scene = Walls();
        var wall = scene.Find("wallA")!;
        // No frame is stepped before the cast, so the physics must notice the move by itself. The
        // near face is now at 3 - 0.5 = 2.5.
        wall.transform.position = new Vector3(3, 0, 0);
        Assert.True(scene.Physics.Raycast(Vector3.Zero, Vector3.UnitX, 20, out var hit));
        Assert.Equal(2.5f, hit.point.X, 3);

        wall.SetActive(false);
        Assert.True(scene.Physics.Raycast(Vector3.Zero, Vector3.UnitX, 20, out hit));
        Assert.Equal("wallB", hit.gameObject.name);
    }

    /// <summary>
    /// Walls, characters and flat pieces of every height, some lowered into the floor, with rays at several heights,
    /// level or tilted: pieces a ray passes over are skipped, and the first hit is the scan's.
    /// </summary>
    [Fact]
    public void Rays_over_flat_pieces_agree_with_a_scan_of_every_collider()
    {
        var scene = new Engine().NewScene();
        var random = new Random(19);
        for (int i = 0; i < 400; i++)
        {
            // A third of the pieces are full height, a third are 0.1 flat and the rest are random.
            float height = (i % 3) switch { 0 => 1f, 1 => 0.1f, _ => (float)random.NextDouble() };
            var o = scene.CreateObject("p" + i);
            o.transform.position = new Vector3(random.Next(0, 30), random.Next(0, 30), i % 7 == 0 ? 0.44f : 0f);
            var box = o.AddComponent<BoxCollider>();
            box.size = new Vector3(0.8f, 0.8f, height);
            // Up is negative z, so shifting the centre by half the height rests the piece on its
            // object's origin. Those placed at z 0.44 are sunk: a 0.1 piece there spans z 0.34 to
            // 0.44.
            box.center = new Vector3(0, 0, -height * 0.5f);
        }
        float[] heights = [-0.2f, -0.05f, 0f, -0.9f, 0.3f];
        for (int i = 0; i < 4000; i++)
        {
            var o = new Vector3((float)random.NextDouble() * 30, (float)random.NextDouble() * 30, heights[i % heights.Length]);
            // Every fifth ray is tilted. The index matches the five-entry height list, so the
            // tilted rays are those starting at z 0.3, and the other four heights stay level.
            var d = new Vector3((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, i % 5 == 4 ? ((float)random.NextDouble() - 0.5f) * 0.2f : 0f);
            bool a = scene.Physics.Raycast(o, d, 12, out var h1);
            bool b = scene.Physics.RaycastBruteForce(o, d, 12, out var h2);
            Assert.Equal(b, a);
            if (!a)
                continue;
            // Squares can repeat, so two pieces may share a face at equal distance; this also
            // requires both methods to choose the same one.
            Assert.Same(h2.collider, h1.collider);
            Assert.Equal(h2.distance, h1.distance, 4);
        }
    }

    /// <summary>Box layouts: smaller than a square, unit walls on whole squares (edges on cell boundaries), unit boxes on half squares.</summary>
    [Theory]
    [InlineData(0.9f, 0f, false)]
    [InlineData(1f, 0f, false)]
    [InlineData(1f, 0.5f, false)]
    [InlineData(1f, 0f, true)]
    public void Random_rays_agree_with_a_scan_of_every_collider(float side, float offset, bool raysOnCellEdges)
    {
        var scene = new Engine().NewScene();
        var random = new Random(7);
        // With offset 0 a unit box at 12 covers 11.5 to 12.5; with offset 0.5 it covers 12 to 13.
        for (int i = 0; i < 300; i++)
            Box(scene, "b" + i, new Vector3(random.Next(0, 30) + offset, random.Next(0, 30) + offset, 0), new Vector3(side, side, 1));
        for (int i = 0; i < 2000; i++)
        {
            var o = new Vector3((float)random.NextDouble() * 30, (float)random.NextDouble() * 30, -0.2f);
            var d = new Vector3((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, 0);
            if (raysOnCellEdges)
            {
                // Along a boundary between two rows or columns of squares, or from a corner of four.
                o = new Vector3(MathF.Round(o.X) + 0.5f, i % 3 == 0 ? o.Y : MathF.Round(o.Y) + 0.5f, o.Z);
                // The origin was snapped to a half coordinate, for example x 12.3 to 12.5, where
                // neighbouring unit walls meet. The direction then cycles through straight up,
                // straight left, diagonal and the random one.
                d = (i % 4) switch { 0 => Vector3.UnitY, 1 => -Vector3.UnitX, 2 => new Vector3(1, 1, 0), _ => d };
            }
            bool a = scene.Physics.Raycast(o, d, 10, out var h1);
            bool b = scene.Physics.RaycastBruteForce(o, d, 10, out var h2);
            // Hit and distance are compared, not the collider, because a ray along a shared edge
            // can meet two boxes at the same distance.
            Assert.Equal(b, a);
            if (a)
                Assert.Equal(h2.distance, h1.distance, 4);
        }
    }
}
