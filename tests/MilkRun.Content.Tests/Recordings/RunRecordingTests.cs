/*
 * Checks the recording format and the plausibility rules on recordings built by hand, without
 * playing a level. Encode and Decode must give back what went in, and a set flag bit the game does
 * not know must be refused. Implausible must return null for a possible run and otherwise the
 * exact reason. Make supplies the fixed fields, so each test states only steps, time and commands.
 */
using MilkRun.Content.Recordings;

namespace MilkRun.Content.Tests.Recordings;

/// <summary>The recording file keeps the step count and every command at its step; what a recording may hold at all.</summary>
public class RunRecordingTests
{
    /// <summary>
    /// The negative seed shows that the sign survives the file. Practice is not set here, so a test
    /// that needs the mark builds its own recording.
    /// </summary>
    private static RunRecording Make(int steps, float levelSeconds, params RecordedEvent[] events) => new()
    {
        GameVersion = RunRecording.CurrentGameVersion, LevelHash = new byte[32], SceneName = "Level1", Seed = -5,
        StepCount = steps, Events = events, Outcome = RunOutcome.Won, LevelSeconds = levelSeconds,
    };

    [Fact]
    public void A_recording_reads_back_exactly_in_a_few_bytes_a_command()
    {
        // The commands touch both ends of the range, steps 0 and 3599 of 3600, and a resume shares
        // step 700 with a move, which is allowed in that order. The pause takes 600 steps, leaving
        // 3000 running ones, or 50 s, just above the claimed 49.9 s.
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

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_practice_play_keeps_its_mark_and_unknown_flags_are_refused(bool practice)
    {
        var file = RecordingCodec.Encode(Make(60, 0.5f));
        var marked = RecordingCodec.Encode(new RunRecording
        {
            GameVersion = RunRecording.CurrentGameVersion, LevelHash = new byte[32], SceneName = "Level1", Seed = -5,
            StepCount = 60, Events = [], Outcome = RunOutcome.Won, LevelSeconds = 0.5f, Practice = practice,
        });
        Assert.Equal(practice, RecordingCodec.Decode(marked).Practice);
        Assert.False(RecordingCodec.Decode(file).Practice);

        // The flags byte follows the outcome: a bit this game does not know is refused, checksum mended or not.
        int at = 4 + 2 + 1 + RunRecording.CurrentGameVersion.Length + 32 + 1 + "Level1".Length + 4 + 1;
        // Confirms that the computed offset really points at the flags before the byte is
        // overwritten. Practice is the lowest bit.
        Assert.Equal(practice ? 1 : 0, marked[at]);
        // Sets bits 1 and 7 and leaves the practice bit clear, so only unknown bits are set.
        marked[at] = 0x82;
        var body = marked.AsSpan(0, marked.Length - RecordingCodec.CHECKSUM_BYTES);
        // The checksum is the start of the SHA-256 of all bytes before it. Without mending it, the
        // refusal could come from the checksum instead of the flags.
        System.Security.Cryptography.SHA256.HashData(body)[..RecordingCodec.CHECKSUM_BYTES].CopyTo(marked.AsSpan(marked.Length - RecordingCodec.CHECKSUM_BYTES));
        var e = Assert.Throws<RecordingFormatException>(() => RecordingCodec.Decode(marked));
        Assert.Contains("flags", e.Reason);
    }

    [Fact]
    public void The_claimed_time_may_be_the_float_sum_of_the_steps_and_no_more()
    {
        // Summed in float, 4,812 steps of 1/60 s come to less than their exact sum: the timer does the same.
        float timer = RunRecording.TimerAfter(4812);
        // The exact sum is 80.2 s. If the float timer gave the same, this step count would not
        // show the difference the test is about.
        Assert.NotEqual(4812 / 60.0, timer);
        Assert.Equal(4812, RunRecording.StepsToReach(timer));

        Assert.Null(Make(4812, timer).Implausible());
        // Adding one to the bits of a positive float gives the next larger float, so this is the
        // smallest claim that is too high.
        float more = BitConverter.UInt32BitsToSingle(BitConverter.SingleToUInt32Bits(timer) + 1);
        Assert.Equal($"it claims a level time of {more:R} s, but its 4812 steps add up to {timer:R} s", Make(4812, more).Implausible());
    }

    /// <summary>
    /// Steps count from zero, so step 50 of 50 is the first one outside. The unknown command has no
    /// name and prints as its number: in "9 at step 9" the first 9 is the command.
    /// </summary>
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
        // Compared inside Assert.True so that a failure shows the row's name. The claimed time of
        // 0 keeps the time rule from giving the reason.
        Assert.True(reason == Make(steps, 0f, events).Implausible(), what);
    }
}
