using System.Numerics;

namespace MilkRun.Engine.Tests;

/// <summary>Display frames of any length turn into whole steps of game time; the load of a scene is no play time.</summary>
public class FixedStepTests
{
    private const double Step = Time.STEP_SECONDS;

    /// <summary>An engine with a scene of its own, past the two frames after its load (which run one step each).</summary>
    private static Engine Started()
    {
        var engine = new Engine();
        engine.NewScene();
        Assert.Equal(1, engine.RunFrame(0));
        Assert.Equal(1, engine.RunFrame(0));
        return engine;
    }

    public static TheoryData<string, double[], int[]> WholeStepRates => new()
    {
        // A name, the real seconds of the frames in turn, and the steps each must run.
        { "60 Hz", [1.0 / 60], [1] },
        { "30 Hz", [1.0 / 30], [2] },
        { "20 Hz", [0.05], [3] },
        { "60 Hz with vsync jitter", [1.0 / 60 + 0.0004, 1.0 / 60 - 0.0004, 1.0 / 60 - 0.00045, 1.0 / 60 + 0.00035], [1] },
        { "30 Hz with vsync jitter", [1.0 / 30 - 0.00045, 1.0 / 30 + 0.0003], [2] },
        { "--fixed-dt 0.0166667", [(double)0.0166667f], [1] },
        { "--fixed-dt 0.0333", [(double)0.0333f], [2] },
    };

    [Theory]
    [MemberData(nameof(WholeStepRates))]
    public void A_frame_near_whole_steps_runs_exactly_those_every_time(string rate, double[] frameSeconds, int[] expectedSteps)
    {
        var engine = Started();
        long before = engine.Time.frameCount;
        // Long enough for a drift of a millionth of a step a frame to show.
        const int frames = 100_000;
        for (int i = 0; i < frames; i++)
        {
            int steps = engine.RunFrame(frameSeconds[i % frameSeconds.Length]);
            if (expectedSteps[i % expectedSteps.Length] != steps)
                Assert.Fail($"{rate}: frame {i} ran {steps} steps");
        }
        Assert.Equal(expectedSteps.Sum() * frames / expectedSteps.Length, engine.Time.frameCount - before);
        Assert.Equal(Time.STEP_SECONDS, engine.Time.deltaTime);
    }

    [Theory]
    [InlineData(144)]
    [InlineData(120)]
    [InlineData(75)]
    [InlineData(45)]
    [InlineData(24)]
    public void Game_time_keeps_up_with_real_time_at_any_rate(int framesPerSecond)
    {
        var engine = Started();
        long before = engine.Time.frameCount;
        double gameBefore = engine.Time.time;
        int most = (int)Math.Ceiling(60.0 / framesPerSecond);
        for (int i = 1; i <= framesPerSecond * 20; i++)
        {
            int steps = engine.RunFrame(1.0 / framesPerSecond);
            Assert.InRange(steps, most - 1, most);
            // Never a step ahead of real time, and never a step behind it.
            double real = i / (double)framesPerSecond, game = (engine.Time.frameCount - before) * Step;
            Assert.InRange(real - game, -1e-6, Step);
            Assert.Equal((real - game) / Step, engine.Interpolation, 3);
        }
        Assert.Equal(engine.Time.frameCount - before, (long)Math.Round((engine.Time.time - gameBefore) / Step));
    }

    public static TheoryData<double, int> OddFrames => new()
    {
        { 0.52, Time.MAX_STEPS_PER_FRAME },
        { 1e9, Time.MAX_STEPS_PER_FRAME },
        { double.PositiveInfinity, Time.MAX_STEPS_PER_FRAME },
        { 21.5 * Step, Time.MAX_STEPS_PER_FRAME },
        { double.NaN, 0 },
        { -0.5, 0 },
        { double.NegativeInfinity, 0 },
        { 0, 0 },
    };

