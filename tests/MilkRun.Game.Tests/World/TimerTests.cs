using MilkRun.Engine;
using MilkRun.Engine.UI;

namespace MilkRun.Game.Tests.World;

public class TimerTests
{
    private static (GridScene level, UIText label) Running(float frameSeconds)
    {
        var level = new GridScene(frameSeconds: frameSeconds);
        var label = level.scene.CreateObject("Timer").AddComponent<UIText>();
        level.world.timerText = label;
        level.Step();
        level.world.StartRoutine(level.world.StartTimer());
        return (level, label);
    }

    [Theory]
    [InlineData(0.25f, 1, "0")]
    [InlineData(0.25f, 2, "0")]
    [InlineData(0.25f, 10, "2")]
    [InlineData(0.25f, 14, "4")]
    [InlineData(0.25f, 50, "12")]
    public void The_label_shows_whole_seconds_with_halves_to_even(float frameSeconds, int frames, string shown)
    {
        // The first pass counts the frame in which the timer starts.
        var (level, label) = Running(frameSeconds);
        level.Step(frames - 1);
        Assert.Equal(shown, label.text);
    }

    [Fact]
    public void Paused_frames_add_nothing_and_game_over_ends_the_timer()
    {
        var (level, label) = Running(0.25f);
        level.Step(3);
        level.world.isGamePaused = true;
        level.Step(20);
        Assert.Equal(1.0f, level.world.timer);
        Assert.Equal("1", label.text);

        level.world.isGamePaused = false;
        level.Step(2);
        level.world.isGameOver = true;
        level.Step(20);
        Assert.Equal(1.5f, level.world.timer);
        Assert.Equal("2", label.text);
    }

    /// <summary>A label text is made only when the shown second changes, and never anew, however long the level runs.</summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(301f)]
    [InlineData(7300f)]
    public void A_running_timer_makes_no_garbage_at_any_time(float startSeconds)
    {
        var (level, label) = Running(1f / 60f);
        // Run the frame and the label change often enough first that the runtime has finished compiling them.
        level.host.FrameSeconds = 0.5f;
        level.Step(200);
        level.host.FrameSeconds = 1f / 60f;
        level.world.timer = startSeconds;
        level.Step(2);
        var first = label.text;

        // The runtime may still swap in optimised code during a window and allocate for it once; garbage made by
        // the timer itself shows in every window, so the least of three is the timer's own.
        long least = long.MaxValue;
        for (int window = 0; window < 3 && least > 0; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            level.Step(1000);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
        Assert.Equal(((int)MathF.Round(level.world.timer, MidpointRounding.ToEven)).ToString(), label.text);
        Assert.NotEqual(first, label.text);
    }
}
