/*
 * Compares the real program with headless simulation of the same levels. DesktopProcess.Run starts
 * the program with a fixed frame length, a frame count and a data folder of its own, and the tests
 * then read the recordings, screenshots or output it leaves. The expected values come from
 * SolutionReplay, HeadlessRecording or a headless host stepped alongside. The tests skip where no
 * window can open or no content folder is found.
 */
using System.Globalization;
using System.Numerics;
using MilkRun.Content.Levels;
using MilkRun.Content.Recordings;
using MilkRun.Content.Solving;
using MilkRun.Engine;
using MilkRun.Engine.Hosting;

namespace MilkRun.Desktop.Tests;

/// <summary>
/// Plays recorded in the real window verify headless to the same outcome and time, bit for bit; a recording
/// plays back in the window; the ghost is drawn where the recorded baby was.
/// </summary>
[Collection("SaveData")]
public class RecordingWindowTests
{
    /// <summary>
    /// Looked up from the built program's folder. It is null when nothing is found, so a test must
    /// skip on null before it calls Levels.
    /// </summary>
    private static readonly string? Content = ContentLocator.FindContentRoot(Path.GetDirectoryName(DesktopProcess.ProgramPath()));

    private static IReadOnlyList<LevelFile> Levels() =>
        Directory.GetFiles(Path.Combine(Content!, "levels"), "*.level").Order(StringComparer.Ordinal).Select(LevelReader.ReadFile).ToList();

    /// <summary>
    /// Each level is first solved headless for its time, then played in the window, and the
    /// recording left behind is verified headless again. The two times are compared with exact
    /// equality, so a difference in the last bit fails.
    /// </summary>
    [SkippableFact]
    public void Every_shipped_solution_played_in_the_window_leaves_a_recording_that_verifies_headless()
    {
        var why = DesktopProcess.WhyNoWindow();
        Skip.If(why is not null, why);
        Skip.If(Content is null, "no content folder");
        QuietSaveData.EnsureHost();
        var levels = Levels();
        // The window steps the level by the frame's length: at frames of one step a play is its recording's steps.
        const float dt = RunRecording.STEP_SECONDS;
        // Failures are gathered from several threads and asserted at the end, so one bad level
        // does not hide the others.
        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
        Parallel.ForEach(levels, new ParallelOptions { MaxDegreeOfParallelism = 4 }, level =>
        {
            float seconds = SolutionReplay.Run(level, frameSeconds: dt).LevelSeconds;
            // The run ends by frame count, so 1.5 seconds are added to leave time after the win
            // for the recording to be written.
            int frames = (int)((seconds + 1.5f) / dt);
            var data = Path.Combine(Path.GetTempPath(), $"milkrun-rec-{Guid.NewGuid():N}");
            try
            {
                // "R" with the invariant culture hands over the number without rounding, and with
                // a point even where the system writes a decimal comma.
                var result = DesktopProcess.Run(["--scene", level.SceneName, "--replay", "--mute", "--data-dir", data, "--frames", frames.ToString(CultureInfo.InvariantCulture),
                    "--no-vsync", "--fixed-dt", dt.ToString("R", CultureInfo.InvariantCulture)], window: true, timeoutSeconds: 300);
                if (result.exitCode != 0)
                {
                    failures.Enqueue($"{level.SceneName}: exit code {result.exitCode}\n{result.error}");
                    return;
                }
                var file = Path.Combine(data, RecordingStore.FOLDER, RecordingStore.FileStem(level.SceneName) + RecordingStore.LAST_SUFFIX);
                // The verifier is given this level only for its own scene name, so a recording
                // that names another scene finds no level.
                var verdict = RecordingVerifier.Verify(File.ReadAllBytes(file), scene => scene == level.SceneName ? level : null);
                if (!verdict.IsProvedWin || verdict.LevelSeconds != seconds)
                    failures.Enqueue($"{level.SceneName}: {verdict.Describe()}");
            }
            finally
            {
                if (Directory.Exists(data))
                    Directory.Delete(data, recursive: true);
            }
        });
        Assert.True(failures.IsEmpty, string.Join("\n", failures));
    }

