using MilkRun.Content.Recordings;

namespace MilkRun.Content.Tests.Recordings;

/// <summary>The recording file keeps the step count and every command at its step; what a recording may hold at all.</summary>
public class RunRecordingTests
{
    private static RunRecording Make(int steps, float levelSeconds, params RecordedEvent[] events) => new()
    {
        GameVersion = RunRecording.CurrentGameVersion, LevelHash = new byte[32], SceneName = "Level1", Seed = -5,
        StepCount = steps, Events = events, Outcome = RunOutcome.Won, LevelSeconds = levelSeconds,
    };

    [Fact]
    public void A_recording_reads_back_exactly_in_a_few_bytes_a_command()
    {
        var r = Make(3600, 49.9f,
            new RecordedEvent(0, RecordedCommand.MoveUp),
            new RecordedEvent(100, RecordedCommand.Pause),
            new RecordedEvent(700, RecordedCommand.Resume),
            new RecordedEvent(700, RecordedCommand.MoveLeft),
            new RecordedEvent(3599, RecordedCommand.MoveDown));

        var file = RecordingCodec.Encode(r);
        var back = RecordingCodec.Decode(file);

        Assert.Equal(r.Events, back.Events);
        Assert.Equal((r.Seed, r.SceneName, r.Outcome, r.LevelSeconds, r.GameVersion, r.StepCount),
            (back.Seed, back.SceneName, back.Outcome, back.LevelSeconds, back.GameVersion, back.StepCount));
        Assert.Null(back.Implausible());
        // A minute of play and five commands in under a hundred bytes, whatever the display's frame rate was.
        Assert.True(file.Length < 100, $"{file.Length} bytes");
    }

    [Fact]
    public void The_claimed_time_may_be_the_float_sum_of_the_steps_and_no_more()
    {
        // Summed in float, 4,812 steps of 1/60 s come to less than their exact sum: the timer does the same.
        float timer = RunRecording.TimerAfter(4812);
        Assert.NotEqual(4812 / 60.0, timer);
        Assert.Equal(4812, RunRecording.StepsToReach(timer));

        Assert.Null(Make(4812, timer).Implausible());
        float more = BitConverter.UInt32BitsToSingle(BitConverter.SingleToUInt32Bits(timer) + 1);
        Assert.Equal($"it claims a level time of {more:R} s, but its 4812 steps add up to {timer:R} s", Make(4812, more).Implausible());
    }

    public static TheoryData<string, int, RecordedEvent[], string> Implausibles() => new()
    {
        { "no steps", 0, [], "it has no steps" },
        { "too many steps", RunRecording.MAX_STEPS + 1, [], $"it has {RunRecording.MAX_STEPS + 1} steps, more than the {RunRecording.MAX_STEPS} a run may have" },
        { "a command beyond the last step", 50, [new(50, RecordedCommand.MoveUp)], "MoveUp at step 50 is beyond its last step (49)" },
        { "commands out of step order", 50, [new(9, RecordedCommand.MoveUp), new(8, RecordedCommand.MoveLeft)],
            "MoveLeft at step 8 comes after MoveUp at step 9: the commands are out of order" },
        { "a pause after a move of its step", 50, [new(9, RecordedCommand.MoveUp), new(9, RecordedCommand.Pause)],
            "Pause at step 9 comes after MoveUp at step 9: the commands are out of order" },
        { "a pause and a resume in one step", 50, [new(9, RecordedCommand.Pause), new(9, RecordedCommand.Resume)],
            "Resume at step 9 comes with Pause at step 9: a step is paused or resumed once at most" },
        { "an unknown command", 50, [new(9, (RecordedCommand)9)], "9 at step 9 is no command this game knows" },
    };

    [Theory]
    [MemberData(nameof(Implausibles))]
    public void Steps_and_commands_no_play_could_have_are_named(string what, int steps, RecordedEvent[] events, string reason)
    {
        Assert.True(reason == Make(steps, 0f, events).Implausible(), what);
    }
}
