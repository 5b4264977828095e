namespace MilkRun.Server.Verification;

/// <summary>Proves a run by replaying its recording headless through the game's own engine.</summary>
public sealed class ReplayVerifier : IRunVerifier
{
    public RunVerdict Verify(RunSubmission submission, CancellationToken cancel) =>
        RunVerdict.Refuse("This server can't replay recordings yet.");
}