    /// <summary>
    /// Here the frame length differs from the recording's step, so the window has to turn frames of
    /// three lengths into the same steps. The rates run side by side, each with its own data
    /// folder.
    /// </summary>
    [SkippableFact]
    public void The_same_play_recorded_in_the_window_at_30_60_and_144_frames_a_second_has_the_same_steps_and_time()
    {
        var why = DesktopProcess.WhyNoWindow();
        Skip.If(why is not null, why);
        Skip.If(Content is null, "no content folder");
        QuietSaveData.EnsureHost();
        var level = Levels().Single(l => l.SceneName == "Level1");
        float seconds = SolutionReplay.Run(level).LevelSeconds;
        var runs = new System.Collections.Concurrent.ConcurrentDictionary<int, (int steps, float time, string verdict)>();
        Parallel.ForEach(new[] { 30, 60, 144 }, new ParallelOptions { MaxDegreeOfParallelism = 3 }, rate =>
        {
            double frame = 1.0 / rate;
            // The game time is the same at each rate and only the frame count changes: for a 17 s
            // solution about 555 frames at 30 a second and 2664 at 144.
            int frames = (int)((seconds + 1.5) / frame);
            var data = Path.Combine(Path.GetTempPath(), $"milkrun-rate-{Guid.NewGuid():N}");
            try
            {
                var result = DesktopProcess.Run(["--scene", level.SceneName, "--replay", "--mute", "--data-dir", data, "--frames", frames.ToString(CultureInfo.InvariantCulture),
                    "--no-vsync", "--fixed-dt", frame.ToString("R", CultureInfo.InvariantCulture)], window: true, timeoutSeconds: 300);
                Assert.True(result.exitCode == 0, result.output + result.error);
                var file = File.ReadAllBytes(Path.Combine(data, RecordingStore.FOLDER, RecordingStore.FileStem(level.SceneName) + RecordingStore.LAST_SUFFIX));
                var recording = RecordingCodec.Decode(file);
                var verdict = RecordingVerifier.Verify(file, scene => scene == level.SceneName ? level : null);
                runs[rate] = (recording.StepCount, recording.LevelSeconds, verdict.Describe());
            }
            finally
            {
                if (Directory.Exists(data))
                    Directory.Delete(data, recursive: true);
            }
        });
        Assert.Equal(3, runs.Count);
        // Steps, time and verdict are compared together as one tuple, so a single distinct value
        // means all three rates agree on all three.
        Assert.Single(runs.Values.Distinct());
        // One rate is enough here, as the line above has shown the others equal to it. Comparing
        // the "R" text shows every digit when it fails.
        Assert.Equal(seconds.ToString("R"), runs[60].time.ToString("R"));
    }

    /// <summary>
    /// Works in three stages: a headless host tells where the ghost is after 150 frames, a separate
    /// simulation confirms that this is the recorded baby's place, and two screenshots, with and
    /// without the ghost, show that it is drawn there.
    /// </summary>
    [SkippableFact]
    public void The_ghost_is_drawn_where_the_recorded_baby_was_at_that_step()
    {
        var why = DesktopProcess.WhyNoWindow();
        Skip.If(why is not null, why);
        Skip.If(Content is null, "no content folder");
        // 150 frames of 1/60 s are 2.5 seconds of play. The headless host and the window must use
        // the same count and length, or the computed position would not match the screenshot.
        const int frames = 150;
        const float dt = 1f / 60f;
        QuietSaveData.EnsureHost();
        var level = Levels().Single(l => l.SceneName == "Level1");
        var (best, _) = HeadlessRecording.Record(level, seed: 7);

        var withGhost = Path.Combine(Path.GetTempPath(), $"milkrun-ghost-{Guid.NewGuid():N}");
        var without = Path.Combine(Path.GetTempPath(), $"milkrun-ghost-{Guid.NewGuid():N}");
        var log = new Log();
        // Both folders get the same best run, so the ghost setting below is the only difference
        // between the two screenshots.
        foreach (var data in new[] { withGhost, without })
            new RecordingStore(new DataFolder(data), log, SystemClock.Instance).Keep(best);
        new GhostSetting(new DataFolder(withGhost), log).RaceGhost = true;

        // The same level stepped headless the same steps: where the ghost is, and the camera that draws it.
        var registry = new SceneRegistry();
        ContentScenes.Register(registry, Content, log);
        var host = new HeadlessHost(new EngineOptions { Scenes = registry, RandomSeed = 1, DataFolder = new DataFolder(withGhost), Log = log }, dt);
        ContentScenes.ConnectSaveData(host.Engine);
        var session = RecordingSession.Install(host.Engine);
        host.Engine.LoadSceneNow("Level1");
        host.Step(frames);
        var ghost = session.Ghost!;
        Assert.True(ghost.IsShown);
        // The seed comes from the recording, because the replay must meet the same random numbers
        // as the recorded play.
        var replay = new LevelSimulation(level, dt, best.Seed);
        var player = new RunPlayer(best);
        player.Attach(replay.Engine.ActiveScene);
        // The ghost's own step count is used rather than the frame count, so the test does not
        // assume that the two are equal.
        for (int i = 0; i < ghost.GhostSteps; i++)
            replay.Step(RunRecording.STEP_SECONDS);
        Assert.Equal(replay.Baby.transform.position, ghost.GhostPosition);
        // The live baby gets no input and the ghost moves away from it. If they overlapped, the
        // pixel checks below could not tell one from the other.
        Assert.True(Vector3.Distance(ghost.GhostPosition, host.Scene.Find("Baby")!.transform.position) > 1.5f, "the ghost should be well on its way");
        var camera = host.Scene.Find("Main Camera")!;

        var shots = new[] { withGhost, without }.Select(data =>
        {
            var shot = Path.Combine(data, "shot.png");
            var result = DesktopProcess.Run(["--scene", "Level1", "--frames", frames.ToString(CultureInfo.InvariantCulture),
                "--fixed-dt", dt.ToString("R", CultureInfo.InvariantCulture), "--mute", "--data-dir", data, "--screenshot", shot], window: true);
            Assert.True(result.exitCode == 0, result.output + result.error);
            return PngImage.Load(shot);
        }).ToArray();
        try
        {
            // The same world point and camera are used for both screenshots, so the two pixels can
            // be compared directly.
            var at = ghost.GhostPosition + new Vector3(0, 0, -0.3f);
            var seen = WindowTests.Pixel(shots[0], camera, at);
            // The differences of the three channels are added up: 15 in each makes 45 and passes,
            // 10 in each makes 30 and fails.
            var floor = WindowTests.Pixel(shots[1], camera, at);
            // The see-through baby over the floor, where the screenshot without it shows the bare floor.
            Assert.True(Math.Abs(seen.r - floor.r) + Math.Abs(seen.g - floor.g) + Math.Abs(seen.b - floor.b) > 40, $"ghost {seen} over floor {floor}");
            // The live baby must look the same in both screenshots, which shows that the ghost
            // changes the picture only where it stands.
            var live = WindowTests.Pixel(shots[0], camera, host.Scene.Find("Baby")!.transform.position + new Vector3(0, 0, -0.3f));
            Assert.Equal(WindowTests.Pixel(shots[1], camera, host.Scene.Find("Baby")!.transform.position + new Vector3(0, 0, -0.3f)), live);
        }
        finally
        {
            Directory.Delete(withGhost, recursive: true);
            Directory.Delete(without, recursive: true);
        }
    }

