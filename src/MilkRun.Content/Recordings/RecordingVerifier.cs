using MilkRun.Content.Levels;
using MilkRun.Content.Solving;
using MilkRun.Content.Recordings;

namespace MilkRun.Content.Recordings;

/// <summary>
/// Proves a recording by replaying it headless through the real engine and game code: the level must be the
/// very file it was recorded on (by content hash), the game the version that recorded it, and every command one
/// the controls could have passed on at its step. Then its steps are run from its own seed, and the outcome and
/// level time it comes to are compared with the ones it claims. The replay costs what the claimed time allows and
/// no more: a run whose level timer goes past its claim without a win, or that stays paused longer than
/// <see cref="MAX_PAUSED_STEPS"/>, is refused there. Needs no window: a server can call it on any thread, many at once.
/// </summary>
public static class RecordingVerifier
{
    /// <summary>Paused steps a run may hold: thirty minutes of game time with the menu open.</summary>
    public const int MAX_PAUSED_STEPS = 30 * 60 * RunRecording.STEPS_PER_SECOND;

    /// <summary>Running steps allowed beyond the fewest that reach the claimed time.</summary>
    public const int RUNNING_SLACK_STEPS = 1;

    /// <summary>Steps between two looks at the cancellation token (well under a millisecond of replay).</summary>
    private const int CancelCheckSteps = 32;

    /// <summary>Reads and verifies a recording file; <paramref name="findLevel"/> gives the level of a scene name, or null.</summary>
    /// <exception cref="OperationCanceledException">The token was cancelled during the replay.</exception>
    public static RecordingVerdict Verify(ReadOnlySpan<byte> file, Func<string, LevelFile?> findLevel, CancellationToken cancel = default)
    {
        RunRecording recording;
        try
        {
            recording = RecordingCodec.Decode(file);
        }
        catch (RecordingFormatException e)
        {
            return RecordingVerdict.Refused(e.Reason);
        }
        var level = findLevel(recording.SceneName);
        if (level is null)
            return RecordingVerdict.Refused($"it is a run of \"{recording.SceneName}\", and there is no level of that name here", recording);
        return Verify(recording, level, cancel);
    }

    /// <summary>The most running steps a play claiming the time given may replay.</summary>
    public static int RunningStepsAllowed(float claimedSeconds) => RunRecording.StepsToReach(claimedSeconds) + RUNNING_SLACK_STEPS;

    /// <summary>Verifies a recording read already, on the level given.</summary>
    /// <exception cref="OperationCanceledException">The token was cancelled during the replay.</exception>
    public static RecordingVerdict Verify(RunRecording recording, LevelFile level, CancellationToken cancel = default)
    {
        if (recording.GameVersion != RunRecording.CurrentGameVersion)
            return RecordingVerdict.Refused($"it was recorded by game version {recording.GameVersion}; this is version {RunRecording.CurrentGameVersion}", recording, level);
        if (recording.SceneName != level.SceneName)
            return RecordingVerdict.Refused($"it is a run of \"{recording.SceneName}\", not of \"{level.SceneName}\"", recording, level);
        if (!recording.LevelHash.AsSpan().SequenceEqual(level.ContentHash))
            return RecordingVerdict.Refused($"its level file hash {recording.LevelHashText[..16]}… is not the hash of this \"{level.SceneName}\" ({Convert.ToHexStringLower(level.ContentHash)[..16]}…): it was recorded on another version of the level", recording, level);
        // The cheap bound first: adding up a long claim's steps costs a millisecond.
        int runningAllowed = RunningStepsAllowed(recording.LevelSeconds);
        if (recording.StepCount > runningAllowed + MAX_PAUSED_STEPS)
            return RecordingVerdict.Refused($"it has {recording.StepCount} steps, more than a claimed time of {Seconds(recording.LevelSeconds)} s allows ({runningAllowed} running and {MAX_PAUSED_STEPS} paused)", recording, level);
        if (recording.Implausible() is { } why)
            return RecordingVerdict.Refused(why, recording, level);

        cancel.ThrowIfCancellationRequested();
        var sim = new LevelSimulation(level, RunRecording.STEP_SECONDS, recording.Seed);
        var player = new RunPlayer(recording);
        if (!player.Attach(sim.Engine.ActiveScene))
            return RecordingVerdict.Refused($"the level \"{level.SceneName}\" has no baby to play it with", recording, level);
        int steps = recording.StepCount, running = 0, paused = 0;
        for (int i = 0; i < steps; i++)
        {
            if (i % CancelCheckSteps == 0)
                cancel.ThrowIfCancellationRequested();
            sim.Step(RunRecording.STEP_SECONDS);
            if (player.Refusal is { } refused)
                return RecordingVerdict.Refused(refused, recording, level) with { StepsReplayed = i + 1 };
            if (sim.World.isGamePaused)
                paused++;
            else
                running++;
            var outcome = sim.Outcome;
            if (running > runningAllowed && outcome != LevelOutcome.Won)
                return RecordingVerdict.Refused($"it ran {running} steps unpaused by step {i} without a win, more than its claimed time of {Seconds(recording.LevelSeconds)} s allows ({runningAllowed})", recording, level) with { StepsReplayed = i + 1 };
            if (paused > MAX_PAUSED_STEPS)
                return RecordingVerdict.Refused($"it stays paused for more than {MAX_PAUSED_STEPS} steps", recording, level) with { StepsReplayed = i + 1 };
            if (i < steps - 1 && outcome != LevelOutcome.Playing)
                return RecordingVerdict.Refused($"the level was {(outcome == LevelOutcome.Won ? "won" : "lost")} in step {i}, but the recording goes on to step {steps - 1}", recording, level) with { StepsReplayed = i + 1 };
        }
        return new RecordingVerdict
        {
            Recording = recording,
            Level = level,
            Outcome = RunRecorder.OutcomeOf(player),
            LevelSeconds = sim.World.timer,
            FinalState = RunFinalState.Of(sim.World, steps),
            StepsReplayed = steps,
        };
    }

    private static string Seconds(float s) => s.ToString("R", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A level lookup over the level files of a content folder, by scene name; files with mistakes are left out.</summary>
    public static Func<string, LevelFile?> LevelsIn(string contentRoot)
    {
        var byScene = new Dictionary<string, LevelFile>(StringComparer.Ordinal);
        var folder = Path.Combine(contentRoot, GameScenes.LEVELS_FOLDER);
        if (Directory.Exists(folder))
            foreach (var path in Directory.GetFiles(folder, "*" + GameScenes.LEVEL_EXTENSION).Order(StringComparer.Ordinal))
            {
                try
                {
                    var level = LevelReader.ReadFile(path);
                    byScene.TryAdd(level.SceneName, level);
                }
                catch (LevelFileException)
                {
                    // the level check reports it; a recording of it cannot be verified
                }
            }
        return scene => byScene.GetValueOrDefault(scene);
    }
}
