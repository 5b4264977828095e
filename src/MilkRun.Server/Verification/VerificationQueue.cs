using System.Diagnostics;
using Microsoft.Extensions.Options;

namespace MilkRun.Server.Verification;

/// <summary>
/// A fixed pool of workers replaying runs. Waiting runs are kept in one line per account, and the workers serve the
/// accounts in turn, one run each, with at most a few of an account's runs replaying at once: one player's pile of
/// submissions waits behind itself, not in front of everyone else's. Each replay's CPU time is charged to its
/// account and address, and a run whose account or address has used its replay time is not replayed (429). The
/// lines are bounded per account (429) and in all (503), so nothing waits in a backlog that grows without end. A
/// run whose client hangs up leaves its line at once, or stops replaying. At shutdown the queue takes nothing new
/// and the workers finish every run already waiting.
/// </summary>
public sealed class VerificationQueue : IHostedService
{
    private readonly object _lock = new();
    private readonly Dictionary<string, Line> _lines = new(StringComparer.Ordinal);
    /// <summary>Lines with runs waiting, in the order they are served.</summary>
    private readonly LinkedList<Line> _turns = new();
    private readonly IRunVerifier _verifier;
    private readonly ILogger<VerificationQueue> _log;
    private readonly ServerOptions _options;
    private readonly int _workers;
    private readonly int _capacity;
    private readonly int _accountCapacity;
    private readonly int _accountReplaysAtOnce;
    private readonly int _delayMilliseconds;
    private readonly List<Task> _running = [];
    private readonly CancellationTokenSource _abandon = new();
    private int _waiting;
    private int _replaying;
    /// <summary>Workers waiting for a run they may take.</summary>
    private int _idle;
    private long _anonymous;
    private bool _stopping;

    public VerificationQueue(IRunVerifier verifier, IOptions<ServerOptions> options, ILogger<VerificationQueue> log, TimeProvider? clock = null)
    {
        _verifier = verifier;
        _log = log;
        _options = options.Value;
        _workers = _options.Workers > 0 ? _options.Workers : Environment.ProcessorCount;
        _capacity = Math.Max(1, _options.QueueCapacity);
        _accountCapacity = Math.Max(1, _options.AccountQueueCapacity);
        _accountReplaysAtOnce = Math.Max(1, _options.AccountReplaysAtOnce);
        _delayMilliseconds = Math.Max(0, _options.VerifyDelayMilliseconds);
        clock ??= TimeProvider.System;
        AccountBudget = new ReplayBudget(_options.AccountReplayBurstSeconds, _options.AccountReplaySecondsPerMinute, clock);
        AddressBudget = new ReplayBudget(_options.AddressReplayBurstSeconds, _options.AddressReplaySecondsPerMinute, clock);
    }

    /// <summary>Runs waiting or being replayed now.</summary>
    public int Pending
    {
        get
        {
            lock (_lock)
                return _waiting + _replaying;
        }
    }

    public ReplayBudget AccountBudget { get; }

    public ReplayBudget AddressBudget { get; }

    /// <summary>
    /// Queues a run of an account from an address; its verdict, or a <see cref="QueueRefusedException"/> when it is not
    /// replayed (the queue or the account's line is full, or the replay time is used up, now or when its turn comes).
    /// Cancelling <paramref name="cancel"/> (the client hung up) takes it out of its line, or stops its replay.
    /// </summary>
    public Task<RunVerdict> Submit(RunSubmission submission, string account, string address, CancellationToken cancel)
    {
        if (cancel.IsCancellationRequested)
            return Task.FromCanceled<RunVerdict>(cancel);
        var job = new Job(submission, account, address, cancel);
        lock (_lock)
        {
            if (Admit(job) is { } refusal)
                return Task.FromException<RunVerdict>(new QueueRefusedException(refusal));
            _lines.TryGetValue(account, out var line);
            if (line is not null && line.waiting.Count >= _accountCapacity)
                return Task.FromException<RunVerdict>(new QueueRefusedException(new QueueRefusal(StatusCodes.Status429TooManyRequests,
                    "Too many runs waiting", $"{line.waiting.Count} of your runs are waiting to be proved already, the most one player may have; send this one when they are done.",
                    _options.RetryAfterSeconds)));
            if (line is null)
                _lines[account] = line = new Line(account);
            job.line = line;
            job.place = line.waiting.AddLast(job);
            _waiting++;
            line.turn ??= _turns.AddLast(line);
            if (_idle > 0)
                Monitor.Pulse(_lock);
            // Under the lock, so no worker disposes the registration while it is being made; a token cancelled
            // already withdraws the run here and now (the lock is re-entrant).
            if (cancel.CanBeCanceled)
                job.registration = cancel.Register(static state => ((VerificationQueue)((object[])state!)[0]).Withdraw((Job)((object[])state!)[1]), new object[] { this, job });
        }
        return job.done.Task;
    }

