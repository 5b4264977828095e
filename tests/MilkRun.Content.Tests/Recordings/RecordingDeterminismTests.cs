/*
 * Compares replays with the plays they were recorded from, by the full text of the final state and
 * by the exact level time. ShippedRecordings supplies the recording and the played state; the
 * tests encode the recording, hand it to RecordingVerifier, and compare what comes back. One test
 * replays on a second thread, another runs many replays at once, so state shared between replays
 * would show as a difference.
 */
using System.Globalization;
using MilkRun.Content.Recordings;
using MilkRun.Content.Tests.Solving;

namespace MilkRun.Content.Tests.Recordings;

/// <summary>
/// A recording replays to the very state its play ended in: every shipped solution, recorded on time and started
/// late, read back from its file and verified here and on another thread; and recorded in steps, each solution
/// still takes exactly the level time it took at 60 frames a second.
/// </summary>
[Collection("SaveData")]
public class RecordingDeterminismTests
{
    [Theory]
    [MemberData(nameof(ShippedRecordings.Cases), MemberType = typeof(ShippedRecordings))]
    public async Task A_recorded_solution_verifies_to_the_state_and_time_it_was_played_to(string scene, string start)
    {
        using var saves = new QuietSaves();
        var (recording, played) = ShippedRecordings.Of(scene, start);
        var file = RecordingCodec.Encode(recording);

        var verdict = RecordingVerifier.Verify(file, ShippedRecordings.Lookup);
        // LongRunning asks the scheduler for a thread outside the pool, so the second replay does
        // not simply reuse the first one's thread and whatever that left behind.
        var elsewhere = await Task.Factory.StartNew(() => RecordingVerifier.Verify(file, ShippedRecordings.Lookup),
            TaskCreationOptions.LongRunning);

        Assert.True(verdict.Verified, $"{scene} {start}: {verdict.Describe()}");
        Assert.Equal(recording.StepCount, verdict.StepsReplayed);
        // The whole text is compared, not a digest, so a failure shows which part of the state
        // differs.
        Assert.Equal(played.Text, verdict.FinalState!.Text);
        Assert.Equal(played.Text, elsewhere.FinalState!.Text);
    }

    /// <summary>Each shipped solution's level time as the game measured it at 60 frames a second, as float bits.</summary>
    public static TheoryData<string, string, int> ShippedTimes() => new()
    {
        { "Level1", "17.233242", 0x4189DDAE },
        { "Level2", "10.900005", 0x412E666C },
        { "Level3", "9.083366", 0x41115578 },
        { "Level4", "10.900005", 0x412E666C },
        { "Level5", "40.09956", 0x422065F3 },
        { "Level6", "19.79987", 0x419E6622 },
        { "Level7", "11.766659", 0x413C443C },
        { "Level8", "21.033184", 0x41A843F6 },
        { "Level9", "9.633358", 0x411A223C },
        { "Level10", "45.499477", 0x4235FF77 },
        { "Demo", "8.366711", 0x4105DE0C },
    };

    [Theory]
    [MemberData(nameof(ShippedTimes))]
    public void A_shipped_solution_recorded_in_steps_wins_in_the_very_time_it_took_at_60_frames_a_second(string scene, string seconds, int bits)
    {
        using var saves = new QuietSaves();
        var recording = ShippedRecordings.Of(scene).recording;
        Assert.Equal(RunOutcome.Won, recording.Outcome);
        Assert.Equal(seconds, recording.LevelSeconds.ToString("R", CultureInfo.InvariantCulture));
        // The bits allow no tolerance: near Level3's 9.083366 neighbouring floats lie about
        // 0.00000095 apart, and a time off by one of those steps fails.
        Assert.Equal(bits, BitConverter.SingleToInt32Bits(recording.LevelSeconds));
    }

    [Fact]
    public void Many_verifications_at_once_each_end_in_their_own_play_s_state()
    {
        using var saves = new QuietSaves();
        var cases = ShippedRecordings.Levels.SelectMany(l => ShippedRecordings.Starts.Select(s => ShippedRecordings.Of(l.SceneName, s))).ToList();
        // The full list three times over, so the same recording can be under replay on several
        // threads at once.
        var work = Enumerable.Range(0, 3).SelectMany(_ => cases).ToList();
        var states = new string?[work.Count];
        // Each iteration writes only the slot of its own index, so the array needs no lock and the
        // results can be matched to their plays by position.
        Parallel.For(0, work.Count, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
            states[i] = RecordingVerifier.Verify(RecordingCodec.Encode(work[i].recording), ShippedRecordings.Lookup).FinalState?.Text);
        for (int i = 0; i < work.Count; i++)
            Assert.Equal(work[i].state.Text, states[i]);
    }

    [Fact]
    public void A_recording_is_a_few_bytes_a_command_and_a_late_start_is_another_run()
    {
        using var saves = new QuietSaves();
        foreach (var level in ShippedRecordings.Levels)
        {
            var onTime = ShippedRecordings.Of(level.SceneName).recording;
            var late = ShippedRecordings.Of(level.SceneName, "late").recording;
            // The budget is 80 bytes for what does not grow with the play and 3 for each command:
            // a recording of 10 commands must stay under 110 bytes.
            Assert.True(RecordingCodec.Encode(onTime).Length < 80 + onTime.Events.Count * 3,
                $"{level.SceneName}: {RecordingCodec.Encode(onTime).Length} bytes for {onTime.Events.Count} commands");
            // A late start must change both the length and the steps of the commands; otherwise
            // the late cases would only repeat the ones on time.
            Assert.NotEqual(onTime.StepCount, late.StepCount);
            Assert.NotEqual(onTime.Events.Select(e => e.Step), late.Events.Select(e => e.Step));
        }
    }
}
