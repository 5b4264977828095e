using System.Diagnostics;
using System.Threading.Channels;
using Microsoft.Extensions.Options;

namespace MilkRun.Server.Verification;

/// <summary>
/// A fixed pool of workers replaying runs, fed by a bounded queue: when the queue is full a submission is turned
/// away at once (the caller answers 503) rather than waiting in a backlog that grows without end. At shutdown the
/// queue takes nothing new and the workers finish every run already taken.
/// </summary>
public sealed class VerificationQueue : IHostedService
{
    private readonly Channel<Job> _queue;
    private readonly IRunVerifier _verifier;
    private readonly ILogger<VerificationQueue> _log;
    private readonly int _workers;
    private readonly int _delayMilliseconds;
    private readonly List<Task> _running = [];
    private readonly CancellationTokenSource _abandon = new();

    public VerificationQueue(IRunVerifier verifier, IOptions<ServerOptions> options, ILogger<VerificationQueue> log)
    {
        _verifier = verifier;
        _log = log;
        _workers = options.Value.Workers > 0 ? options.Value.Workers : Environment.ProcessorCount;
        _delayMilliseconds = Math.Max(0, options.Value.VerifyDelayMilliseconds);
        _queue = Channel.CreateBounded<Job>(new BoundedChannelOptions(Math.Max(1, options.Value.QueueCapacity))
        {
            FullMode = BoundedChannelFullMode.Wait,
            SingleReader = false,
        });
    }

    /// <summary>Runs waiting or being replayed now.</summary>
    public int Pending => _pending;

    private int _pending;

    /// <summary>Queues a run; null when the queue is full or the server is stopping.</summary>
    public Task<RunVerdict>? TryEnqueue(RunSubmission submission)
    {
        var job = new Job(submission, new TaskCompletionSource<RunVerdict>(TaskCreationOptions.RunContinuationsAsynchronously));
        if (!_queue.Writer.TryWrite(job))
            return null;
        Interlocked.Increment(ref _pending);
        return job.done.Task;
    }

    public Task StartAsync(CancellationToken cancellationToken)
    {
        // A thread of its own per worker: a replay holds its thread for milliseconds of CPU, and a full set of them on
        // the shared thread pool would starve the requests and database calls the pool runs.
        for (int i = 0; i < _workers; i++)
            _running.Add(Task.Factory.StartNew(Work, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default));
        _log.LogInformation("Verifying runs on {Workers} workers", _workers);
        return Task.CompletedTask;
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        _queue.Writer.TryComplete();
        _log.LogInformation("Finishing {Pending} runs under verification before stopping", _pending);
        try
        {
            await Task.WhenAll(_running).WaitAsync(cancellationToken);
        }
        catch (OperationCanceledException)
        {
            // The host's shutdown time is over: stop replaying; the waiting requests are answered as failed.
            _abandon.Cancel();
            _log.LogWarning("Shutdown time ran out with {Pending} runs unverified", _pending);
        }
    }

    private void Work()
    {
        var reader = _queue.Reader;
        // Blocks this worker's own thread between runs, so each replay also runs on it.
        while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            if (!reader.TryRead(out var job))
                continue;
            var started = Stopwatch.GetTimestamp();
            try
            {
                if (_delayMilliseconds > 0)
                    Task.Delay(_delayMilliseconds, _abandon.Token).GetAwaiter().GetResult();
                var verdict = _verifier.Verify(job.submission, _abandon.Token);
                job.done.TrySetResult(verdict);
                _log.LogInformation("Run for level {Level} {Outcome} in {Milliseconds:F1} ms{Reason}",
                    job.submission.level.level, verdict.accepted ? "verified" : "refused",
                    Stopwatch.GetElapsedTime(started).TotalMilliseconds, verdict.accepted ? "" : ": " + verdict.reason);
            }
            catch (OperationCanceledException e)
            {
                job.done.TrySetException(e);
            }
            catch (Exception e)
            {
                _log.LogError(e, "Verifying a run for level {Level} failed", job.submission.level.level);
                job.done.TrySetException(e);
            }
            finally
            {
                Interlocked.Decrement(ref _pending);
            }
        }
    }

    private sealed record Job(RunSubmission submission, TaskCompletionSource<RunVerdict> done);
}
