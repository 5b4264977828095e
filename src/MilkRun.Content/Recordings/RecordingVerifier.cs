using MilkRun.Content.Levels;
using MilkRun.Content.Solving;
using MilkRun.Content.Recordings;

namespace MilkRun.Content.Recordings;

/// <summary>
/// Proves a recording by replaying it headless through the real engine and game code: the level must be the
/// very file it was recorded on (by content hash), the game the version that recorded it, every frame a frame
/// the engine could have run and every command one the controls could have passed on. Then its frames are run
/// with their own durations from its own seed, and the outcome and level time it comes to are compared with
/// the ones it claims. Needs no window: a server can call it on any thread, many at once.
/// </summary>
public static class RecordingVerifier
{
    /// <summary>Frames between two looks at the cancellation token.</summary>
    private const int CancelCheckFrames = 1024;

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
        if (recording.ImplausibleFrames() is { } why)
            return RecordingVerdict.Refused(why, recording, level);

        var sim = new LevelSimulation(level, LevelSimulation.FRAME_SECONDS, recording.Seed);
        var player = new RunPlayer(recording);
        if (!player.Attach(sim.Engine.ActiveScene))
            return RecordingVerdict.Refused($"the level \"{level.SceneName}\" has no baby to play it with", recording, level);
        var frames = recording.FrameSeconds;
        for (int i = 0; i < frames.Length; i++)
        {
            if (i % CancelCheckFrames == 0)
                cancel.ThrowIfCancellationRequested();
            sim.Step(frames[i]);
            if (player.Refusal is { } refused)
                return RecordingVerdict.Refused(refused, recording, level) with { FramesReplayed = i + 1 };
            if (i < frames.Length - 1 && sim.Outcome != LevelOutcome.Playing)
                return RecordingVerdict.Refused($"the level was {(sim.Outcome == LevelOutcome.Won ? "won" : "lost")} in frame {i}, but the recording goes on to frame {frames.Length - 1}", recording, level) with { FramesReplayed = i + 1 };
        }
        var outcome = RunRecorder.OutcomeOf(player);
        return new RecordingVerdict
        {
            Recording = recording,
            Level = level,
            Outcome = outcome,
            LevelSeconds = sim.World.timer,
            FinalState = RunFinalState.Of(sim.World, frames.Length),
            FramesReplayed = frames.Length,
        };
    }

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