    [Theory]
    [MemberData(nameof(OddFrames))]
    public void A_stall_runs_at_most_the_cap_and_a_frame_of_no_time_runs_nothing(double frameSeconds, int expected)
    {
        var engine = Started();
        Assert.Equal(expected, engine.RunFrame(frameSeconds));
        // What a stall had beyond the cap is gone; an odd frame leaves nothing behind either.
        Assert.Equal(0, engine.RunFrame(0.5 * Step));
        Assert.Equal(0.5f, engine.Interpolation, 4);
        Assert.Equal(1, engine.RunFrame(0.5 * Step));
    }

    [Fact]
    public void Time_short_of_a_step_waits_for_the_next_frame_and_tells_the_drawing_how_far_it_got()
    {
        var engine = Started();
        Assert.Equal(0, engine.RunFrame(0.75 * Step));
        Assert.Equal(0.75f, engine.Interpolation, 4);
        Assert.Equal(1, engine.RunFrame(0.75 * Step));
        Assert.Equal(0.5f, engine.Interpolation, 4);
        Assert.Equal(2, engine.RunFrame(1.5 * Step));
        Assert.Equal(0f, engine.Interpolation, 4);
    }

    private sealed class Clock : Component
    {
        public float seconds;
        public int updates;

        protected override void Update()
        {
            seconds += Time.deltaTime;
            updates++;
        }
    }

    [Theory]
    [InlineData(0.5)]
    [InlineData(1.0 / 60)]
    [InlineData(3.0)]
    public void The_two_frames_after_a_scene_loaded_before_the_first_run_one_step_whatever_they_took(double frameSeconds)
    {
        var scenes = new SceneRegistry();
        scenes.Register("Level", s => s.CreateObject("clock").AddComponent<Clock>());
        var engine = new Engine(new EngineOptions { Scenes = scenes });
        engine.LoadSceneNow("Level");
        var clock = engine.ActiveScene.Find("clock")!.GetComponent<Clock>()!;

        // The first frame's time is the build; the second's the first drawing, which came after the first step.
        Assert.Equal(1, engine.RunFrame(frameSeconds));
        Assert.Equal(1f / 60f, clock.seconds);
        Assert.Equal(1, engine.RunFrame(frameSeconds));
        Assert.Equal(2 * Time.STEP_SECONDS, clock.seconds);
        // The accumulator starts from nothing: the next 60 Hz frame is one step.
        Assert.Equal(1, engine.RunFrame(1.0 / 60));
        Assert.Equal(3 * Time.STEP_SECONDS, clock.seconds);
    }

    [Fact]
    public void A_load_within_a_long_frame_ends_its_steps_and_the_new_scene_starts_on_the_next_frame()
    {
        var scenes = new SceneRegistry();
        scenes.Register("Next", s => s.CreateObject("clock").AddComponent<Clock>());
        var engine = new Engine(new EngineOptions { Scenes = scenes });
        engine.NewScene("First");
        var probe = engine.ActiveScene.CreateObject("p").AddComponent<Probe>();
        probe.onUpdate = () =>
        {
            // In the second step of the long frame.
            if (probe.calls.Count == 5)
                engine.LoadScene("Next");
        };
        engine.RunFrame(0);
        engine.RunFrame(0);

        Assert.Equal(2, engine.RunFrame(10 * Step));
        Assert.Equal("Next", engine.ActiveSceneName);
        Assert.Equal(0f, engine.Interpolation);
        // This frame's time was the new scene's build and first drawing: one step; the next is the world's again.
        Assert.Equal(1, engine.RunFrame(10 * Step));
        Assert.Equal(1, engine.ActiveScene.Find("clock")!.GetComponent<Clock>()!.updates);
        Assert.Equal(10, engine.RunFrame(10 * Step));
    }

    private static (Engine engine, StepInputLog log) WithInputLog()
    {
        var engine = Started();
        var log = engine.ActiveScene.CreateObject("log").AddComponent<StepInputLog>();
        engine.RunFrame(Step);
        log.steps.Clear();
        return (engine, log);
    }

    private static Touch At(int finger, TouchPhase phase, float x) => new(finger, phase, new Vector2(x, 0));

