using System.Collections.Concurrent;
using MilkRun.Server.Verification;

namespace MilkRun.Server.Tests;

/// <summary>
/// Holds each replay until the test lets one through, noting the order replays began in (by claimed time) and
/// whether a replay saw its token cancelled; proves every claimed time.
/// </summary>
public sealed class BlockingVerifier : IRunVerifier
{
    public readonly SemaphoreSlim Gate = new(0);
    public readonly ConcurrentQueue<long> Began = new();
    private int _started;
    private int _cancelled;

    public int Started => Volatile.Read(ref _started);

    /// <summary>Replays that were stopped by their token.</summary>
    public int Cancelled => Volatile.Read(ref _cancelled);

    public RunVerdict Verify(RunSubmission submission, CancellationToken cancel)
    {
        Began.Enqueue(submission.claimedCentiseconds);
        Interlocked.Increment(ref _started);
        try
        {
            if (!Gate.Wait(TimeSpan.FromSeconds(20), cancel))
                throw new TimeoutException("The test never let the replay through.");
        }
        catch (OperationCanceledException)
        {
            Interlocked.Increment(ref _cancelled);
            throw;
        }
        return RunVerdict.Accept(submission.claimedCentiseconds);
    }

    /// <summary>Waits, within 10 s, until the condition holds.</summary>
    public static async Task Until(Func<bool> condition, string what)
    {
        for (int i = 0; i < 400 && !condition(); i++)
            await Task.Delay(25);
        Assert.True(condition(), what + " did not happen within 10 s.");
    }
}
