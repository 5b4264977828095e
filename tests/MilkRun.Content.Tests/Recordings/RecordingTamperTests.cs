/*
 * Changes one thing in a recorded win, or in its encoded bytes, and checks that the verifier
 * answers with the expected reason. Most tests start from the cached Level 3 run given by Played,
 * build a changed copy with With or Forged, and pass it to Verify, which encodes it before
 * verifying. Since the checksum is made after the change, such a copy gets past it, and the
 * content itself must be caught. The damage test alters the finished bytes instead. Every test
 * holds a QuietSaves while it runs.
 */
using MilkRun.Content.Recordings;
using MilkRun.Content.Solving;
using MilkRun.Content.Tests.Solving;

namespace MilkRun.Content.Tests.Recordings;

/// <summary>
/// A recording changed after the play is not taken: each way of changing it meets its own reason, a command the
/// controls could not have given at its step is refused, and a forged run costs no more replay than its claim allows.
/// </summary>
[Collection("SaveData")]
public class RecordingTamperTests
{
    /// <summary>
    /// The expected texts below hold step numbers and times of this level's run, so another scene
    /// or solution needs them worked out again.
    /// </summary>
    private const string Scene = "Level3";

    /// <summary>
    /// ShippedRecordings hands out the same cached object on each call, so a test must copy the
    /// events before changing them.
    /// </summary>
    private static RunRecording Played() => ShippedRecordings.Of(Scene).recording;

    private static RecordingVerdict Verify(RunRecording r) => RecordingVerifier.Verify(RecordingCodec.Encode(r), ShippedRecordings.Lookup);

    /// <summary>
    /// A null argument keeps the value of r, so a caller names only what it changes. The outcome is
    /// carried over, so a changed copy still claims the win. Without new events the copy shares the
    /// list of r.
    /// </summary>
    private static RunRecording With(RunRecording r, int? steps = null, IEnumerable<RecordedEvent>? events = null,
        float? levelSeconds = null, byte[]? hash = null, string? gameVersion = null, int? seed = null) => new()
    {
        GameVersion = gameVersion ?? r.GameVersion, LevelHash = hash ?? r.LevelHash, SceneName = r.SceneName,
        Seed = seed ?? r.Seed, StepCount = steps ?? r.StepCount, Events = events?.ToList() ?? r.Events,
        Outcome = r.Outcome, LevelSeconds = levelSeconds ?? r.LevelSeconds,
    };

    // Commands in the order a step takes them: a pause or a resume first, then a move.
    private static List<RecordedEvent> Sorted(IEnumerable<RecordedEvent> events) =>
        events.OrderBy(e => e.Step).ThenBy(e => e.IsPauseOrResume ? 0 : 1).ToList();

    /// <summary>
    /// The baseline for the other tests: if the plain recording did not verify, a refusal elsewhere
    /// would prove nothing about the change made there.
    /// </summary>
    [Fact]
    public void The_untouched_recording_verifies()
    {
        using var saves = new QuietSaves();
        var verdict = Verify(Played());
        Assert.True(verdict.IsProvedWin, verdict.Describe());
        Assert.Contains("matches the claimed time", verdict.Describe());
    }

    [Fact]
    public void A_move_one_step_earlier_than_the_controls_took_it_is_refused()
    {
        using var saves = new QuietSaves();
        var level = ShippedRecordings.Level("Level1");
        var sim = new LevelSimulation(level, RunRecording.STEP_SECONDS, 3);
        var recorder = new RunRecorder(level.ContentHash, level.SceneName, 3);
        recorder.Attach(sim.Engine.ActiveScene);
        new EagerMoves(level.Solution.Select(s => s.Move!).ToList()).Attach(sim.Engine.ActiveScene);
        // The cap of 5000 steps, about 83 s of play, ends the loop if the level is never decided;
        // the win asserted below then fails instead of the test hanging.
        while (sim.Outcome == LevelOutcome.Playing && sim.Frames < 5000)
            sim.Step();
        var r = recorder.Finish();
        Assert.True(Verify(r).IsProvedWin, Verify(r).Describe());

        // The fifth move came the first step the baby was ready for it.
        var events = r.Events.ToArray();
        // Only the step number changes, and the move stays behind the fourth one, so the order
        // check has nothing to refuse and the replay itself must find the baby not ready.
        events[4] = events[4] with { Step = events[4].Step - 1 };
        var verdict = Verify(With(r, events: events));

        Assert.False(verdict.Verified);
        Assert.Equal($"{events[4]} could not have come through the controls: the baby was not ready for another move", verdict.Refusal);
    }

