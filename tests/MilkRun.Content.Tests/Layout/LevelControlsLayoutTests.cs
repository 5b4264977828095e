/*
 * Tests the on-screen controls of a level with no window, by sending touches and keys to a
 * headless host. Build makes a bare level, lets LevelControlsLayout add the buttons and the camera
 * script, and runs one step; each test then acts, steps the host and reads positions back. Input
 * takes effect only when the host steps, so every touch is followed by a step. Each test builds
 * its own level, and none shares state with another.
 */
using System.Numerics;
using MilkRun.Content.Layout;
using MilkRun.Engine;
using MilkRun.Engine.Hosting;
using MilkRun.Engine.Rendering;
using MilkRun.Engine.UI;
using MilkRun.Game.Characters;
using MilkRun.Game.Controls;

namespace MilkRun.Content.Tests.Layout;

public class LevelControlsLayoutTests
{
    private sealed record Level(HeadlessHost host, SceneObject gameWorld, SceneObject baby, MobileCamera camera);

    // A bare level: open 10 × 10 grid, the baby on (5, 5), the camera 10 units above the floor.
    private static Level Build(int width, int height)
    {
        var host = new HeadlessHost(new EngineOptions { ScreenWidth = width, ScreenHeight = height, RandomSeed = 1 }, 0.05f);
        var scene = host.Engine.NewScene("Level");
        var gameWorld = scene.CreateObject("GameWorld");
        // No level is built here, so the grid's size is set by hand below; without it there would
        // be no open squares for the baby to move on.
        var world = gameWorld.AddComponent<GridOnlyWorld>();
        world._xSize = 10;
        world._ySize = 10;
        var baby = scene.CreateObject("Baby");
        baby.transform.position = new Vector3(5, 5, 0);
        baby.AddComponent<AnimationPlayer>();
        var babyController = baby.AddComponent<BabyController>();
        babyController._speed = 2f;
        babyController._name = "Baby";
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>().FitScreen(width, height);
        var camera = scene.CreateObject("Main Camera");
        // Placed before the controls are added, because the camera takes its working height from
        // where it finds itself: z = -10 becomes a height of -1000.
        camera.transform.position = new Vector3(3, 2, -10);

        LevelControlsLayout.AddTo(scene, gameWorld, canvas, camera);
        // The first step runs the components' start steps, so tests see the buttons and camera as
        // they are in play.
        host.Step();
        // Build adds no MobileCamera itself; AddTo put it on the camera object.
        return new Level(host, gameWorld, baby, camera.GetComponent<MobileCamera>()!);
    }

    public static TheoryData<int, int> Screens => new() { { 1280, 720 }, { 1920, 1080 }, { 800, 480 }, { 720, 1280 } };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_buttons_lie_on_the_screen_and_do_not_overlap(int width, int height)
    {
        var level = Build(width, height);
        var buttons = level.host.Scene.FindObjectsOfType<MobileButton>();
        // Four arrows and two zoom buttons.
        Assert.Equal(6, buttons.Count);

        foreach (var b in buttons)
        {
            Assert.InRange(b.xStart, 0, width);
            Assert.InRange(b.xEnd, 0, width);
            Assert.InRange(b.yStart, 0, height);
            Assert.InRange(b.yEnd, 0, height);
            foreach (var other in buttons)
                if (other != b)
                    Assert.False(b.xStart < other.xEnd && other.xStart < b.xEnd && b.yStart < other.yEnd && other.yStart < b.yEnd,
                        $"{b._buttonName} overlaps {other._buttonName}");
        }
    }

    /// <summary>
    /// Covers upright, very flat and larger windows; the last is the starting size, where a resize
    /// must change nothing.
    /// </summary>
    public static TheoryData<int, int> Resized => new() { { 540, 720 }, { 1280, 400 }, { 1920, 1080 }, { 720, 1280 }, { 1280, 720 } };

    /// <summary>
    /// Keyed by button name, so two buttons of one name would throw here.
    /// </summary>
    private static Dictionary<string, (float x0, float x1, float y0, float y1)> Rectangles(Level level) =>
        level.host.Scene.FindObjectsOfType<MobileButton>().ToDictionary(b => b._buttonName, b => (b.xStart, b.xEnd, b.yStart, b.yEnd));

