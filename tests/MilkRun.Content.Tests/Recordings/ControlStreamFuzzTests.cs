using System.Collections.Concurrent;
using MilkRun.Content.Levels;
using MilkRun.Content.Recordings;
using MilkRun.Content.Solving;
using MilkRun.Content.Tests.Solving;
using MilkRun.Engine;
using MilkRun.Engine.UI;
using MilkRun.Game.Characters;
using MilkRun.Game.Controls;
using MilkRun.Game.LevelEnd;

namespace MilkRun.Content.Tests.Recordings;

/// <summary>
/// A seeded random search over command streams, so the recorder and the verifier agree on every verdict: levels
/// played through the real controls (arrow keys pressed and held, touches and clicks on the arrows and the menu
/// button, Escape, a lost focus) are verified to the very state they ended in; and streams written directly are
/// refused, or else reach a state the keys reach too, with the same commands recorded.
/// <c>MILKRUN_LONG_FUZZ=1</c> searches 20,000 streams of each kind instead of 1,200.
/// </summary>
[Collection("SaveData")]
public class ControlStreamFuzzTests
{
    private static int Count => Environment.GetEnvironmentVariable("MILKRUN_LONG_FUZZ") == "1" ? 20_000 : 1_200;

    private static readonly string[] Scenes = ["Level1", "Level3", "Level6", "Level8"];

    private static readonly Key[] ArrowKeys = [Key.UpArrow, Key.RightArrow, Key.DownArrow, Key.LeftArrow];

