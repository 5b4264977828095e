/*
 * Checks how the engine runs routines, which are sequences of Wait values, along with delays and
 * posted callbacks, on a headless host whose frames last 0.05 seconds. A small component notes the
 * frame count each time one of its routines resumes, and the tests compare those notes with the
 * frame in which the routine was started. Starting a routine runs it up to its first wait at once,
 * so the first note carries the starting frame and later ones come from stepping the host.
 */
using MilkRun.Engine.Hosting;

namespace MilkRun.Engine.Tests;

public class RoutineTests
{
    private sealed class Runner : Component
    {
        public readonly List<long> resumedAt = new();

        public IEnumerable<Wait> WaitSeconds(float s)
        {
            resumedAt.Add(Time.frameCount);
            yield return Wait.Seconds(s);
            resumedAt.Add(Time.frameCount);
        }

        public IEnumerable<Wait> WaitFrames(int n)
        {
            resumedAt.Add(Time.frameCount);
            for (int i = 0; i < n; i++)
            {
                yield return Wait.Frame;
                resumedAt.Add(Time.frameCount);
            }
        }
    }

    /// <summary>
    /// The one step lets the new component start before a test uses it; a test then reads the frame
    /// count right after StartRoutine, before any further step.
    /// </summary>
    private static (HeadlessHost host, Runner runner) Setup()
    {
        var host = new HeadlessHost(frameSeconds: 0.05f);
        host.Engine.NewScene();
        var runner = host.Scene.CreateObject("r").AddComponent<Runner>();
        host.Step();
        return (host, runner);
    }

    /// <summary>
    /// Frames last 0.05 s, so 0.2 s is over after 4 frames, while 0.21 s is not (4 × 0.05 = 0.20)
    /// and needs a fifth. A wait of 0 s still gives up the current frame and resumes in the next.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 4)]
    [InlineData(0.05f, 1)]
    [InlineData(0.21f, 5)]
    [InlineData(0f, 1)]
    public void Seconds_resume_in_the_first_frame_the_time_has_passed(float seconds, int framesLater)
    {
        var (host, runner) = Setup();
        runner.StartRoutine(runner.WaitSeconds(seconds));
        long begun = host.Engine.Time.frameCount;
        host.Step(10);
        Assert.Equal([begun, begun + framesLater], runner.resumedAt);
    }

    [Fact]
    public void Frame_resumes_in_each_next_frame()
    {
        var (host, runner) = Setup();
        runner.StartRoutine(runner.WaitFrames(3));
        long begun = host.Engine.Time.frameCount;
        host.Step(5);
        Assert.Equal([begun, begun + 1, begun + 2, begun + 3], runner.resumedAt);
    }

    [Fact]
    public void A_routine_ends_with_its_object()
    {
        var (host, runner) = Setup();
        runner.StartRoutine(runner.WaitFrames(10));
        // The removal takes effect at the end of the next frame; its routines still step in that frame.
        runner.gameObject.Destroy();
        host.Step(3);
        Assert.Equal(2, runner.resumedAt.Count);
    }

    [Fact]
    public void An_error_inside_a_routine_ends_that_routine_only()
    {
        var (host, runner) = Setup();
        runner.StartRoutine(Failing());
        runner.StartRoutine(runner.WaitFrames(2));
        host.Step(3);
        // One note at the start and one in each of the next two frames make three, so the failing
        // routine did not cut this one short.
        Assert.Equal(3, runner.resumedAt.Count);
        Assert.Single(host.Log.TextsAt(LogLevel.Error));

        static IEnumerable<Wait> Failing()
        {
            yield return Wait.Frame;
            throw new InvalidOperationException("routine failed");
        }
    }

    [Fact]
    public void A_posted_callback_runs_on_a_later_frame_and_its_error_is_logged()
    {
        var (host, _) = Setup();
        int ran = 0;
        host.Engine.Post(() => ran++);
        host.Engine.Post(() => throw new InvalidOperationException("callback failed"));
        Assert.Equal(0, ran);
        host.Step();
        Assert.Equal(1, ran);
        // Single also requires that the throwing callback produced exactly one error line.
        Assert.Contains("callback failed", host.Log.TextsAt(LogLevel.Error).Single());
    }

    [Fact]
    public void A_delay_restarted_on_its_finished_routine_reuses_it_and_waits_again_from_the_restart()
    {
        var (host, runner) = Setup();
        int fired = 0;
        Routine? routine = null;
        var delay = new Delay(0.1f, () => fired++);
        routine = runner.StartRoutine(routine, delay.Arm());
        var first = routine;
        host.Step(2);
        // The delay of 0.1 s spans two frames of 0.05 s.
        Assert.Equal(1, fired);
        Assert.False(first.IsRunning);

        // Restarted once it has ended: the same routine, its first step at once, its wait counted from now.
        routine = runner.StartRoutine(routine, delay.Arm());
        Assert.Same(first, routine);
        Assert.True(routine.IsRunning);
        host.Step(1);
        Assert.Equal(1, fired);
        host.Step(1);
        Assert.Equal(2, fired);

        // A routine still running is left alone: a new one starts beside it.
        var running = runner.StartRoutine(runner.WaitFrames(5));
        Assert.NotSame(running, runner.StartRoutine(running, delay.Arm()));
    }
}
