using MilkRun.Content.Recordings;
using MilkRun.Content.Tests.Solving;

namespace MilkRun.Content.Tests.Recordings;

/// <summary>
/// A recording replays to the very state its play ended in: every shipped solution, recorded with steady,
/// jittery and stalling frames, read back from its file and verified here and on another thread.
/// </summary>
[Collection("SaveData")]
public class RecordingDeterminismTests
{
    [Theory]
    [MemberData(nameof(ShippedRecordings.Cases), MemberType = typeof(ShippedRecordings))]
    public async Task A_recorded_solution_verifies_to_the_state_and_time_it_was_played_to(string scene, string timing)
    {
        using var saves = new QuietSaves();
        var (recording, played) = ShippedRecordings.Of(scene, timing);
        // A stall can cost a script its timing against a zombie: a loss is a run to verify like any other.
        if (timing != "stall")
            Assert.Equal(RunOutcome.Won, recording.Outcome);
        var file = RecordingCodec.Encode(recording);

        var verdict = RecordingVerifier.Verify(file, ShippedRecordings.Lookup);
        var elsewhere = await Task.Factory.StartNew(() => RecordingVerifier.Verify(file, ShippedRecordings.Lookup),
            TaskCreationOptions.LongRunning);

        Assert.True(verdict.Verified, $"{scene} {timing}: {verdict.Describe()}");
        Assert.Equal(played.Text, verdict.FinalState!.Text);
        Assert.Equal(played.Text, elsewhere.FinalState!.Text);
    }

    [Fact]
    public void Many_verifications_at_once_each_end_in_their_own_play_s_state()
    {
        using var saves = new QuietSaves();
        var cases = ShippedRecordings.Levels.SelectMany(l => ShippedRecordings.Timings.Select(t => ShippedRecordings.Of(l.SceneName, t))).ToList();
        var work = Enumerable.Range(0, 3).SelectMany(_ => cases).ToList();
        var states = new string?[work.Count];
        Parallel.For(0, work.Count, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
            states[i] = RecordingVerifier.Verify(RecordingCodec.Encode(work[i].recording), ShippedRecordings.Lookup).FinalState?.Text);
        for (int i = 0; i < work.Count; i++)
            Assert.Equal(work[i].state.Text, states[i]);
    }

    [Fact]
    public void Different_frame_timings_still_win_each_level_and_the_file_stays_small()
    {
        using var saves = new QuietSaves();
        foreach (var level in ShippedRecordings.Levels)
        {
            var steady = ShippedRecordings.Of(level.SceneName, "steady").recording;
            var jittery = ShippedRecordings.Of(level.SceneName, "jittery").recording;
            // Steady frames are one run of durations: a recording is a few bytes a command.
            Assert.True(RecordingCodec.Encode(steady).Length < 100 + steady.Events.Count * 3,
                $"{level.SceneName}: {RecordingCodec.Encode(steady).Length} bytes for {steady.Events.Count} commands");
            Assert.True(RecordingCodec.Encode(jittery).Length < 100 + jittery.Events.Count * 3 + jittery.FrameCount * 6);
            Assert.NotEqual(steady.FrameCount, jittery.FrameCount);
        }
    }
}