    private static ParallelOptions Cores => new() { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 3) };

    [Fact]
    public void Every_play_through_the_controls_verifies_to_the_state_it_ended_in()
    {
        using var saves = new QuietSaves();
        var failures = new ConcurrentQueue<string>();
        int ended = 0, paused = 0;
        Parallel.For(0, Count, Cores, i =>
        {
            var random = new Random(i);
            var level = ShippedRecordings.Level(Scenes[i % Scenes.Length]);
            // Every other stream plays the level's own script under the random input, so plays reach their ends too.
            var (recording, state, unseen) = PlayAtRandom(level, random, steps: random.Next(60, 2400), script: i % 2 == 1);
            var verdict = RecordingVerifier.Verify(RecordingCodec.Encode(recording), ShippedRecordings.Lookup);
            if (!verdict.Verified)
                failures.Enqueue($"stream {i} ({level.SceneName}): {verdict.Describe()}");
            else if (Comparable(verdict.FinalState!.Text, unseen) != Comparable(state.Text, unseen))
                failures.Enqueue($"stream {i} ({level.SceneName}): replayed to another state\n{state.Text}\n--- replayed ---\n{verdict.FinalState.Text}");
            if (recording.Outcome != RunOutcome.Left)
                Interlocked.Increment(ref ended);
            if (recording.Events.Any(e => e.Command == RecordedCommand.Pause))
                Interlocked.Increment(ref paused);
        });
        Assert.True(failures.IsEmpty, string.Join("\n", failures.Take(5)));
        // The search must reach pauses, and the ends of levels, not only the first squares.
        Assert.True(paused > Count / 4, $"{paused} of {Count} streams paused");
        Assert.True(ended > Count / 10, $"{ended} of {Count} streams reached the end of the level");
    }

    [Fact]
    public void A_stream_written_directly_is_refused_or_reaches_what_the_keys_reach()
    {
        using var saves = new QuietSaves();
        var failures = new ConcurrentQueue<string>();
        int accepted = 0, withPause = 0;
        Parallel.For(0, Count, Cores, i =>
        {
            var random = new Random(1_000_000 + i);
            var level = ShippedRecordings.Level(Scenes[i % Scenes.Length]);
            var hostile = Hostile(level, random);
            var verdict = RecordingVerifier.Verify(hostile, level);
            if (verdict.Refusal is not null)
                return;
            Interlocked.Increment(ref accepted);
            if (hostile.Events.Any(e => e.IsPauseOrResume))
                Interlocked.Increment(ref withPause);
            var (recording, state) = PlayByKeys(level, hostile);
            if (!recording.Events.SequenceEqual(hostile.Events))
                failures.Enqueue($"stream {i} ({level.SceneName}): the keys gave {string.Join(", ", recording.Events)}; the stream was {string.Join(", ", hostile.Events)}");
            else if (state.Text != verdict.FinalState!.Text)
                failures.Enqueue($"stream {i} ({level.SceneName}): the keys reached another state\n{state.Text}\n--- replayed ---\n{verdict.FinalState.Text}");
        });
        Assert.True(failures.IsEmpty, string.Join("\n", failures.Take(5)));
        Assert.True(accepted > Count / 10 && withPause > Count / 50, $"{accepted} of {Count} streams accepted, {withPause} with a pause");
    }

    /// <summary>Plays a level with random input through the real controls, recording it; the state where it ended.</summary>
    private static (RunRecording recording, RunFinalState state, int unseen) PlayAtRandom(LevelFile level, Random random, int steps, bool script)
    {
        var solution = script ? new SolutionPlayer(level.Solution) : null;
        int seed = random.Next();
        var sim = new LevelSimulation(level, RunRecording.STEP_SECONDS, seed);
        var recorder = new RunRecorder(level.ContentHash, level.SceneName, seed);
        recorder.Attach(sim.Engine.ActiveScene);
        var input = sim.Engine.Input;
        var scene = sim.Engine.ActiveScene;
        sim.Step();
        var arrows = scene.FindObjectsOfType<PlayerControlButton>(includeHidden: true).ToArray();
        var menu = scene.FindObjectOfType<MenuButton>()!;
        Key? held = null;
        (int finger, System.Numerics.Vector2 at)? touch = null;
        for (int step = 1; step < steps && sim.Outcome == LevelOutcome.Playing; step++)
        {
            if (touch is { } t)
            {
                input.SubmitTouch(new Touch(t.finger, TouchPhase.Ended, t.at));
                touch = null;
            }
            if (held is { } h)
            {
                if (random.Next(12) == 0)
                    held = null;
                else
                    input.SubmitKeyHeld(h);
            }
            switch (random.Next(100))
            {
                case < 8:
                    input.SubmitKeyDown(ArrowKeys[random.Next(4)]);
                    break;
                case < 11:
                    held = ArrowKeys[random.Next(4)];
                    input.SubmitKeyDown(held.Value);
                    break;
                case < 15:
                    touch = (5, Centre(arrows[random.Next(arrows.Length)]));
                    input.SubmitTouch(new Touch(5, TouchPhase.Began, touch.Value.at));
                    break;
                case < 19:
                    Click(sim.Engine, arrows[random.Next(arrows.Length)]);
                    break;
                case < 21:
                    touch = (6, Centre(menu));
                    input.SubmitTouch(new Touch(6, TouchPhase.Began, touch.Value.at));
                    break;
                case < 23:
                    input.SubmitKeyDown(Key.Escape);
                    break;
                case < 25:
                    Click(sim.Engine, menu);
                    break;
                case < 26:
                    MenuShortcut.FocusLost(scene);
                    break;
            }
            solution?.BeforeFrame(sim.Engine);
            // Now and then more than one way in a step: a key and a click, Escape and a click.
            if (random.Next(30) == 0)
                Click(sim.Engine, random.Next(2) == 0 ? menu : arrows[random.Next(arrows.Length)]);
            sim.Step();
        }
        var recording = recorder.Finish();
        return (recording, RunFinalState.Of(sim.World, recording.StepCount), recorder.UnseenMoves);
    }

    /// <summary>Plays a stream by the keyboard alone: its moves' arrow keys at their steps, Escape a step before each pause and resume.</summary>
    private static (RunRecording recording, RunFinalState state) PlayByKeys(LevelFile level, RunRecording stream)
    {
        var sim = new LevelSimulation(level, RunRecording.STEP_SECONDS, stream.Seed);
        var recorder = new RunRecorder(level.ContentHash, level.SceneName, stream.Seed);
        recorder.Attach(sim.Engine.ActiveScene);
        for (int step = 0; step < stream.StepCount; step++)
        {
            foreach (var e in stream.Events)
            {
                if (e.Step == step && e.Direction is { } d)
                    sim.Engine.Input.SubmitKeyDown(ArrowKeys[(int)RecordedEvent.MoveOf(d)!.Value - 1]);
                if (e.Step == step + 1 && e.IsPauseOrResume)
                    sim.Engine.Input.SubmitKeyDown(Key.Escape);
            }
            sim.Step();
        }
        var recording = recorder.Finish();
        return (recording, RunFinalState.Of(sim.World, recording.StepCount));
    }

    /// <summary>A few commands at random steps, in the order a step takes them, claiming the most time the steps allow.</summary>
    private static RunRecording Hostile(LevelFile level, Random random)
    {
        int steps = random.Next(30, 700);
        var events = new List<RecordedEvent>();
        int count = random.Next(0, 8);
        for (int i = 0; i < count; i++)
            events.Add(new RecordedEvent(random.Next(steps), (RecordedCommand)(1 + random.Next(random.Next(3) == 0 ? 6 : 4))));
        events = events.OrderBy(e => e.Step).ThenBy(e => e.IsPauseOrResume ? 0 : 1).ToList();
        return new RunRecording
        {
            GameVersion = RunRecording.CurrentGameVersion, LevelHash = level.ContentHash, SceneName = level.SceneName,
            Seed = random.Next(), StepCount = steps, Events = events, Outcome = RunOutcome.Left,
            LevelSeconds = RunRecording.TimerAfter(steps),
        };
    }

    private static System.Numerics.Vector2 Centre(MobileButton b) => new((b.xStart + b.xEnd) / 2, (b.yStart + b.yEnd) / 2);

    // A mouse click: the button's click event among the step's callbacks.
    private static void Click(Engine.Engine engine, MobileButton b)
    {
        if (b.GetComponent<UIClick>() is { } click)
            engine.Post(click.Click);
    }

    // A move the baby was given but no step took (the level ended first) stays in the played baby's queue alone.
    private static string Comparable(string state, int unseen) =>
        unseen == 0 ? state : string.Join('\n', state.Split('\n').Select(l => l.StartsWith(MovingObject.BABY_NAME + " ", StringComparison.Ordinal) ? l[..l.IndexOf(" queue ", StringComparison.Ordinal)] : l));
}
