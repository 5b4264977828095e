using System.Numerics;
using MilkRun.Desktop.Rendering;
using MilkRun.Engine;

namespace MilkRun.Desktop.Tests;

public class WorldSpaceTests
{
    // A level camera: above the floor (negative z), looking into it, tilted to look a little north.
    private static readonly Vector3 CameraAt = new(5, 1, -9);
    private static readonly Quaternion CameraTurn = Transform.Euler(-25, 0, 0);

    private static Vector2 Screen(Vector3 world) =>
        WorldSpace.WorldToScreen(CameraAt, CameraTurn, world, 1280, 720) ?? throw new Xunit.Sdk.XunitException("behind the camera");

    [Fact]
    public void Larger_x_is_further_right_and_larger_y_further_up_the_screen()
    {
        var centre = Screen(new Vector3(5, 5, 0));
        Assert.True(Screen(new Vector3(7, 5, 0)).X > centre.X + 50);
        Assert.True(Screen(new Vector3(3, 5, 0)).X < centre.X - 50);
        // Raylib's screen y grows downwards: up the grid is a smaller y.
        Assert.True(Screen(new Vector3(5, 7, 0)).Y < centre.Y - 30);
    }

    [Fact]
    public void Something_standing_out_of_the_floor_comes_towards_the_camera()
    {
        var (eye, _, _) = WorldSpace.Camera(CameraAt, CameraTurn);
        var floor = WorldSpace.ToRaylib(new Vector3(5, 5, 0));
        var raised = WorldSpace.ToRaylib(new Vector3(5, 5, -1));
        Assert.True(Vector3.Distance(eye, raised) < Vector3.Distance(eye, floor));
    }

    [Fact]
    public void A_camera_straight_above_sees_the_point_below_it_in_the_middle()
    {
        var p = WorldSpace.WorldToScreen(new Vector3(3, 4, -10), Quaternion.Identity, new Vector3(3, 4, 0), 1280, 720)!.Value;
        Assert.Equal(640f, p.X, 0.5f);
        Assert.Equal(360f, p.Y, 0.5f);
    }

    [Theory]
    [InlineData(1280, 720, 0f, 3f, 640f)]       // no shift: the point below is in the middle
    [InlineData(1280, 720, 0.2f, 5f, 640f)]     // shifted: the point 2 to the right at depth 10 is in the middle
    [InlineData(720, 1280, 0.2f, 5f, 360f)]     // the same in a portrait window
    public void The_lens_shift_slides_the_picture_without_turning_the_camera(int width, int height, float shift, float x, float expectedX)
    {
        var p = WorldSpace.WorldToScreen(new Vector3(3, 4, -10), Quaternion.Identity, new Vector3(x, 4, 0), width, height, shift)!.Value;
        Assert.Equal(expectedX, p.X, 0.5f);
        Assert.Equal(height / 2f, p.Y, 0.5f);
    }

    [Theory]
    [InlineData(1280, 720, 45f)]
    [InlineData(1920, 800, 45f)]
    [InlineData(800, 500, 49.38f)]   // 16:10 sees as far to the sides as 16:9, a little more above and below
    [InlineData(720, 1280, 90f)]     // portrait: up to a right angle from top to bottom
    public void A_window_narrower_than_sixteen_by_nine_sees_more_above_and_below_not_less_to_the_sides(int width, int height, float degrees)
    {
        Assert.Equal(degrees, WorldSpace.VerticalFieldOfViewDegrees(width, height), 1);
        float halfWidth = MathF.Tan(WorldSpace.VerticalFieldOfViewDegrees(width, height) * MathF.PI / 360f) * width / height;
        Assert.True(halfWidth >= MathF.Min(WorldSpace.MinHalfWidthTangent, width / (float)height) - 1e-4f);
    }

    public static TheoryData<float, float, float> Facings => new()
    {
        { 270, 0, 0 },
        { 90, -90, 90 },
        { 180, 90, -90 },
        { 180, -90, 90 },
        { 0, 0, 0 },
        { 33, 71, 12 },
    };

    [Theory]
    [MemberData(nameof(Facings))]
    public void Drawing_a_model_matches_placing_its_points_in_the_world(float x, float y, float z)
    {
        // A model's vertices are reflected once when uploaded; drawn with the converted matrix they must
        // land where the world transform puts them, reflected — the same place, never a mirror image.
        var world = Matrix4x4.CreateScale(1.5f) * Matrix4x4.CreateFromQuaternion(Transform.Euler(x, y, z)) * Matrix4x4.CreateTranslation(4, 6, -0.5f);
        var drawn = WorldSpace.ToRaylib(world);
        foreach (var local in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new Vector3(0.3f, -0.7f, 0.2f) })
        {
            var expected = WorldSpace.ToRaylib(Vector3.Transform(local, world));
            var actual = Vector3.Transform(WorldSpace.ToRaylib(local), drawn);
            Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{local}: {actual} instead of {expected}");
        }
        Assert.True(drawn.GetDeterminant() > 0, "a conjugated rotation keeps handedness");
    }

    [Fact]
    public void A_character_facing_right_has_its_nose_to_the_right_of_its_feet_on_screen()
    {
        var facingRight = Transform.Euler(180, -90, 90);
        var at = new Vector3(5, 5, 0);
        var nose = at + Vector3.Transform(new Vector3(0, 0, 0.5f), facingRight);
        Assert.True(Screen(nose).X > Screen(at).X + 10);
    }
}
