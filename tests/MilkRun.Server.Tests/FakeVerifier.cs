using MilkRun.Server.Verification;

namespace MilkRun.Server.Tests;

/// <summary>
/// A verifier for the server's own rules: a recording whose first byte is 1 proves its claimed time, any other is
/// refused; with a gate, each replay waits until the test opens it.
/// </summary>
public sealed class FakeVerifier : IRunVerifier
{
    public SemaphoreSlim? Gate { get; init; }

    public int Started => _started;

    private int _started;

    public RunVerdict Verify(RunSubmission submission, CancellationToken cancel)
    {
        Interlocked.Increment(ref _started);
        if (Gate is not null && !Gate.Wait(TimeSpan.FromSeconds(20), cancel))
            throw new TimeoutException("The test never opened the gate.");
        return submission.recording[0] == 1
            ? RunVerdict.Accept(submission.claimedCentiseconds)
            : RunVerdict.Refuse("The replay ends in defeat at 3.20 s.");
    }

    public static byte[] Proving => [1, 2, 3];
    public static byte[] Failing => [0, 2, 3];
}
