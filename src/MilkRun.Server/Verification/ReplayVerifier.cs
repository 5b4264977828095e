using MilkRun.Content.Recordings;
using MilkRun.Game.World;

namespace MilkRun.Server.Verification;

/// <summary>
/// Proves a run by replaying its recording headless through the game's own engine, on the very level file the
/// board belongs to: only a win whose replayed time, in the hundredths the game reports, is the claimed one counts.
/// </summary>
public sealed class ReplayVerifier : IRunVerifier
{
    public RunVerdict Verify(RunSubmission submission, CancellationToken cancel)
    {
        RunRecording recording;
        try
        {
            recording = RecordingCodec.Decode(submission.recording);
        }
        catch (RecordingFormatException e)
        {
            return RunVerdict.Refuse("The recording is refused: " + e.Reason + ".");
        }
        // The replay's cost is bounded by the time the recording claims: it must be the time the request claims,
        // which the server has bounded, before a step is replayed.
        long recorded = WorldController.ScoreInHundredths(recording.LevelSeconds);
        if (!float.IsFinite(recording.LevelSeconds) || recorded != submission.claimedCentiseconds)
            return RunVerdict.Refuse($"The recording is refused: it claims {recording.LevelSeconds:0.00} s, and the run is sent as {submission.claimedCentiseconds / 100.0:F2} s.");
        // A level being made is played for practice: it goes on no board, whatever the file says of the level.
        if (recording.Practice)
            return RunVerdict.Refuse("The recording is refused: it is a practice play of a level being made, which goes on no board.");
        // Replayed on this board's level whatever level it names, so a run of another level is refused by name.
        var verdict = RecordingVerifier.Verify(recording, submission.level.file, cancel);
        if (verdict.Refusal is { } refusal)
            return RunVerdict.Refuse("The recording is refused: " + refusal + ".");
        if (!verdict.IsProvedWin)
            return RunVerdict.Refuse("The replay does not prove a win: " + verdict.Describe() + ".");
        long proved = WorldController.ScoreInHundredths(verdict.LevelSeconds!.Value);
        if (proved != submission.claimedCentiseconds)
            return RunVerdict.Refuse($"The replay wins in {proved / 100.0:F2} s, not the claimed {submission.claimedCentiseconds / 100.0:F2} s.");
        return RunVerdict.Accept(proved);
    }
}