    /// <summary>
    /// Each row pairs a change with a part of the verdict's text. Taking off 0.01 s is less than
    /// one step of 1/60 s, so the replay still reaches its win and only the times differ. Taking
    /// off a second leaves 8.083366 s, about 485 steps; with one step of slack 486 may run, and the
    /// 487th, numbered 486 from zero, is refused. One step fewer than the run's 545 leaves 544,
    /// which add up to less than the claim.
    /// </summary>
    public static TheoryData<string, string> Tampering() => new()
    {
        { "claimed 0.01 s faster", "does NOT match the claimed time" },
        { "claimed a second faster", "it ran 487 steps unpaused by step 486 without a win, more than its claimed time of 8.083366 s allows (486)" },
        { "claimed more than the steps add up to", "steps add up to" },
        { "a step fewer", "s, but its 544 steps add up to " },
        { "a step more", "but the recording goes on to step" },
        { "another level's hash", "it was recorded on another version of the level" },
        { "another game version", "it was recorded by game version 0.0.1" },
        { "another seed", "" },
    };

    [Theory]
    [MemberData(nameof(Tampering))]
    public void A_changed_recording_is_not_verified_and_says_why(string change, string reason)
    {
        using var saves = new QuietSaves();
        var r = Played();
        // The names must match the rows above. A misspelt one falls to the last arm, which changes
        // the seed, and then fails below because that run still verifies.
        var tampered = change switch
        {
            "claimed 0.01 s faster" => With(r, levelSeconds: r.LevelSeconds - 0.01f),
            "claimed a second faster" => With(r, levelSeconds: r.LevelSeconds - 1f),
            "claimed more than the steps add up to" => With(r, levelSeconds: (float)r.TotalSeconds + 1),
            "a step fewer" => With(r, steps: r.StepCount - 1),
            "a step more" => With(r, steps: r.StepCount + 1),
            "another level's hash" => With(r, hash: ShippedRecordings.Level("Level4").ContentHash),
            "another game version" => With(r, gameVersion: "0.0.1"),
            _ => With(r, seed: r.Seed + 1),
        };

        var verdict = Verify(tampered);

        if (change == "another seed")
        {
            // Level 3's zombie draws nothing from the random source that moves it: the seed changes its looks only.
            Assert.True(verdict.Verified, verdict.Describe());
            return;
        }
        Assert.False(verdict.Verified, change);
        // Describe is searched rather than Refusal because it also carries the line about the
        // claimed time.
        Assert.Contains(reason, verdict.Describe());
    }

    /// <summary>Commands the game's own input path could not have produced at their steps.</summary>
    public static TheoryData<string, string> Uncontrollable() => new()
    {
        { "a move while paused", "MoveUp at step 119 could not have come through the controls: the level was paused" },
        { "a pause while paused", "Pause at step 20 could not have come through the controls: the level was paused already" },
        { "a resume while running", "Resume at step 10 could not have come through the controls: the level was running already" },
        { "a pause in the first step", "Pause at step 0 could not have come through the controls: the level is paused and resumed only from a step after the one it was asked in" },
        { "a pause and a resume in one step", "Resume at step 10 comes with Pause at step 10: a step is paused or resumed once at most" },
        { "two moves in one step", "could not have come through the controls: the baby was not ready for another move" },
        { "a move after the end", "but the recording goes on to step" },
        { "commands out of order", "the commands are out of order" },
        { "a command beyond the step count", "is beyond its last step" },
    };