    /// <summary>Queues a run that belongs to no account (a line of its own); null when it is turned away.</summary>
    public Task<RunVerdict>? TryEnqueue(RunSubmission submission)
    {
        var verdict = Submit(submission, "\0" + Interlocked.Increment(ref _anonymous), "", CancellationToken.None);
        return verdict.IsFaulted ? null : verdict;
    }

    public Task StartAsync(CancellationToken cancellationToken)
    {
        // A thread of its own per worker: a replay holds its thread for milliseconds of CPU, and a full set of them on
        // the shared thread pool would starve the requests and database calls the pool runs.
        for (int i = 0; i < _workers; i++)
            _running.Add(Task.Factory.StartNew(Work, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default));
        _log.LogInformation("Verifying runs on {Workers} workers; replay time {AccountBurst:0.#} s at once and {AccountRate:0.#} s a minute per player, {AddressBurst:0.#} s and {AddressRate:0.#} s per address",
            _workers, AccountBudget.BurstSeconds, AccountBudget.SecondsPerMinute, AddressBudget.BurstSeconds, AddressBudget.SecondsPerMinute);
        return Task.CompletedTask;
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        int pending;
        lock (_lock)
        {
            _stopping = true;
            pending = _waiting + _replaying;
            Monitor.PulseAll(_lock);
        }
        _log.LogInformation("Finishing {Pending} runs under verification before stopping", pending);
        try
        {
            await Task.WhenAll(_running).WaitAsync(cancellationToken);
        }
        catch (OperationCanceledException)
        {
            // The host's shutdown time is over: stop replaying; the waiting requests are answered as failed.
            _abandon.Cancel();
            _log.LogWarning("Shutdown time ran out with {Pending} runs unverified", Pending);
        }
    }

    /// <summary>Null when the run may wait for a worker; else why not. Called under the lock.</summary>
    private QueueRefusal? Admit(Job job)
    {
        if (_stopping)
            return new QueueRefusal(StatusCodes.Status503ServiceUnavailable, "Stopping", "The server is stopping; send it again shortly.", _options.RetryAfterSeconds);
        if (OutOfTime(job) is { } refusal)
            return refusal;
        if (_waiting >= _capacity)
            return new QueueRefusal(StatusCodes.Status503ServiceUnavailable, "Busy",
                "Every worker is busy proving runs and the queue is full; send it again shortly.", _options.RetryAfterSeconds);
        return null;
    }

    /// <summary>Null while the run's account and address have replay time left; else the refusal that says which ran out.</summary>
    private QueueRefusal? OutOfTime(Job job)
    {
        if (AccountBudget.WaitFor(job.account) is { } accountWait)
            return BudgetRefusal("Your runs have", AccountBudget, accountWait);
        if (job.address.Length > 0 && AddressBudget.WaitFor(job.address) is { } addressWait)
            return BudgetRefusal("Runs from your address have", AddressBudget, addressWait);
        return null;
    }

    private static QueueRefusal BudgetRefusal(string whose, ReplayBudget budget, TimeSpan wait)
    {
        int seconds = (int)Math.Clamp(Math.Ceiling(wait.TotalSeconds), 1, 3600);
        return new QueueRefusal(StatusCodes.Status429TooManyRequests, "Replay time used up",
            $"{whose} used the replay time they may have ({budget.BurstSeconds:0.#} s of verification at once, {budget.SecondsPerMinute:0.#} s more each minute); send it again in {seconds} s.",
            seconds);
    }

    /// <summary>A run whose client hung up while it waited leaves its line; one already replaying is stopped by its token.</summary>
    private void Withdraw(Job job)
    {
        lock (_lock)
        {
            if (job.place is null)
                return;
            var line = job.line!;
            line.waiting.Remove(job.place);
            job.place = null;
            _waiting--;
            if (line.waiting.Count == 0)
                LeaveTurns(line);
        }
        job.done.TrySetCanceled(job.cancel);
    }

    /// <summary>The next run: the first line in turn that may replay another; it goes to the back. Called under the lock.</summary>
    private Job? Next()
    {
        for (var turn = _turns.First; turn is not null; turn = turn.Next)
        {
            var line = turn.Value;
            if (line.replaying >= _accountReplaysAtOnce)
                continue;
            var job = line.waiting.First!.Value;
            line.waiting.RemoveFirst();
            job.place = null;
            _waiting--;
            _replaying++;
            line.replaying++;
            _turns.Remove(turn);
            line.turn = line.waiting.Count > 0 ? _turns.AddLast(line) : null;
            return job;
        }
        return null;
    }