    /// <summary>
    /// Plays a file given on the command line, checks the time that the program prints for the win,
    /// then damages the file and checks that it is refused.
    /// </summary>
    [SkippableTheory]
    // the display's frame rate the playback is drawn at: it plays the recording's own steps at any of them
    [InlineData(60)]
    [InlineData(30)]
    [InlineData(144)]
    public void A_recording_plays_back_in_the_window_and_records_nothing(int framesPerSecond)
    {
        var why = DesktopProcess.WhyNoWindow();
        Skip.If(why is not null, why);
        Skip.If(Content is null, "no content folder");
        QuietSaveData.EnsureHost();
        var level = Levels().Single(l => l.SceneName == "Level3");
        // The added quarter-second wait makes this play differ from the shipped solution, so a
        // program that played the solution instead of the file would not be following the same
        // steps.
        var (recording, _) = HeadlessRecording.Record(level, [SolutionStep.Wait(0.25f), .. level.Solution]);
        var data = Path.Combine(Path.GetTempPath(), $"milkrun-play-{Guid.NewGuid():N}");
        Directory.CreateDirectory(data);
        var file = Path.Combine(data, "run.mrun");
        File.WriteAllBytes(file, RecordingCodec.Encode(recording));
        try
        {
            double frame = 1.0 / framesPerSecond;
            // Turns steps into frames at 60 steps a second, with ten to spare. For 600 steps that
            // is about 610 frames at 60 a second, 310 at 30 and 1450 at 144.
            int frames = (int)Math.Ceiling(recording.StepCount / (frame * 60)) + 10;
            var result = DesktopProcess.Run(["--play-recording", file, "--frames", frames.ToString(CultureInfo.InvariantCulture),
                "--fixed-dt", frame.ToString("R", CultureInfo.InvariantCulture), "--no-vsync", "--mute", "--verbose", "--data-dir", data], window: true);
            Assert.True(result.exitCode == 0, result.output + result.error);
            Assert.Contains("Game over - Victory level 3, showing buttons and score timer - " + Game.Controls.FloatText.Format(recording.LevelSeconds), result.output);
            // The data folder itself was made by the test, so it is the recordings folder inside
            // it that must not appear.
            Assert.False(Directory.Exists(Path.Combine(data, RecordingStore.FOLDER)), "a playback recorded itself");

            // Three bytes can't be a recording. The program must stop with exit code 2 and give
            // the reason on the error stream, and it needs no window for that.
            File.WriteAllBytes(file, [1, 2, 3]);
            var refused = DesktopProcess.Run(["--play-recording", file, "--frames", "5", "--mute", "--data-dir", data], window: false);
            Assert.Equal(2, refused.exitCode);
            Assert.Contains("cannot be played: it is not a Milk Run recording", refused.error);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
