using MilkRun.Content.Recordings;

namespace MilkRun.Content.Tests.Recordings;

/// <summary>The recording file keeps every frame duration's bits and every command; the plausibility bounds.</summary>
public class RunRecordingTests
{
    private static RunRecording Make(float[] frames, float levelSeconds, params RecordedEvent[] events) => new()
    {
        GameVersion = RunRecording.CurrentGameVersion, LevelHash = new byte[32], SceneName = "Level1", Seed = -5,
        FrameSeconds = frames, Events = events, Outcome = RunOutcome.Won, LevelSeconds = levelSeconds,
    };

    [Fact]
    public void A_recording_reads_back_bit_for_bit_and_steady_frames_cost_nothing()
    {
        var frames = Enumerable.Repeat(1f / 60f, 3600).ToArray();
        frames[100] = BitConverter.UInt32BitsToSingle(BitConverter.SingleToUInt32Bits(1f / 60f) + 1);
        frames[3599] = RunRecording.MAX_FRAME_SECONDS;
        var r = Make(frames, 59.9f,
            new RecordedEvent(0, FramePhase.BeforeCharacters, RecordedCommand.MoveUp),
            new RecordedEvent(100, FramePhase.AfterCharacters, RecordedCommand.Pause),
            new RecordedEvent(100, FramePhase.Callbacks, RecordedCommand.MoveLeft),
            new RecordedEvent(3000, FramePhase.BeforeCharacters, RecordedCommand.Resume));

        var file = RecordingCodec.Encode(r);
        var back = RecordingCodec.Decode(file);

        Assert.Equal(frames.Select(BitConverter.SingleToUInt32Bits), back.FrameSeconds.Select(BitConverter.SingleToUInt32Bits));
        Assert.Equal(r.Events, back.Events);
        Assert.Equal((r.Seed, r.SceneName, r.Outcome, r.LevelSeconds, r.GameVersion), (back.Seed, back.SceneName, back.Outcome, back.LevelSeconds, back.GameVersion));
        // Four runs of durations and four commands: a minute of play in a hundred-odd bytes.
        Assert.True(file.Length < 120, $"{file.Length} bytes");
    }

    [Fact]
    public void The_claimed_time_may_be_the_float_sum_of_the_frames_and_no_more()
    {
        // Summed in float, 4,812 frames of 1/120 s come to more than their exact sum: the timer does the same.
        var frames = Enumerable.Repeat(1f / 120f, 4812).ToArray();
        float timer = 0;
        foreach (var f in frames)
            timer += f;
        Assert.True(timer > frames.Sum(f => (double)f) + 1e-3);

        Assert.Null(Make(frames, timer).ImplausibleFrames());
        Assert.Equal($"it claims a level time of {BitConverter.UInt32BitsToSingle(BitConverter.SingleToUInt32Bits(timer) + 1):R} s, but its frames add up to {timer:R} s",
            Make(frames, BitConverter.UInt32BitsToSingle(BitConverter.SingleToUInt32Bits(timer) + 1)).ImplausibleFrames());
    }

    [Theory]
    [InlineData(0f, "frame 1 lasts 0 s, outside the engine's bounds (0.0001 to 0.33333334 s)")]
    [InlineData(0.5f, "frame 1 lasts 0.5 s, outside the engine's bounds (0.0001 to 0.33333334 s)")]
    [InlineData(float.NaN, "frame 1 lasts NaN s, outside the engine's bounds (0.0001 to 0.33333334 s)")]
    [InlineData(-0.01f, "frame 1 lasts -0.01 s, outside the engine's bounds (0.0001 to 0.33333334 s)")]
    public void A_frame_outside_the_engine_s_bounds_is_implausible(float seconds, string reason)
    {
        Assert.Equal(reason, Make([0.02f, seconds, 0.02f], 0f).ImplausibleFrames());
    }
}
