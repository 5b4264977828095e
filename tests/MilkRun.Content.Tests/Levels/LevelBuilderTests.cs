/*
 * Checks that LevelBuilder turns a level file into a scene the game's rules can work with: names,
 * tags, components, grid squares, camera, canvas and colliders. Most tests load the Everything
 * level through LevelHost and step it before their first assertion, then look pieces up by name.
 * The zoom test instead reads edited level text and calls the builder directly, with no frame run.
 * The expected numbers belong to everything.level, so a change to that file must be matched here.
 * Squares are one unit wide and centred on whole coordinates, and up from the floor is negative z.
 */
using System.Numerics;
using MilkRun.Content.Levels;
using MilkRun.Engine;
using MilkRun.Engine.Audio;
using MilkRun.Engine.Physics;
using MilkRun.Engine.Rendering;
using MilkRun.Engine.UI;
using MilkRun.Game.Characters;
using MilkRun.Game.Controls;
using MilkRun.Game.World;

namespace MilkRun.Content.Tests.Levels;

[Collection("SaveData")]
public class LevelBuilderTests
{
    [Fact]
    public void The_level_controller_carries_the_files_values_the_music_and_the_controls()
    {
        using var level = new LevelHost("Everything");
        level.host.Step();
        var gameWorld = level.Scene.Find("GameWorld")!;
        var world = level.World;
        // Sizes count squares with the outer walls included, so x runs from 1 to 10 and y from 1
        // to 6.
        Assert.Equal((10, 6, 7, "Everything"), (world._xSize, world._ySize, world._levelIndex, world._levelName));
        Assert.Equal((90f, 60.5f, 30f), (world._1StarTimer, world._2StarTimer, world._3StarTimer));
        Assert.Same(level.Baby, world.baby1);
        Assert.NotEmpty(world._zombieIdleNoises);
        var music = gameWorld.GetComponent<AudioPlayer>()!;
        // The world must hold the very player on its own object, since that is the one whose clip
        // and loop are checked next.
        Assert.Same(music, world.musicPlayer);
        Assert.Equal(("level-music", true), (music.clip!.name, music.loop));
        Assert.NotNull(gameWorld.GetComponent<GameLevelController>());
        Assert.Equal(1.25f, gameWorld.GetComponent<LoadedLevel>()!.level.CameraZoom);
        Assert.DoesNotContain(level.host.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Pieces_carry_the_names_tags_and_components_the_rules_look_for()
    {
        using var level = new LevelHost("Everything");
        level.host.Step();
        var scene = level.Scene;
        var baby = scene.Find("Baby")!;
        Assert.Equal("MovingObject", baby.tag);
        Assert.Equal((1.5f, "Little One"), (level.Baby._speed, level.Baby._name));
        Assert.Equal("baby", baby.GetComponent<SkinnedMeshRenderer>()!.model);
        Assert.True(baby.GetComponent<Collider>()!.isTrigger);

        var trap = scene.Find("FireTrap")!;
        Assert.Equal("Trap", trap.tag);
        // The square at (4, 5) has to point at this same component: the trap is reachable both as
        // a scene object and through the grid.
        Assert.Same(trap.GetComponent<FixedTrap>(), world(level).GetGameSquare(4, 5).fixedTrap);
        Assert.False(trap.GetComponent<FixedTrap>()!._expiredTrap!.activeSelf);
        Assert.Equal("ExitLevel", scene.Find("Exit")!.tag);

        var one = scene.Find("FloorButton 1")!;
        Assert.Equal("PuzzleButton", one.tag);
        var button = one.GetComponent<PuzzleToggleButton>()!;
        // The order of the linked blocks is checked too, a before b.
        Assert.Equal(["PuzzleBlock a", "PuzzleBlock b"], button._linkedBlocks.Select(b => b.name));
        Assert.Equal("button-up", button._buttonMovingBitTop!.GetComponent<Renderer>()!.material.name);
        var two = scene.Find("FloorButton 2")!.GetComponent<PuzzleToggleButton>()!;
        // This button starts pressed, so its top must already carry the down material, unlike the
        // first button's.
        Assert.True(two.isButtonOn);
        Assert.Equal("button-down", two._buttonMovingBitTop!.GetComponent<Renderer>()!.material.name);

        var zombie = scene.Find("Walker")!;
        Assert.Equal("Zombie", zombie.tag);
        Assert.Equal("LEFT", zombie.GetComponent<ZombieController>()!._initialDirection);
        // By default the search passes over inactive parts, so this counts the one head shown; the
        // next line includes hidden ones and finds all three.
        Assert.Equal(1, zombie.GetComponentsInChildren<SkinnedMeshRenderer>().Count(r => r.model.StartsWith("zombie-head-")));
        Assert.Equal(3, zombie.GetComponentsInChildren<SkinnedMeshRenderer>(includeHidden: true).Count(r => r.model.StartsWith("zombie-head-")));
        var cat = scene.Find("Tom")!;
        Assert.Equal("MovingObject", cat.tag);
        Assert.True(cat.GetComponent<Collider>()!.isTrigger);
        var catController = cat.GetComponent<CatController>()!;
        Assert.Equal((2.5f, "Tom", 3), (catController._speed, catController._name, catController._detectionRange));
        Assert.Equal(["cat-meow-1", "cat-meow-2"], catController._meows.Select(c => c.name));
        Assert.Equal(["cat-death"], catController._deathMeows.Select(c => c.name));
        // The cat must be in the world's list of moving objects, not merely in the scene.
        Assert.Contains(catController, world(level).movingObjects);

        // Walls, scenery and blocks are walls of the grid; markers have registered and hidden themselves.
        Assert.True(world(level).GetGameSquare(1, 1).isBlocked);
        Assert.True(world(level).GetGameSquare(3, 4).isBlocked);
        Assert.True(world(level).GetGameSquare(8, 3).isBlocked);
        Assert.False(world(level).GetGameSquare(3, 5).isBlocked);
        // The marker's direction lives in the grid square, so it still works after its mesh is
        // switched off below.
        Assert.Equal("DOWN", world(level).GetGameSquare(7, 5).defaultZombieDirection);
        Assert.False(scene.Find("RouteMarker")!.GetComponent<MeshRenderer>()!.enabled);

        var models = scene.FindObjectsOfType<Renderer>().Select(r => r.model).ToList();
        Assert.Equal(31, models.Count(m => m == "floor"));
        // 28 is the border of a 10 by 6 map: two rows of 10 and two columns of 4 between them.
        Assert.Equal(28, models.Count(m => m == "wall"));
        Assert.Equal(3, models.Count(m => m == "block"));
        foreach (var m in new[] { "scenery", "fire-trap", "exit", "button-base", "button-top", "cat", "zombie-body-1" })
            Assert.Contains(m, models);
    }

    [Fact]
    public void A_zombie_line_builds_its_controller_with_every_value_one_head_one_body_and_icons_that_float_unturned()
    {
        using var level = new LevelHost("Everything");
        level.host.Step();
        var o = level.Scene.Find("Walker")!;
        var zombie = o.GetComponent<ZombieController>()!;
        // The tuple compares floats exactly, which works because the values are passed through
        // from the file without arithmetic.
        Assert.Equal((1f, 1.2f, 2.4f, 6, "PATROL", "Walker", true),
            (zombie._speed, zombie._walkSpeed, zombie._chaseSpeed, zombie._losRange, zombie.moveMode, zombie._name, zombie._losDebug));
        Assert.Contains(zombie, level.World.movingObjects);
        Assert.Same(o.GetComponent<AnimationPlayer>(), zombie.anim);
        Assert.Same(o.GetComponent<AudioPlayer>(), zombie.audioSource);
        Assert.Equal((true, false, true), (zombie.isSomethingCatsAreScaredOf, zombie.isSomethingZombiesEat, zombie.isSomethingThatEatsThings));
        // Exactly one head and one body may be active; which one is left open, so the test does
        // not depend on the choice.
        Assert.Single(zombie._randomHeads!, h => h.activeSelf);
        Assert.Single(zombie._randomBodies!, b => b.activeSelf);
        Assert.All(zombie._randomHeads!.Concat(zombie._randomBodies!), p => Assert.Same(o, p.parent));

        // The route debug template waits hidden and has no collider to stop sight rays.
        var template = zombie._losIndicatorVisible!;
        Assert.False(template.activeSelf);
        Assert.Null(template.GetComponent<Collider>());

        // The icons are not the zombie's children, so they stay face up however it turns, and they keep over it.
        var angry = zombie._angryEmotion!;
        Assert.NotSame(o, angry.parent);
        Assert.False(angry.activeSelf || zombie._confusedEmotion!.activeSelf);
        // Showing the icon by hand lets the test follow it without first making the zombie angry.
        angry.SetActive(true);
        level.host.Step(20);
        Assert.True(Vector3.Dot(angry.transform.up, new Vector3(0, 0, -1)) > 0.999f);
        Assert.Equal(o.transform.position + new Vector3(0, 0, -LevelBuilder.EMOTION_HEIGHT), angry.transform.position);
        // The zombie must have left its starting square, or an icon that never followed it would
        // pass the check above.
        Assert.NotEqual(new Vector3(9, 4, 0), o.transform.position);
    }

    private static WorldController world(LevelHost level) => level.World;

    [Fact]
    public void The_canvas_holds_the_timer_at_the_top_and_a_hidden_loading_screen_that_shows_on_demand()
    {
        using var level = new LevelHost("Everything");
        level.host.Step();
        var screen = level.host.Engine.Screen;
        var timer = level.World._timerTextObject!;
        Assert.Same(timer.GetComponent<UIText>(), level.World.timerText);
        Assert.Equal(screen.width / 2f, timer.transform.position.X);
        // Screen y grows upwards, so a position above 85 percent of the height is near the top
        // edge.
        Assert.True(timer.transform.position.Y > screen.height * 0.85f);
        Assert.NotNull(timer.parent!.GetComponent<Canvas>());

        var loading = level.World._loadingScreen!;
        // Checked through the hierarchy, so a hidden parent would also count as hidden, and
        // showing it must make the whole chain active.
        Assert.False(loading.activeInHierarchy);
        level.World.ShowLoadingScreen();
        Assert.True(loading.activeInHierarchy);
    }

    [Fact]
    public void The_camera_stands_where_the_follower_keeps_it_and_leans_north_without_turning_aside()
    {
        using var level = new LevelHost("Everything");
        var camera = level.Scene.Find("Main Camera")!;
        // Read before any frame runs, so the builder's placement can be compared with the
        // follower's and the view does not jump at the start.
        var built = camera.transform.position;
        level.host.Step(2);
        var p = camera.transform.position;
        var baby = level.Baby.transform.position;
        Assert.Equal(-10f, p.Z);
        Assert.True(p.Y < baby.Y);
        Assert.True(Vector3.Distance(built, p) < 1e-4f, $"built at {built}, followed to {p}");
        // Turned about x alone: rows stay level on screen, and the baby is in view, above the middle.
        var forward = camera.transform.forward;
        Assert.Equal(0f, forward.X, 5);
        // A camera tilted by an angle about x looks along (0, sin, cos), so the y part of forward
        // gives the tilt back.
        Assert.Equal(MathF.Sin(LevelReader.DEFAULT_CAMERA_TILT * MathF.PI / 180f), forward.Y, 4);
        Assert.True(camera.transform.up.Y > 0.9f, $"up {camera.transform.up}");
        var toBaby = Vector3.Normalize(baby - p);
        // The upper bound matters as much as the lower: a value of 1 would put the baby in the
        // exact centre instead of above it.
        Assert.InRange(Vector3.Dot(toBaby, forward), 0.95f, 0.999f);
        // The lens slides the picture by the level's shift at the baby's depth: 2.5 squares, the baby's own column
        // and half a square more, at the start height.
        float depth = Vector3.Dot(baby - p, forward);
        // Depth is measured along the view direction, not as the straight distance, because
        // dividing a sideways offset by it gives the lens shift.
        var lens = camera.GetComponent<CameraLens>()!;
        Assert.Equal(2.5f / depth, lens.lensShiftX, 4);
        // In a tall window the controls are below the board, so the picture is slid to the board's middle column.
        float middle = (level.World._xSize + 1) * 0.5f;
        // With 10 columns the middle is 5.5, halfway between columns 5 and 6. A wide or a square
        // window keeps the level's own shift, as the next two lines show.
        Assert.Equal((middle - p.X) / depth, lens.ShiftFor(720, 1280), 4);
        Assert.Equal(lens.lensShiftX, lens.ShiftFor(1280, 720));
        Assert.Equal(lens.lensShiftX, lens.ShiftFor(800, 800));
    }

    [Theory]
    [InlineData("camera: 10", 500, 1320)]                             // 12 squares across the longer side, fitted
    [InlineData("camera: height 30", 500, 3000)]                      // never less than the start height
    [InlineData("camera: height 6, closest 3, farthest 9", 300, 900)]
    public void Zooming_stays_between_just_above_the_pieces_and_where_the_board_still_fills_the_view(string cameraLine, int closest, int farthest)
    {
        // The replacement relies on the file holding exactly this camera line; otherwise the text
        // stays unchanged and each case tests the same camera.
        var text = File.ReadAllText(Path.Combine(LevelHost.ContentRoot, "levels", "everything.level")).Replace("camera: 10", cameraLine);
        var level = LevelReader.Read(text, "everything.level");
        var scene = new MilkRun.Engine.Hosting.HeadlessHost().Engine.NewScene();
        LevelBuilder.Build(scene, level);
        var camera = scene.Find("Main Camera")!.GetComponent<MobileCamera>()!;
        // Limits are negative because the camera is on the negative z side, and they are in
        // hundredths of a square: height 30 becomes -3000. The farthest is therefore the lowest
        // number.
        Assert.Equal((-farthest, -closest), (camera._lowestHeight, camera._highestHeight));
    }

    [Theory]
    [InlineData(1f, 0f, 9.5f)]   // over the trap, the marker and the exit, to the wall
    [InlineData(0f, -1f, 3.5f)]  // into block a
    public void Sight_rays_are_stopped_by_walls_and_raised_blocks_but_not_by_flat_pieces(float dx, float dy, float stop)
    {
        using var level = new LevelHost("Everything");
        level.host.Step();
        // Lifting the start 0.2 off the floor sends the ray above flat pieces but into anything
        // that stands up.
        var from = level.Baby.transform.position - new Vector3(0, 0, 0.2f);
        var direction = new Vector3(dx, dy, 0);
        Assert.True(level.Scene.Physics.Raycast(from, direction, 20f, out var hit));
        // Each ray runs along one axis, so only that coordinate is compared. The wall centred on x
        // = 10 has its near face at 9.5, and the block on y = 3 has its at 3.5.
        Assert.Equal(stop, dx != 0 ? hit.point.X : hit.point.Y, 3);
    }

    [Fact]
    public void A_lowered_block_sinks_below_the_sight_rays()
    {
        using var level = new LevelHost("Everything");
        level.host.Step();
        level.Scene.Find("PuzzleBlock a")!.GetComponent<PuzzleBlock>()!.BringBlockDown();
        // The block takes time to sink, so a ray cast right after the call could still meet it.
        level.host.StepSeconds(1.2f);
        var from = level.Baby.transform.position - new Vector3(0, 0, 0.2f);
        Assert.True(level.Scene.Physics.Raycast(from, new Vector3(0, -1, 0), 20f, out var hit));
        Assert.Equal("Wall", hit.gameObject.name);
        // With the block out of the way the ray carries on from 3.5 to the bottom wall, centred on
        // y = 1 with its face at 1.5.
        Assert.Equal(1.5f, hit.point.Y, 3);
    }

    /// <summary>
    /// Together the cases settle the rounding: cutting off would fail 3.5 and 1.5, and rounding
    /// halves up would fail 2.5 and 0.5. A frame of 0.25 is exact in binary, so the halves are true
    /// halves.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 10, "2")]  // 2.5 s, a half rounds to even
    [InlineData(0.25f, 14, "4")]  // 3.5 s
    [InlineData(0.25f, 2, "0")]   // the first pass counts the start frame: 0.5 s
    [InlineData(0.25f, 6, "2")]   // 1.5 s
    public void The_timer_label_shows_whole_seconds_halves_to_even(float frameSeconds, int frames, string label)
    {
        using var level = new LevelHost("Everything", frameSeconds);
        level.host.Step(frames);
        Assert.Equal(frames * frameSeconds, level.World.timer, 4);
        Assert.Equal(label, level.World.timerText!.text);
    }

    [Fact]
    public void The_timer_stands_still_while_paused_and_for_good_once_the_level_is_over()
    {
        using var level = new LevelHost("Everything", 0.25f);
        // Four frames of 0.25 make 1 second; the eight paused ones add nothing, the next two bring
        // it to 1.5, and the eight after the end add nothing again.
        level.host.Step(4);
        level.World.isGamePaused = true;
        level.host.Step(8);
        Assert.Equal(1f, level.World.timer);
        level.World.isGamePaused = false;
        level.host.Step(2);
        level.World.isGameOver = true;
        level.host.Step(8);
        Assert.Equal(1.5f, level.World.timer);
        // The label keeps the last time, 1.5 rounded to the even 2.
        Assert.Equal("2", level.World.timerText!.text);
    }
}
