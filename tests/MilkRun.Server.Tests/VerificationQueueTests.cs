using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;
using MilkRun.Server.Levels;
using MilkRun.Server.Verification;

namespace MilkRun.Server.Tests;

public sealed class VerificationQueueTests
{
    /// <summary>Notes the thread each replay runs on, and holds every replay until the test opens the gate.</summary>
    private sealed class ThreadNotingVerifier : IRunVerifier
    {
        public readonly SemaphoreSlim Gate = new(0);
        public int OnThreadPool;
        public int Started;

        public RunVerdict Verify(RunSubmission submission, CancellationToken cancel)
        {
            if (Thread.CurrentThread.IsThreadPoolThread)
                Interlocked.Increment(ref OnThreadPool);
            Interlocked.Increment(ref Started);
            if (!Gate.Wait(TimeSpan.FromSeconds(20), cancel))
                throw new TimeoutException("The test never opened the gate.");
            return RunVerdict.Accept(submission.claimedCentiseconds);
        }
    }

    [Fact]
    public async Task Replays_run_on_the_workers_own_threads_so_a_busy_pool_leaves_the_thread_pool_to_the_requests()
    {
        // As many workers as the thread pool keeps ready: under load, replays on pool threads took all of them,
        // and requests and database calls waited for the pool to grow.
        ThreadPool.GetMinThreads(out int poolThreads, out _);
        var verifier = new ThreadNotingVerifier();
        var queue = new VerificationQueue(verifier, Options.Create(new ServerOptions { Workers = poolThreads, QueueCapacity = poolThreads * 2 }),
            NullLogger<VerificationQueue>.Instance);
        await queue.StartAsync(CancellationToken.None);
        var level = new LevelCatalog(ShippedRuns.ContentFolder).Levels[0];
        var verdicts = Enumerable.Range(0, poolThreads * 2).Select(i => queue.TryEnqueue(new RunSubmission(level, 100 + i, [1]))!).ToList();
        for (int i = 0; i < 400 && Volatile.Read(ref verifier.Started) < poolThreads; i++)
            await Task.Delay(25);
        Assert.Equal(poolThreads, Volatile.Read(ref verifier.Started));

        // Every worker is held in a replay, and the thread pool still runs work at once.
        var ran = await Task.Run(() => true).WaitAsync(TimeSpan.FromSeconds(2));
        Assert.True(ran);

        verifier.Gate.Release(verdicts.Count);
        var done = await Task.WhenAll(verdicts);
        Assert.Equal(Enumerable.Range(0, poolThreads * 2).Select(i => 100L + i), done.Select(v => v.centiseconds).Order());
        Assert.Equal(0, verifier.OnThreadPool);
        await queue.StopAsync(CancellationToken.None);
    }
}
