/*
 * Checks the transform's angle, axis and parenting conventions with worked positions. Each test
 * builds a bare scene, sets angles in degrees and compares results within a distance of 0.0001, as
 * float rotation maths does not come back exact. No frame is stepped, so the values must be right
 * as soon as they are set.
 */
using System.Numerics;

namespace MilkRun.Engine.Tests;

public class TransformTests
{
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    public static TheoryData<Vector3, Vector3, Vector3> Facings => new()
    {
        { new Vector3(270, 0, 0), new Vector3(0, 1, 0), new Vector3(0, 0, -1) },
        { new Vector3(90, -90, 90), new Vector3(0, -1, 0), new Vector3(0, 0, -1) },
        { new Vector3(180, 90, -90), new Vector3(-1, 0, 0), new Vector3(0, 0, -1) },
        { new Vector3(180, -90, 90), new Vector3(1, 0, 0), new Vector3(0, 0, -1) },
    };

    [Theory]
    [MemberData(nameof(Facings))]
    public void Euler_angles_give_the_expected_facing(Vector3 euler, Vector3 forward, Vector3 up)
    {
        var t = new Engine().NewScene().CreateObject("o").transform;
        t.eulerAngles = euler;
        AssertNear(forward, t.forward);
        AssertNear(up, t.up);
    }

    [Fact]
    public void Turning_about_the_own_up_axis_from_facing_up_turns_towards_right()
    {
        var t = new Engine().NewScene().CreateObject("o").transform;
        t.eulerAngles = new Vector3(270, 0, 0);
        t.RotateAboutUp(1f);
        // One degree of turn gives forward X = sin 1° ≈ 0.01745 and Y = cos 1° ≈ 0.99985, so both
        // limits are just met; turning the other way would make X negative.
        Assert.True(t.forward.X > 0.017f && t.forward.Y > 0.99f, t.forward.ToString());
        AssertNear(new Vector3(0, 0, -1), t.up);
    }

    [Fact]
    public void Euler_angles_read_back_as_set()
    {
        var t = new Engine().NewScene().CreateObject("o").transform;
        t.eulerAngles = new Vector3(30, 60, 45);
        var back = t.eulerAngles;
        AssertNear(new Vector3(30, 60, 45), back);
    }

    [Fact]
    public void Children_follow_their_parent_and_keep_their_world_place_when_reparented()
    {
        var scene = new Engine().NewScene();
        var parent = scene.CreateObject("p");
        parent.transform.position = new Vector3(5, 5, 0);
        parent.transform.eulerAngles = new Vector3(0, 0, 90);
        var child = scene.CreateObject("c", parent);
        child.transform.localPosition = new Vector3(1, 0, 0);
        // The parent's 90° turn about Z carries the child's local (1, 0, 0) to (0, 1, 0), so it
        // stands at (5, 5, 0) + (0, 1, 0).
        AssertNear(new Vector3(5, 6, 0), child.transform.position);

        // Translate moves along the world axes: along the turned parent's own X the child would
        // end at (5, 7, 0).
        parent.transform.Translate(1, 0, 0);
        AssertNear(new Vector3(6, 6, 0), child.transform.position);

        child.SetParent(null);
        AssertNear(new Vector3(6, 6, 0), child.transform.position);
    }
}
