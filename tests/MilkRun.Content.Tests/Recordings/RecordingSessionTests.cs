/*
 * Runs a headless engine with a RecordingSession attached and checks what the session records,
 * stores and races. The constructor registers the scenes and then creates the session, so each
 * scene load in a test happens under it. Play drives a level by its script; other tests tick the
 * engine themselves to place input on a chosen frame. Stored files are read back through the
 * session's store and often replayed by RecordingVerifier as proof. Each test gets its own
 * instance, and so its own data folder, engine and seeds.
 */
using MilkRun.Content.Levels;
using MilkRun.Content.Recordings;
using MilkRun.Content.Solving;
using MilkRun.Engine;
using MilkRun.Engine.Physics;
using MilkRun.Game.Characters;
using MilkRun.Game.Saves;

namespace MilkRun.Content.Tests.Recordings;

/// <summary>
/// A game with the recording session on, headless: plays are recorded and kept, the best win stays, a damaged
/// file is set aside, and the ghost races exactly where the recorded baby was without touching the level.
/// </summary>
[Collection("SaveData")]
public sealed class RecordingSessionTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly string _data = Directory.CreateTempSubdirectory("milkrun-recordings-").FullName;
    private readonly Engine.Engine _engine;
    private readonly RecordingSession _session;
    /// <summary>
    /// The clock stands at a fixed time because the name of a damaged file that is set aside
    /// contains it.
    /// </summary>
    private readonly ManualClock _clock = new(new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Local));

    public RecordingSessionTests()
    {
        var registry = new SceneRegistry();
        foreach (var level in ShippedRecordings.Levels)
            registry.Register(level.SceneName, scene => LevelBuilder.Build(scene, level));
        // Elsewhere holds no level: loading it is how a test leaves a run. Practice builds Level1
        // under another scene name, with the practice flag set.
        registry.Register("Elsewhere", scene => scene.CreateObject("Nothing"));
        registry.Register("Practice", scene => LevelBuilder.Build(scene, ShippedRecordings.Level("Level1"), practice: true));
        _engine = new Engine.Engine(new EngineOptions { Scenes = registry, RandomSeed = 1, DataFolder = new DataFolder(_data), Clock = _clock });
        FreshSaveData.Use(new SaveHost(_engine.DataFolder, _engine.Log, _clock));
        // Sessions draw 100, 101 and so on, so a test can tell by its seed which play a recording
        // came from.
        int seeds = 100;
        _session = new RecordingSession(_engine, new RecordingStore(_engine.DataFolder, _engine.Log, _clock), newSeed: () => seeds++);
    }

    public void Dispose()
    {
        // The save data is let go of before the folder it was given is deleted.
        FreshSaveData.Use(null);
        Directory.Delete(_data, recursive: true);
    }

    /// <summary>Plays a level's script with keys, as a player would, until it is over and one more frame has run.</summary>
    private void Play(string scene, IReadOnlyList<SolutionStep>? steps = null, int maxFrames = 5000)
    {
        _engine.LoadSceneNow(scene);
        var world = Game.World.WorldController.Find(_engine.ActiveScene);
        // The script comes from the loaded scene, so the scene must be loaded first. A caller's
        // own steps take its place.
        var player = new SolutionPlayer(steps ?? _engine.ActiveScene.Find(LevelBuilder.GAME_WORLD)!.GetComponent<LoadedLevel>()!.level.Solution);
        // The limit is 5000 frames, about 83 seconds of play at 60 a second. A script that never
        // finishes the level then fails in the caller's checks instead of hanging.
        for (int i = 0; i < maxFrames && !world.isGameOver; i++)
        {
            player.BeforeFrame(_engine);
            _engine.Tick(Frame);
        }
        _engine.Tick(Frame);
    }

    [Fact]
    public void Each_play_is_kept_as_the_latest_and_the_fastest_win_as_the_best()
    {
        Play("Level1");
        var first = _session.LastKept!;
        Assert.Equal(RunOutcome.Won, first.Outcome);
        Assert.True(RecordingVerifier.Verify(File.ReadAllBytes(_session.Store.BestPath("Level1")), ShippedRecordings.Lookup).IsProvedWin);

        // The same solution after a wait still wins, but later. It must become the latest
        // recording without displacing the faster best.
        var slower = new List<SolutionStep> { SolutionStep.Wait(1) };
        slower.AddRange(ShippedRecordings.Level("Level1").Solution);
        Play("Level1", slower);
        Assert.True(_session.LastKept!.LevelSeconds > first.LevelSeconds);
        Assert.Equal(first.LevelSeconds, _session.Store.LoadBest("Level1")!.LevelSeconds);
        Assert.Equal(_session.LastKept.LevelSeconds, _session.Store.LoadLast("Level1")!.LevelSeconds);

        // Left half-way for another scene: kept as the latest, as a run left before the end.
        _engine.LoadSceneNow("Level1");
        // One frame is one step here, so these 30 ticks are the 30 steps expected in the recording
        // below.
        for (int i = 0; i < 30; i++)
            _engine.Tick(Frame);
        _engine.LoadSceneNow("Elsewhere");
        var left = _session.Store.LoadLast("Level1")!;
        Assert.Equal(RunOutcome.Left, left.Outcome);
        Assert.Equal(30, left.StepCount);
        // The first play took the session's first seed.
        Assert.Equal(100, first.Seed);
        Assert.True(RecordingVerifier.Verify(left, ShippedRecordings.Level("Level1")).Verified);
        Assert.Equal(first.LevelSeconds, _session.Store.LoadBest("Level1")!.LevelSeconds);
    }

    [Fact]
    public void Pauses_from_every_path_drags_zooms_and_a_resize_change_nothing_a_recording_misses()
    {
        // Each way the level pauses or moves reaches it in its own part of a step: a touch before the characters move,
        // Escape on the menu button after them, a click among the callbacks, a lost focus between steps.
        _engine.LoadSceneNow("Level3");
        var scene = _engine.ActiveScene;
        var world = Game.World.WorldController.Find(scene);
        var menu = scene.FindObjectOfType<Game.LevelEnd.MenuButton>()!;
        var zoom = scene.FindObjectsOfType<Game.Controls.ZoomButtonScript>();
        var arrows = scene.FindObjectsOfType<Game.Controls.PlayerControlButton>(includeHidden: true);
        var drag = scene.Find("DragZone")!.transform.position;
        var player = new SolutionPlayer(ShippedRecordings.Level("Level3").Solution);
        var recorder = _session.Recorder!;
        bool clicked = false;
        // Each pass ticks once, so the frame number is also the number of the step about to run.
        for (int frame = 0; frame < 3000 && !world.isGameOver; frame++)
        {
            // The pause inputs alternate: pause at 40, 110, 190 and 260, resume at 75, 150, 230
            // and 280. The level is therefore running again before the drag, the zoom, the resize
            // and the arrow click. Input is submitted before the tick that handles it, and each
            // touch is ended on a later frame.
            switch (frame)
            {
                case 40: _engine.Input.SubmitTouch(new Engine.Touch(0, TouchPhase.Began, new(menu.xStart + 2, menu.yStart + 2))); break;
                case 41: _engine.Input.SubmitTouch(new Engine.Touch(0, TouchPhase.Ended, new(menu.xStart + 2, menu.yStart + 2))); break;
                case 75: _engine.Input.SubmitKeyDown(Key.Escape); break;
                case 110: _engine.Post(menu.ActivateButton); break;
                case 150: _engine.Post(menu.ActivateButton); break;
                case 190: Game.LevelEnd.MenuShortcut.FocusLost(scene); break;
                case 230: _engine.Input.SubmitKeyDown(Key.Escape); break;
                case 260: _engine.Input.SubmitKeyDown(Key.Escape); break;
                case 280: _engine.Input.SubmitTouch(new Engine.Touch(2, TouchPhase.Began, new(menu.xStart + 2, menu.yStart + 2))); break;
                case 281: _engine.Input.SubmitTouch(new Engine.Touch(2, TouchPhase.Ended, new(menu.xStart + 2, menu.yStart + 2))); break;
                case 300: _engine.Input.SubmitTouch(new Engine.Touch(1, TouchPhase.Began, new(drag.X + 30, drag.Y))); break;
                // The finger passes 70, 110 and 150 to the right of the drag zone's position on
                // these three frames, and lifts at 160.
                case 301: case 302: case 303: _engine.Input.SubmitTouch(new Engine.Touch(1, TouchPhase.Moved, new(drag.X + 30 + 40 * (frame - 300), drag.Y + 9))); break;
                case 304: _engine.Input.SubmitTouch(new Engine.Touch(1, TouchPhase.Ended, new(drag.X + 160, drag.Y + 9))); break;
                case 320: zoom[0].ActivateHeldDown(); break;
                case 340: _engine.ResizeScreen(900, 1400); break;
            }
            // A click on an arrow arrives among the callbacks.
            if (frame >= 290 && !clicked && Game.Controls.GameLevelController.IsBabyReady(world.baby1!))
            {
                clicked = true;
                _engine.Post(arrows.First(a => a._direction == MovingObject.MOVE_UP).ActivateButton);
            }
            else
                player.BeforeFrame(_engine);
            _engine.Tick(Frame);
        }
        // Finishing fixes the step count, which the final state below needs.
        var recording = recorder.Finish();
        var played = RunFinalState.Of(world, recording.StepCount);

        // Pressed during step 40 (touch), 75 (Escape), 110 and 150 (clicks), 230 and 260 (Escape), 280 (touch): each
        // takes effect at the start of the step after; the lost focus before step 190 at step 190 itself.
        var pauses = recording.Events.Where(e => e.IsPauseOrResume).ToList();
        Assert.Equal(
            [new(41, RecordedCommand.Pause), new(76, RecordedCommand.Resume), new(111, RecordedCommand.Pause), new(151, RecordedCommand.Resume),
             new(190, RecordedCommand.Pause), new(231, RecordedCommand.Resume), new(261, RecordedCommand.Pause), new(281, RecordedCommand.Resume)],
            pauses);
        // A click posted in frame 290 at the earliest is taken up in a later step, hence more than
        // 290.
        Assert.Contains(recording.Events, e => e.Command == RecordedCommand.MoveUp && e.Step > 290);
        var verdict = RecordingVerifier.Verify(RecordingCodec.Encode(recording), ShippedRecordings.Lookup);
        Assert.True(verdict.Verified, verdict.Describe());
        Assert.Equal(played.Text, verdict.FinalState!.Text);
    }

    [Fact]
    public void A_practice_play_is_kept_apart_and_never_as_the_level_s_best()
    {
        // The practice scene holds Level1, so its files are looked up under that level's name and
        // not under the scene's.
        Play("Practice");
        Assert.Equal(RunOutcome.Won, _session.LastKept!.Outcome);
        Assert.True(File.Exists(_session.Store.PracticePath("Level1")));
        Assert.False(File.Exists(_session.Store.BestPath("Level1")));
        Assert.False(File.Exists(_session.Store.LastPath("Level1")));
    }

    [Fact]
    public void A_damaged_recording_is_set_aside_and_the_level_plays_on_without_it()
    {
        // The store's folder may not exist before a first recording is kept, and WriteAllBytes
        // does not create it.
        Directory.CreateDirectory(_session.Store.Folder);
        File.WriteAllBytes(_session.Store.BestPath("Level1"), "MRUN not really"u8.ToArray());

        Assert.Null(_session.Store.LoadBest("Level1"));

        // The ending is the manual clock's time, 2026-03-04 05:06:07, written as date and time.
        string aside = _session.Store.BestPath("Level1") + ".damaged-20260304-050607";
        Assert.True(File.Exists(aside));
        Assert.False(File.Exists(_session.Store.BestPath("Level1")));
        Assert.Contains(_engine.Log.TextsAt(LogLevel.Error), l => l.StartsWith("Recording " + _session.Store.BestPath("Level1") + " is damaged: ", StringComparison.Ordinal)
            && l.EndsWith("Kept it as " + aside + ".", StringComparison.Ordinal));
        // With the damaged file out of the way, the next win can take its place as the best.
        Play("Level1");
        Assert.NotNull(_session.Store.LoadBest("Level1"));
    }

    [Fact]
    public void A_recording_of_the_earlier_format_is_left_alone_and_said_so_and_the_level_plays_without_its_ghost()
    {
        Play("Level3");
        var path = _session.Store.BestPath("Level3");
        var bytes = File.ReadAllBytes(path);
        // These two bytes make the reader see the earlier format. The checksum is not renewed, so
        // the version has to be judged before it: otherwise the file would count as damaged and be
        // set aside, which the checks below rule out.
        bytes[4] = 1;
        bytes[5] = 0;
        File.WriteAllBytes(path, bytes);
        // Switched on before the load, so that the missing ghost is due to the file and not to the
        // setting.
        GhostSetting.For(_engine).RaceGhost = true;

        _engine.LoadSceneNow("Level3");

        Assert.Null(_session.Ghost);
        Assert.Equal(bytes, File.ReadAllBytes(path));
        Assert.Empty(Directory.GetFiles(_session.Store.Folder, "*" + RecordingStore.DAMAGED_SUFFIX + "*"));
        Assert.Contains(_engine.Log.TextsAt(LogLevel.Warning), l => l.StartsWith("Recording " + path + " is not raced or replayed: ", StringComparison.Ordinal)
            && l.Contains(RecordingCodec.EARLIER_VERSION_TEXT, StringComparison.Ordinal));
    }

    [Fact]
    public void The_ghost_is_where_the_recorded_baby_was_and_changes_nothing_in_the_level()
    {
        Play("Level3");
        var best = _session.Store.LoadBest("Level3")!;
        GhostSetting.For(_engine).RaceGhost = true;

        // The player stands still at the start; the ghost sets off as the level's timer runs.
        _engine.LoadSceneNow("Level3");
        var ghost = _session.Ghost!;
        Assert.NotNull(ghost);
        // The live baby gets no input in these 200 frames, so the ghost is the one that moves.
        for (int i = 0; i < 200; i++)
            _engine.Tick(Frame);
        var level = _engine.ActiveScene;

        Assert.True(ghost.IsShown);
        // An independent replay of the best run, with its own seed, gives the position to expect.
        // The player is attached before the first step so that no command is missed, and the
        // replay advances exactly as many steps as the ghost has taken.
        var replay = new LevelSimulation(ShippedRecordings.Level("Level3"), Frame, best.Seed);
        var player = new RunPlayer(best);
        player.Attach(replay.Engine.ActiveScene);
        for (int i = 0; i < ghost.GhostSteps; i++)
            replay.Step(RunRecording.STEP_SECONDS);
        Assert.Equal(replay.Baby.transform.position, ghost.GhostPosition);
        // The ghost must also be away from the live baby, or a ghost that merely copied the player
        // would pass.
        Assert.NotEqual(replay.Baby.transform.position, level.Find("Baby")!.transform.position);

        // Nothing in the level can meet or see it.
        var ghostObject = level.Find(GhostRace.GHOST_OBJECT)!;
        Assert.Empty(ghostObject.GetComponentsInChildren<Collider>());
        Assert.Empty(ghostObject.GetComponentsInChildren<MovingObject>());
        // The recorder is held before the scene changes, because leaving the level is what
        // completes its result. That run was played beside a ghost and is verified against the
        // plain level, so any influence of the ghost would make the replay differ.
        var recorded = _session.Recorder!;
        _engine.LoadSceneNow("Elsewhere");
        var withGhost = RecordingVerifier.Verify(recorded.Result!, ShippedRecordings.Level("Level3"));
        Assert.True(withGhost.Verified, withGhost.Describe());
    }

    [Fact]
    public void The_ghost_switch_is_off_the_first_time_and_remembered()
    {
        Play("Level3");
        Assert.False(GhostSetting.For(_engine).RaceGhost);
        _engine.LoadSceneNow("Level3");
        _engine.Tick(Frame);
        // With the switch off the ghost still exists and is only hidden, so turning it on shows it
        // at the next tick without loading the level again.
        Assert.False(_session.Ghost!.IsShown);

        GhostSetting.For(_engine).RaceGhost = true;
        // A second setting object on the same data folder can know the value only if it was
        // written there.
        Assert.True(new GhostSetting(_engine.DataFolder, _engine.Log).RaceGhost);
        _engine.Tick(Frame);
        Assert.True(_session.Ghost.IsShown);
    }

    [Fact]
    public void Building_a_level_draws_nothing_from_the_random_source()
    {
        // The session seeds the source once a level is built: whatever the build drew would escape the recording.
        foreach (var level in ShippedRecordings.Levels)
        {
            // Each level gets a new engine with the same seed, so one level's build cannot affect
            // the check of the next.
            var engine = new Engine.Engine(new EngineOptions { RandomSeed = 42, DataFolder = new DataFolder(_data) });
            engine.Scenes.Register(level.SceneName, scene => LevelBuilder.Build(scene, level));
            engine.LoadSceneNow(level.SceneName);
            // The engine's first value must equal the first draw of a generator with seed 42. Had
            // the build drawn even once, this would be the second.
            Assert.Equal((float)new Random(42).NextDouble(), engine.Random.value);
        }
    }
}