    [Fact]
    public void Input_of_frames_that_run_no_step_waits_for_the_next_step_in_the_order_it_came()
    {
        var (engine, log) = WithInputLog();
        var input = engine.Input;
        long first = engine.Time.frameCount + 1;

        input.SubmitKeyDown(Key.RightArrow);
        input.SubmitTouch(At(0, TouchPhase.Began, 10));
        Assert.Equal(0, engine.RunFrame(0.3 * Step));
        input.SubmitKeyHeld(Key.RightArrow);
        input.SubmitTouch(At(0, TouchPhase.Moved, 20));
        input.SubmitTouch(At(1, TouchPhase.Began, 5));
        Assert.Equal(0, engine.RunFrame(0.3 * Step));
        // Let go of the arrow in this frame; the finger rests, then lifts.
        input.SubmitKeyDown(Key.Space);
        input.SubmitTouch(At(0, TouchPhase.Stationary, 30));
        input.SubmitTouch(At(1, TouchPhase.Stationary, 5));
        Assert.Equal(0, engine.RunFrame(0.3 * Step));
        input.SubmitKeyHeld(Key.Space);
        input.SubmitTouch(At(0, TouchPhase.Ended, 30));
        input.SubmitTouch(At(1, TouchPhase.Stationary, 5));
        Assert.Equal(1, engine.RunFrame(0.3 * Step));
        Assert.Equal(1, engine.RunFrame(Step));

        Assert.Equal(
        [
            // A key that went down is seen down (and held) by the step, though let go before it; a key held in an
            // earlier frame only is not held any more. A finger's moves and rests fold into its latest place.
            $"{first} down:RightArrow held:RightArrow down:Space held:Space 0:Began@10 0:Moved@30 1:Began@5 1:Stationary@5 0:Ended@30",
            $"{first + 1}",
        ], log.steps);
    }

    [Fact]
    public void A_frame_of_several_steps_gives_its_input_to_the_first_and_keeps_keys_and_fingers_down_in_the_rest()
    {
        var (engine, log) = WithInputLog();
        var input = engine.Input;
        long first = engine.Time.frameCount + 1;

        input.SubmitKeyDown(Key.RightArrow);
        input.SubmitKeyHeld(Key.Space);
        input.SubmitTouch(At(0, TouchPhase.Began, 10));
        input.SubmitTouch(At(1, TouchPhase.Began, 40));
        input.SubmitTouch(At(1, TouchPhase.Ended, 40));
        Assert.Equal(3, engine.RunFrame(3 * Step));
        input.SubmitKeyHeld(Key.RightArrow);
        input.SubmitTouch(At(0, TouchPhase.Moved, 20));
        Assert.Equal(2, engine.RunFrame(2 * Step));
        // Nothing held any more: the next frames see nothing.
        input.SubmitTouch(At(0, TouchPhase.Ended, 20));
        Assert.Equal(2, engine.RunFrame(2 * Step));

        Assert.Equal(
        [
            $"{first} down:RightArrow held:RightArrow held:Space 0:Began@10 1:Began@40 1:Ended@40",
            $"{first + 1} held:RightArrow held:Space 0:Stationary@10",
            $"{first + 2} held:RightArrow held:Space 0:Stationary@10",
            $"{first + 3} held:RightArrow 0:Moved@20",
            $"{first + 4} held:RightArrow 0:Stationary@20",
            $"{first + 5} 0:Ended@20",
            $"{first + 6}",
        ], log.steps);
    }

    [Fact]
    public void Stepping_directly_sees_only_what_was_submitted_for_each_step()
    {
        // The headless tests, the solver and the verifier step the world themselves: nothing is carried for them.
        var (engine, log) = WithInputLog();
        long first = engine.Time.frameCount + 1;
        engine.Input.SubmitKeyHeld(Key.RightArrow);
        engine.Input.SubmitTouch(At(0, TouchPhase.Began, 10));
        engine.Tick(Time.STEP_SECONDS);
        engine.Tick(Time.STEP_SECONDS);
        Assert.Equal([$"{first} held:RightArrow 0:Began@10", $"{first + 1}"], log.steps);
    }
}