    [Theory]
    [MemberData(nameof(Resized))]
    public void A_window_resized_during_a_level_lays_the_controls_out_as_a_level_built_at_that_size(int width, int height)
    {
        var level = Build(1280, 720);
        level.host.Engine.ResizeScreen(width, height);
        var fresh = Build(width, height);

        var expected = Rectangles(fresh);
        foreach (var (name, r) in Rectangles(level))
        {
            var e = expected[name];
            // Allows a hundredth of a pixel, as the two layouts may round differently.
            Assert.True(MathF.Abs(r.x0 - e.x0) < 0.01f && MathF.Abs(r.x1 - e.x1) < 0.01f && MathF.Abs(r.y0 - e.y0) < 0.01f
                && MathF.Abs(r.y1 - e.y1) < 0.01f, $"{name}: {r} after the resize, {e} when built at {width}x{height}");
        }

        // What is drawn is what is touched: square arrows and zoom buttons, on their touch rectangles.
        foreach (var button in level.host.Scene.FindObjectsOfType<MobileButton>())
        {
            var element = button.GetComponent<UIElement>()!;
            var size = element.screenSize;
            var centre = element.screenCenter;
            Assert.Equal(size.X, size.Y, 3);
            Assert.Equal(button.xEnd - button.xStart, size.X, 3);
            Assert.Equal((button.xStart + button.xEnd) / 2, centre.X, 3);
            Assert.Equal((button.yStart + button.yEnd) / 2, centre.Y, 3);
        }

        // The drag area must grow and shrink with the window too, or a drag begun near a new edge
        // would be missed.
        var controller = level.gameWorld.GetComponent<GameLevelController>()!;
        Assert.Equal(0f, controller.dragXStart, 2);
        Assert.Equal(width, controller.dragXEnd, 2);
        Assert.Equal(0f, controller.dragYStart, 2);
        Assert.Equal(height, controller.dragYEnd, 2);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(540, 720)]
    public void After_a_resize_a_drag_across_the_whole_window_scrolls_ten_units(int width, int height)
    {
        var level = Build(1280, 720);
        level.host.Engine.ResizeScreen(width, height);
        var y = height * 0.6f;
        // The step between the two touches lets the start of the drag register before it moves.
        level.host.Touch(3, TouchPhase.Began, 0, y);
        level.host.Step();
        level.host.Touch(3, TouchPhase.Moved, width, y);
        level.host.Step();
        // Scrolling goes by the share of the window's width, not by pixels: the full width is 10
        // units at 1920 as at 540.
        Assert.Equal(10f, level.camera.scrollOffsetX, 4);
    }

    [Theory]
    [InlineData("Up", "UP", 5f, 6f)]
    [InlineData("Down", "DOWN", 5f, 4f)]
    [InlineData("Left", "LEFT", 4f, 5f)]
    [InlineData("Right", "RIGHT", 6f, 5f)]
    public void Tapping_an_arrow_moves_the_baby_one_square_its_way(string buttonName, string direction, float x, float y)
    {
        var level = Build(1280, 720);
        var arrow = level.host.Scene.FindObjectsOfType<PlayerControlButton>().Single(b => b._buttonName == buttonName);
        Assert.Equal(direction, arrow._direction);
        // The button is touched at its object's position, its centre on the screen.
        var at = arrow.gameObject.position;

        level.host.Touch(0, TouchPhase.Began, at.X, at.Y);
        level.host.Step();
        level.host.Touch(0, TouchPhase.Ended, at.X, at.Y);
        // A second is time enough for one square, and the exact position checked below shows that
        // a tap does not carry the baby on to another.
        level.host.StepSeconds(1f);

        Assert.Equal(new Vector3(x, y, 0), level.baby.position);
    }

    [Theory]
    [InlineData(Key.UpArrow, 5f, 6f)]
    [InlineData(Key.S, 5f, 4f)]
    [InlineData(Key.GamepadLeft, 4f, 5f)]
    [InlineData(Key.RightArrow, 6f, 5f)]
    public void Keys_reach_the_arrows(Key key, float x, float y)
    {
        var level = Build(1280, 720);
        // No button is touched: the key itself must set off the same move as the arrow, whether it
        // is an arrow key, a letter or a gamepad direction.
        level.host.PressKey(key);
        level.host.StepSeconds(1f);

        Assert.Equal(new Vector3(x, y, 0), level.baby.position);
    }

    [Fact]
    public void The_camera_follows_the_baby_from_the_height_it_was_placed_at_and_scrolls_with_a_drag()
    {
        var level = Build(1280, 720);
        Assert.Equal(-1000, level.camera.height);
        // Only y comes from the baby, 5 less 3.33; x and z are still those the camera was placed
        // at.
        Assert.Equal(new Vector3(3, 5 - 3.33f, -10), level.camera.transform.position);

        level.host.Touch(3, TouchPhase.Began, 640, 400);
        level.host.Step();
        level.host.Touch(3, TouchPhase.Moved, 320, 400);
        level.host.Step(2);

        // The finger moves 320 of 1280 pixels to the left, a quarter of the width, so the camera
        // goes a quarter of 10 units: 3 - 2.5 = 0.5.
        Assert.Equal(3f - 2.5f, level.camera.transform.position.X, 4);
    }

    [Theory]
    [InlineData("Zoom In", 1)]
    [InlineData("Zoom Out", -1)]
    public void Holding_a_zoom_button_moves_the_camera_nearer_or_further(string buttonName, int sign)
    {
        var level = Build(1280, 720);
        var zoom = level.host.Scene.FindObjectsOfType<ZoomButtonScript>().Single(b => b._buttonName == buttonName);
        var at = zoom.gameObject.position;

        level.host.Touch(0, TouchPhase.Began, at.X, at.Y);
        level.host.Step();
        // A held finger is sent again as Stationary before each step, so the zoom goes on for as
        // long as the button is down.
        for (int i = 0; i < 10; i++)
        {
            level.host.Touch(0, TouchPhase.Stationary, at.X, at.Y);
            level.host.Step();
        }

        // The height starts at -1000, so adding 1000 leaves the change: above zero is nearer,
        // below zero is further. The next check wants the camera itself beyond 10 units only when
        // zooming out.
        Assert.Equal(sign, Math.Sign(level.camera.height + 1000));
        Assert.Equal(sign < 0, MathF.Abs(level.camera.transform.position.Z) > 10f);
    }
}