    private void LeaveTurns(Line line)
    {
        if (line.turn is not null)
            _turns.Remove(line.turn);
        line.turn = null;
        if (line.replaying == 0)
            _lines.Remove(line.account);
    }

    private void Work()
    {
        Job? finished = null;
        while (true)
        {
            Job? job;
            // One turn of the lock per run: the last one's bookkeeping and the next one's choice.
            lock (_lock)
            {
                if (finished is not null)
                    Finish(finished);
                while ((job = Next()) is null)
                {
                    if (_stopping && _waiting == 0)
                    {
                        Monitor.PulseAll(_lock);
                        return;
                    }
                    _idle++;
                    Monitor.Wait(_lock);
                    _idle--;
                }
                // A line this worker freed may be one an idle worker can serve now.
                if (_idle > 0 && _waiting > 0)
                    Monitor.Pulse(_lock);
            }
            try
            {
                Replay(job);
            }
            finally
            {
                job.registration.Dispose();
                finished = job;
            }
        }
    }

    /// <summary>A run is done: its line may replay another, or is forgotten once empty. Called under the lock.</summary>
    private void Finish(Job job)
    {
        var line = job.line!;
        line.replaying--;
        _replaying--;
        if (line.waiting.Count == 0 && line.replaying == 0)
            _lines.Remove(line.account);
    }

    /// <summary>Replays one run on this worker's thread, charging its CPU time to its account and address.</summary>
    private void Replay(Job job)
    {
        // The time may have run out while it waited, spent by the same player's runs ahead of it.
        if (OutOfTime(job) is { } refusal)
        {
            job.done.TrySetException(new QueueRefusedException(refusal));
            return;
        }
        var level = job.submission.level.level;
        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(job.cancel, _abandon.Token);
        var started = Stopwatch.GetTimestamp();
        double cpuFrom = ThreadCpuClock.NowSeconds();
        try
        {
            if (_delayMilliseconds > 0)
                Task.Delay(_delayMilliseconds, cancel.Token).GetAwaiter().GetResult();
            var verdict = _verifier.Verify(job.submission, cancel.Token);
            double cpu = Charge(job, cpuFrom);
            job.done.TrySetResult(verdict);
            _log.LogInformation("Run for level {Level} {Outcome} in {Milliseconds:F1} ms ({Cpu:F1} ms CPU){Reason}",
                level, verdict.accepted ? "verified" : "refused", Stopwatch.GetElapsedTime(started).TotalMilliseconds, cpu * 1000,
                verdict.accepted ? "" : ": " + verdict.reason);
        }
        catch (OperationCanceledException e)
        {
            double cpu = Charge(job, cpuFrom);
            job.done.TrySetCanceled(e.CancellationToken);
            _log.LogInformation("Run for level {Level} stopped after {Milliseconds:F1} ms ({Cpu:F1} ms CPU): {Why}", level,
                Stopwatch.GetElapsedTime(started).TotalMilliseconds, cpu * 1000, job.cancel.IsCancellationRequested ? "the client hung up" : "the server is stopping");
        }
        catch (Exception e)
        {
            Charge(job, cpuFrom);
            _log.LogError(e, "Verifying a run for level {Level} failed", level);
            job.done.TrySetException(e);
        }
    }

    private double Charge(Job job, double cpuFrom)
    {
        double cpu = Math.Max(0, ThreadCpuClock.NowSeconds() - cpuFrom);
        AccountBudget.Charge(job.account, cpu);
        if (job.address.Length > 0)
            AddressBudget.Charge(job.address, cpu);
        return cpu;
    }

    /// <summary>One account's runs waiting, in the order they came, and how many of its runs are replaying now.</summary>
    private sealed class Line(string account)
    {
        public readonly string account = account;
        public readonly LinkedList<Job> waiting = new();
        public int replaying;
        /// <summary>Its place among the lines to be served while it has runs waiting.</summary>
        public LinkedListNode<Line>? turn;
    }

    private sealed class Job(RunSubmission submission, string account, string address, CancellationToken cancel)
    {
        public readonly RunSubmission submission = submission;
        public readonly string account = account;
        public readonly string address = address;
        public readonly CancellationToken cancel = cancel;
        public readonly TaskCompletionSource<RunVerdict> done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public Line? line;
        /// <summary>Its place in its line while it waits; null once taken by a worker or withdrawn.</summary>
        public LinkedListNode<Job>? place;
        public CancellationTokenRegistration registration;
    }
}