    [Theory]
    [MemberData(nameof(Uncontrollable))]
    public void A_command_the_controls_could_not_have_given_at_its_step_is_refused(string change, string reason)
    {
        using var saves = new QuietSaves();
        var r = Played();
        var events = r.Events.ToList();
        var first = events[0];
        // The cases below put their pauses and resumes at steps 0 to 100 and rely on no move
        // coming before step 119.
        Assert.Equal(new RecordedEvent(119, RecordedCommand.MoveUp), first);
        int steps = r.StepCount;
        switch (change)
        {
            // No resume follows, so the level is still paused when the first move comes at step
            // 119.
            case "a move while paused": events = Sorted([.. events, new(100, RecordedCommand.Pause)]); break;
            case "a pause while paused": events = Sorted([.. events, new(10, RecordedCommand.Pause), new(20, RecordedCommand.Pause)]); break;
            case "a resume while running": events = Sorted([.. events, new(10, RecordedCommand.Resume)]); break;
            // The resume at step 5 sets the level running again, so the pause at step 0 is the
            // only thing wrong.
            case "a pause in the first step": events = Sorted([.. events, new(0, RecordedCommand.Pause), new(5, RecordedCommand.Resume)]); break;
            // The sort is stable and gives both commands the same rank, so the pause stays first
            // and the resume is the one named.
            case "a pause and a resume in one step": events = Sorted([.. events, new(10, RecordedCommand.Pause), new(10, RecordedCommand.Resume)]); break;
            // The copy lands right behind the first move, also at step 119, where the baby has
            // just been given a move.
            case "two moves in one step": events.Insert(1, first with { Command = RecordedCommand.MoveUp }); break;
            // The count is raised first, so the added move sits on the new last step: inside the
            // recording, but after the win.
            case "a move after the end": steps += 20; events.Add(new(steps - 1, RecordedCommand.MoveLeft)); break;
            // Swapped by hand and not passed through Sorted, which would put them right again.
            case "commands out of order": (events[0], events[1]) = (events[1], events[0]); break;
            // Steps count from zero, so the step equal to the count is the first one outside the
            // recording.
            default: events.Add(new(steps, RecordedCommand.MoveLeft)); break;
        }

        // This call takes the recording and its level directly, so the commands reach the verifier
        // without passing through the codec.
        var verdict = RecordingVerifier.Verify(With(r, steps: steps, events: events), ShippedRecordings.Level(Scene));

        Assert.False(verdict.Verified, change);
        Assert.Contains(reason, verdict.Refusal);
    }

    /// <summary>A forged file of a few bytes: a tiny claimed time and many steps, running or paused.</summary>
    private static RunRecording Forged(int steps, params RecordedEvent[] events) =>
        With(Played(), steps: steps, events: events, levelSeconds: 0.02f);

