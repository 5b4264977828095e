namespace MilkRun.Server.Verification;

/// <summary>Proves a run by replaying it. Called on a worker thread, one run at a time per call.</summary>
public interface IRunVerifier
{
    RunVerdict Verify(RunSubmission submission, CancellationToken cancel);
}
