using MilkRun.Content.Levels;
using MilkRun.Content.Solving;
using MilkRun.Content.Tests.Solving;
using MilkRun.Engine;

namespace MilkRun.Content.Tests.Stepping;

/// <summary>
/// A level played on displays of different rates, with the same keys pressed at the same real times, runs the same
/// steps: the win comes at the same step with the same level time, to the last bit.
/// </summary>
[Collection("SaveData")]
public class DisplayRateTests
{
    /// <summary>How long each key is held down, seconds, as a person's tap.</summary>
    private const double TapSeconds = 0.05;

    /// <summary>The level's build, and then its first drawing, each as long as this, seconds.</summary>
    private const double LoadFrameSeconds = 0.4;

    private readonly record struct Press(double atSeconds, Key key);

    /// <summary>
    /// A tap for each move of level 1's script: the first at 0.51 s, the next 0.4 s later and then one every 38
    /// steps' time: each while the baby is still crawling, a little before it is ready, which keeps the tap for it.
    /// </summary>
    private static List<Press> Taps(LevelFile level)
    {
        var taps = new List<Press>();
        for (int k = 0; k < level.Solution.Count; k++)
        {
            double at = k == 0 ? 0.51 : 0.91 + (k - 1) * (38 / 60.0);
            taps.Add(new Press(at, level.Solution[k].Move switch
            {
                "UP" => Key.UpArrow,
                "DOWN" => Key.DownArrow,
                "LEFT" => Key.LeftArrow,
                _ => Key.RightArrow,
            }));
        }
        return taps;
    }

    /// <summary>
    /// Plays the taps through display frames of the given real durations, in turn, after the two frames of the
    /// level's build and first drawing (the taps' clock starts when it is shown); the steps and level time at the end.
    /// </summary>
    private static (LevelOutcome outcome, long steps, float timer) Play(double[] frameSeconds)
    {
        var level = LevelReader.ReadFile(Path.Combine(RepositoryContent.Root, GameScenes.LEVELS_FOLDER, "level-01.level"));
        var sim = new LevelSimulation(level);
        var engine = sim.Engine;
        var taps = Taps(level);
        engine.RunFrame(LoadFrameSeconds);
        engine.RunFrame(LoadFrameSeconds);
        double now = 0;
        for (int frame = 0; frame < 10_000 && sim.Outcome == LevelOutcome.Playing; frame++)
        {
            double seconds = frameSeconds[frame % frameSeconds.Length];
            double last = now;
            now += seconds;
            // What the keyboard did since the last frame: the key went down, or is still held.
            foreach (var tap in taps)
            {
                if (tap.atSeconds > last && tap.atSeconds <= now)
                    engine.Input.SubmitKeyDown(tap.key);
                else if (tap.atSeconds <= last && tap.atSeconds + TapSeconds > now)
                    engine.Input.SubmitKeyHeld(tap.key);
            }
            engine.RunFrame(seconds);
            Assert.Empty(sim.Errors);
        }
        return (sim.Outcome, engine.Time.frameCount, sim.World.timer);
    }

    public static TheoryData<string, double[]> Displays => new()
    {
        { "30 Hz", [1.0 / 30] },
        { "144 Hz", [1.0 / 144] },
        { "75 Hz", [1.0 / 75] },
        { "60 Hz with vsync jitter", [1.0 / 60 + 0.0004, 1.0 / 60 - 0.0003, 1.0 / 60 - 0.00045, 1.0 / 60 + 0.00035] },
    };

    [Theory]
    [MemberData(nameof(Displays))]
    public void A_level_won_at_60_Hz_is_won_at_the_same_step_in_the_same_time_on_another_display(string display, double[] frameSeconds)
    {
        using var saves = new QuietSaves();
        var at60 = Play([1.0 / 60]);
        Assert.Equal(LevelOutcome.Won, at60.outcome);

        var there = Play(frameSeconds);

        Assert.True(there.outcome == LevelOutcome.Won, $"{display}: {there.outcome}");
        Assert.True(at60.steps == there.steps, $"{display}: won at step {there.steps}, at 60 Hz at {at60.steps}");
        // Bit for bit, not within a rounding: the same steps summed the same seconds.
        Assert.True(BitConverter.SingleToInt32Bits(at60.timer) == BitConverter.SingleToInt32Bits(there.timer),
            $"{display}: level time {there.timer:R} s, at 60 Hz {at60.timer:R} s");
    }

    [Fact]
    public void The_level_clock_starts_at_the_first_step_after_the_level_is_shown()
    {
        using var saves = new QuietSaves();
        var level = LevelReader.ReadFile(Path.Combine(RepositoryContent.Root, GameScenes.LEVELS_FOLDER, "level-01.level"));
        var sim = new LevelSimulation(level);
        long before = sim.Engine.Time.frameCount;

        // Building the level took half a second, and drawing it the first time as long again.
        Assert.Equal(1, sim.Engine.RunFrame(0.5));
        Assert.Equal(before + 1, sim.Engine.Time.frameCount);
        Assert.Equal(Time.STEP_SECONDS, sim.World.timer);
        Assert.Equal(1, sim.Engine.RunFrame(0.5));
        Assert.Equal(2 * Time.STEP_SECONDS, sim.World.timer);

        Assert.Equal(1, sim.Engine.RunFrame(1.0 / 60));
        Assert.Equal(3 * Time.STEP_SECONDS, sim.World.timer);
    }

    [Theory]
    [InlineData(144)]
    [InlineData(90)]
    public void On_a_display_faster_than_the_steps_the_crawling_baby_is_drawn_a_steady_way_on_every_frame(int framesPerSecond)
    {
        using var saves = new QuietSaves();
        var level = LevelReader.ReadFile(Path.Combine(RepositoryContent.Root, GameScenes.LEVELS_FOLDER, "level-01.level"));
        var sim = new LevelSimulation(level);
        var engine = sim.Engine;
        var baby = sim.Baby.transform;
        engine.RunFrame(LoadFrameSeconds);
        engine.RunFrame(LoadFrameSeconds);
        engine.Input.SubmitKeyDown(Key.RightArrow);
        // Past the turn and the start of the crawl, well before the square's end.
        for (int i = 0; i < framesPerSecond / 10; i++)
            engine.RunFrame(1.0 / framesPerSecond);

        float speed = level.BabySpeed, perFrame = speed / framesPerSecond;
        float drawn = baby.drawPosition.X;
        for (int i = 0; i < framesPerSecond / 4; i++)
        {
            engine.RunFrame(1.0 / framesPerSecond);
            float next = baby.drawPosition.X;
            // The baby itself moves only on the frames that run a step; its picture moves on every frame.
            Assert.InRange(next - drawn, perFrame * 0.9f, perFrame * 1.1f);
            drawn = next;
        }
    }
}