    /// <summary>
    /// The number is how many steps the verifier replays before it refuses. Zero means the step
    /// count alone was enough. In the paused case step 0 runs, the pause comes at step 1, the whole
    /// allowance is used up, and one more step is refused.
    /// </summary>
    public static TheoryData<string, int> Forgeries() => new()
    {
        // 0.02 s is reached after 2 running steps; one more is slack; the fourth is refused.
        { "runs on past its claim", 4 },
        { "holds more steps than its claim and the pause allowance", 0 },
        { "stays paused past the allowance", 1 + RecordingVerifier.MAX_PAUSED_STEPS + 1 },
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void A_forged_run_is_refused_within_the_steps_its_claimed_time_allows(string forgery, int replayed)
    {
        using var saves = new QuietSaves();
        // This comes to 3 for 0.02 s: one step gives about 0.017 s, two give 0.033 s, and one is
        // slack.
        int allowed = RecordingVerifier.RunningStepsAllowed(0.02f);
        // A recording may hold the allowed running steps plus the pause allowance. The first
        // forgery stays under that sum and fails at its fourth running step, the second is one
        // step over it, and the third meets it exactly, so that it must be replayed to be refused.
        var r = forgery switch
        {
            "runs on past its claim" => Forged(RecordingVerifier.MAX_PAUSED_STEPS),
            "holds more steps than its claim and the pause allowance" => Forged(allowed + RecordingVerifier.MAX_PAUSED_STEPS + 1),
            _ => Forged(allowed + RecordingVerifier.MAX_PAUSED_STEPS, new RecordedEvent(1, RecordedCommand.Pause)),
        };

        var verdict = Verify(r);

        Assert.NotNull(verdict.Refusal);
        Assert.Equal(replayed, verdict.StepsReplayed);
    }

    [Fact]
    public void A_cancelled_verification_stops_the_replay()
    {
        using var saves = new QuietSaves();
        // The longest run that passes the check of its step count, nearly all of it paused, so
        // there is plenty of replay left to cancel.
        var r = Forged(RecordingVerifier.RunningStepsAllowed(0.02f) + RecordingVerifier.MAX_PAUSED_STEPS, new RecordedEvent(1, RecordedCommand.Pause));
        using var cancelled = new CancellationTokenSource();
        cancelled.Cancel();
        Assert.Throws<OperationCanceledException>(() => RecordingVerifier.Verify(RecordingCodec.Encode(r), ShippedRecordings.Lookup, cancelled.Token));

        // A client that hangs up during the replay: the long paused run stops instead of coming to a verdict.
        using var hungUp = new CancellationTokenSource(TimeSpan.FromMilliseconds(5));
        // The replay must outlast the 5 ms for the token to stop it. ThrowsAny also accepts types
        // derived from OperationCanceledException.
        Assert.ThrowsAny<OperationCanceledException>(() => RecordingVerifier.Verify(RecordingCodec.Encode(r), ShippedRecordings.Lookup, hungUp.Token));
    }

    /// <summary>
    /// The reasons also fix the order of the checks: the version rows and the file cut to 7 bytes
    /// have no valid checksum either, yet each is refused for its own reason.
    /// </summary>
    public static TheoryData<string, string> Damage() => new()
    {
        { "cut off", "its checksum does not match: the file is damaged or cut off" },
        { "cut to the header", "the file is cut off" },
        { "one bit flipped", "its checksum does not match: the file is damaged or cut off" },
        { "random bytes", "it is not a Milk Run recording (the file does not start with \"MRUN\")" },
        { "empty", "it is not a Milk Run recording (the file does not start with \"MRUN\")" },
        { "the earlier format", "it was made by an earlier version of the game (recording format 1) and can no longer be played; this game plays format 2" },
        { "a later format version", "it is in recording format version 3; this game reads version 2" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_refused_with_its_reason(string damage, string reason)
    {
        using var saves = new QuietSaves();
        var file = RecordingCodec.Encode(Played());
        byte[] bytes = damage switch
        {
            "cut off" => file[..^20],
            "cut to the header" => file[..7],
            "one bit flipped" => Flip(file, file.Length / 2),
            "random bytes" => RandomBytes(file.Length),
            "empty" => [],
            "the earlier format" => Version(file, 1),
            _ => Version(file, 3),
        };

        var verdict = RecordingVerifier.Verify(bytes, ShippedRecordings.Lookup);

        Assert.Equal(reason, verdict.Refusal);
        Assert.Equal("refused: " + reason, verdict.Describe());
    }

    [Fact]
    public void A_run_of_a_level_that_is_not_here_is_refused()
    {
        using var saves = new QuietSaves();
        // The recording is sound; only the lookup fails, giving null for any name. The refusal
        // takes the scene name from the recording.
        var verdict = RecordingVerifier.Verify(RecordingCodec.Encode(Played()), _ => null);
        Assert.Equal("it is a run of \"Level3\", and there is no level of that name here", verdict.Refusal);
    }

    private static byte[] Flip(byte[] file, int at)
    {
        var copy = (byte[])file.Clone();
        // The exclusive or always changes exactly one bit, whatever the byte held before.
        copy[at] ^= 0x10;
        return copy;
    }

    private static byte[] RandomBytes(int length)
    {
        var bytes = new byte[length];
        // The fixed seed gives the same bytes on each run, so the result cannot change by chance.
        new Random(5).NextBytes(bytes);
        return bytes;
    }

    private static byte[] Version(byte[] file, ushort version)
    {
        var copy = (byte[])file.Clone();
        // The version follows the four bytes of "MRUN", low byte first: version 3 is written as 3,
        // 0. The checksum is left as it was.
        copy[4] = (byte)version;
        copy[5] = (byte)(version >> 8);
        return copy;
    }
}
