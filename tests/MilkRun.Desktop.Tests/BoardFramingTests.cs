/*
 * Frames real levels at several window sizes and checks in pixels that the board stays clear of
 * the on-screen controls. LevelRun loads one scene into a headless engine, LevelFraming works out
 * the view from that scene, and AssertClear projects the board's squares through the view and
 * compares them with the control rectangles. The tests repeat this at the start, half-way through
 * a solution, with the touch controls hidden and zoomed in. The window size given to LevelRun must
 * also be the one used for framing, or the rectangles would belong to different screens.
 */
using System.Numerics;
using MilkRun.Content.Levels;
using MilkRun.Content.Solving;
using MilkRun.Desktop.Models;
using MilkRun.Desktop.Rendering;
using MilkRun.Engine;
using MilkRun.Engine.Hosting;
using MilkRun.Game.Controls;
using MilkRun.Game.World;

namespace MilkRun.Desktop.Tests;

/// <summary>Every shipped level's board, through the view the renderer frames, lies clear of every control.</summary>
[Collection("SaveData")]
public class BoardFramingTests
{
    private const float FrameSeconds = 1f / 60f;

    /// <summary>
    /// Eleven scenes in three window shapes, wide, small and upright, make 33 cases.
    /// </summary>
    public static TheoryData<string, int, int> LevelsAndWindows()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var level in Enumerable.Range(1, 10).Select(i => "Level" + i).Append("Demo"))
            foreach (var (w, h) in new[] { (1280, 720), (800, 500), (720, 1280) })
                data.Add(level, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelsAndWindows))]
    public void No_control_covers_a_board_square_at_the_start_or_after_half_the_solution(string sceneName, int width, int height)
    {
        using var run = new LevelRun(sceneName, width, height);
        // The constructor loads the scene but runs no frame, so a few steps come before anything
        // is measured.
        run.host.Step(3);
        var framing = new LevelFraming();
        AssertClear(run, framing, "at the start", wholeBoardOnScreen: true);

        var level = run.host.Scene.Find(LevelBuilder.GAME_WORLD)!.GetComponent<LoadedLevel>()!.level;
        var player = new SolutionPlayer(level.Solution);
        var baby = run.host.Scene.Find("Baby")!;
        // The condition also does the work: each time it is asked, it lets the player press its
        // keys for the coming frame. Half is rounded down, so 7 steps need 3 done, and the baby
        // must also be ready for its next move before the view is checked.
        bool halfway = run.host.StepUntil(() =>
        {
            player.BeforeFrame(run.host.Engine);
            return player.StepsDone >= level.Solution.Count / 2 && GameLevelController.IsBabyReady(baby.GetComponent<Game.Characters.BabyController>()!);
        }, 20_000);
        // Without this a run that got stuck would go on to check a board that is not half-way.
        Assert.True(halfway, "the solution never got half-way");
        AssertClear(run, framing, $"after {player.StepsDone} of {level.Solution.Count} steps", wholeBoardOnScreen: true);
    }

    [Theory]
    [InlineData(1280, 720, 1.05f)]
    [InlineData(800, 500, 1.05f)]
    [InlineData(720, 1280, 1f)] // the wide board already spans the window's width above the controls
    public void With_the_touch_controls_hidden_the_board_takes_the_window_below_the_timer_and_grows(int width, int height, float growth)
    {
        using var run = new LevelRun("Level4", width, height);
        run.host.Step(3);
        var framing = new LevelFraming();
        var shown = framing.Frame(run.host.Scene, width, height, touchControlsShown: true);
        // 15 and 9 stand where the zoom test passes the world's size in squares, so they have to
        // agree with the map of Level4.
        var shownPicture = LevelFraming.Picture(15, 9, shown, width, height);
        var hidden = framing.Frame(run.host.Scene, width, height, touchControlsShown: false);
        var hiddenPicture = LevelFraming.Picture(15, 9, hidden, width, height);

        // Half a pixel is allowed for rounding: with a growth of 1.05, a picture 1000 pixels wide
        // must become at least 1049.5.
        Assert.True(hiddenPicture.width >= shownPicture.width * growth - 0.5f, $"hidden {hiddenPicture}, shown {shownPicture}");
        // Screen y grows downwards, so the largest y1 is the lower edge of the lowest control
        // still shown.
        var timer = Controls(run, width, height, false).Select(c => c.y1).Max();
        // The free area is read after the framing with hidden controls, so it describes that one.
        // It must begin under the timer, but less than 30 pixels under it, or room would be
        // wasted.
        Assert.True(framing.freeArea.y0 >= timer && framing.freeArea.y0 < timer + 30f, $"free area {framing.freeArea}, controls end at {timer}");
        Assert.True(framing.freeArea.width > width - 30f, $"free area {framing.freeArea}");
        AssertClear(run, framing, "with the touch controls hidden", wholeBoardOnScreen: true, touchControlsShown: false);
    }

    [Fact]
    public void Zoomed_in_the_view_follows_the_baby_and_keeps_it_in_the_free_area()
    {
        using var run = new LevelRun("Level10", 1280, 720);
        run.host.Step(3);
        var framing = new LevelFraming();
        var start = framing.Frame(run.host.Scene, 1280, 720, touchControlsShown: true);
        var camera = run.host.Scene.Find("Main Camera")!.GetComponent<MobileCamera>()!;
        // A negative amount brings the camera nearer, here by half its height; the picture must
        // then be more than 1.5 times as wide.
        camera.Zoom(-camera.height / 2);
        var world = run.host.Scene.Find("GameWorld")!.GetComponent<WorldController>()!;
        // Framed again by the same LevelFraming, which sets the free area that the checks below
        // read.
        var zoomed = framing.Frame(run.host.Scene, 1280, 720, touchControlsShown: true);
        var startPicture = LevelFraming.Picture(world._xSize, world._ySize, start, 1280, 720);
        var zoomedPicture = LevelFraming.Picture(world._xSize, world._ySize, zoomed, 1280, 720);
        Assert.True(zoomedPicture.width > startPicture.width * 1.5f, $"zoomed {zoomedPicture}, start {startPicture}");

        // The board then covers the free area across: no strip of it is left empty at the sides.
        var free = framing.freeArea;
        Assert.True(zoomedPicture.x0 <= free.x0 + 1f && zoomedPicture.x1 >= free.x1 - 1f, $"picture {zoomedPicture}, free {free}");
        var baby = run.host.Scene.Find("Baby")!.transform.position;
        var at = WorldSpace.WorldToScreen(zoomed, baby, 1280, 720)!.Value;
        Assert.True(at.X > free.x0 && at.X < free.x1 && at.Y > free.y0 && at.Y < free.y1, $"baby at {at}, free {free}");
    }

    /// <summary>
    /// Frames the scene itself, so the view and the controls are both taken from the scene's
    /// present state, with the same window size and the same choice of touch controls.
    /// </summary>
    private static void AssertClear(LevelRun run, LevelFraming framing, string when, bool wholeBoardOnScreen, bool touchControlsShown = true)
    {
        var scene = run.host.Scene;
        var view = framing.Frame(scene, run.width, run.height, touchControlsShown);
        var world = scene.Find("GameWorld")!.GetComponent<WorldController>()!;
        var controls = Controls(run, run.width, run.height, touchControlsShown);
        // With an empty list the overlap loop would pass without checking anything.
        Assert.NotEmpty(controls);
        // Squares are numbered from 1 up to and including the size.
        for (int x = 1; x <= world._xSize; x++)
            for (int y = 1; y <= world._ySize; y++)
            {
                var square = Square(view, x, y, run.width, run.height);
                foreach (var c in controls)
                    Assert.False(square.Overlaps(c), $"{scene.name} {run.width}×{run.height} {when}: square ({x}, {y}) at {square} is under a control at {c}");
                if (wholeBoardOnScreen)
                    Assert.True(square.x0 >= 0 && square.y0 >= 0 && square.x1 <= run.width && square.y1 <= run.height,
                        $"{scene.name} {run.width}×{run.height} {when}: square ({x}, {y}) at {square} is off the window");
            }
    }

    private static List<PixelRect> Controls(LevelRun run, int width, int height, bool touchControlsShown)
    {
        var list = new List<PixelRect>();
        LevelFraming.Controls(run.host.Scene, width, height, touchControlsShown, list);
        return list;
    }

    /// <summary>A square's picture: its floor and the top of a wall standing on it.</summary>
    private static PixelRect Square(in View view, int x, int y, int width, int height)
    {
        // Starts inside out, so the first point joined to it replaces all four edges.
        var rect = new PixelRect(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        // Takes eight corners: square (3, 2) reaches from 2.5 to 3.5 across and from 1.5 to 2.5
        // along, at the floor and at wall height, where up is negative z. Open squares are
        // measured with a wall too, so the test is stricter for them.
        foreach (var dx in new[] { -0.5f, 0.5f })
            foreach (var dy in new[] { -0.5f, 0.5f })
                foreach (var z in new[] { 0f, -ModelLibrary.WallHeight })
                {
                    var p = WorldSpace.WorldToScreen(view, new Vector3(x + dx, y + dy, z), width, height)!.Value;
                    // A rectangle of no size stands for the point, so the union grows just far
                    // enough to reach it.
                    rect = rect.Union(new PixelRect(p.X, p.Y, p.X, p.Y));
                }
        return rect;
    }

    /// <summary>
    /// One level in a headless engine with a data folder of its own, which goes when the run is
    /// disposed.
    /// </summary>
    private sealed class LevelRun : IDisposable
    {
        public readonly HeadlessHost host;
        public readonly int width, height;
        private readonly string _data;

        public LevelRun(string sceneName, int width, int height)
        {
            (this.width, this.height) = (width, height);
            var contentRoot = ContentLocator.FindContentRoot(AppContext.BaseDirectory) ?? throw new DirectoryNotFoundException("no content folder");
            _data = Directory.CreateTempSubdirectory("milkrun-framing-").FullName;
            // The scenes must be registered before the engine is asked for one by name, and
            // registration shares its log with the engine.
            var registry = new SceneRegistry();
            var log = new Log();
            ContentScenes.Register(registry, contentRoot, log);
            host = new HeadlessHost(new EngineOptions
            {
                Scenes = registry, RandomSeed = 1, DataFolder = new DataFolder(_data), Log = log, ScreenWidth = width, ScreenHeight = height,
            }, FrameSeconds);
            // The save data is connected before the scene loads, so the level starts with this
            // engine's data folder behind it.
            ContentScenes.ConnectSaveData(host.Engine);
            host.Engine.LoadSceneNow(sceneName);
        }

        public void Dispose() => Directory.Delete(_data, recursive: true);
    }
}
