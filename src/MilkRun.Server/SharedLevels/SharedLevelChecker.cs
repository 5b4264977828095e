using Microsoft.Extensions.Options;
using MilkRun.Content.Levels;
using MilkRun.Content.Recordings;
using MilkRun.Content.Solving;
using MilkRun.Game.World;
using MilkRun.Server.Verification;

namespace MilkRun.Server.SharedLevels;

/// <summary>
/// Proves a level being published, on a small fixed pool of its own so a flood of publications never takes the
/// workers that prove board runs: first that the creator's recording is a win of exactly this file, then, within
/// a time budget, whether the search finds a win of its own and how fast. Each check is charged the CPU it cost
/// to the publisher's account and address, in budgets of the same kind as the replays' (buckets of their own,
/// so publishing a level does not use up the replay time its creator races with).
/// </summary>
public sealed class SharedLevelChecker
{
    /// <summary>Seconds a busy answer asks the client to wait.</summary>
    private const int RETRY_AFTER_SECONDS = 5;

    private readonly SharedLevelOptions _options;
    private readonly SemaphoreSlim _slots;
    private readonly ILogger<SharedLevelChecker> _log;
    private int _waiting;

    public SharedLevelChecker(IOptions<SharedLevelOptions> options, ILogger<SharedLevelChecker> log, TimeProvider clock)
    {
        _options = options.Value;
        _log = log;
        _slots = new SemaphoreSlim(Math.Max(1, _options.Workers));
        AccountBudget = new ReplayBudget(_options.AccountSearchBurstSeconds, _options.AccountSearchSecondsPerMinute, clock);
        AddressBudget = new ReplayBudget(_options.AddressSearchBurstSeconds, _options.AddressSearchSecondsPerMinute, clock);
    }

    public ReplayBudget AccountBudget { get; }

    public ReplayBudget AddressBudget { get; }

    /// <summary>The creator's clear and the search's verdict.</summary>
    /// <exception cref="QueueRefusedException">Every worker is busy and the queue is full, or the account or address has no check time left.</exception>
    public async Task<CheckOutcome> CheckAsync(LevelFile level, byte[] clear, string account, string address, CancellationToken cancel)
    {
        if (AccountBudget.WaitFor(account) is { } accountWait)
            throw new QueueRefusedException(BudgetRefusal("Your levels have", AccountBudget, accountWait));
        if (address.Length > 0 && AddressBudget.WaitFor(address) is { } addressWait)
            throw new QueueRefusedException(BudgetRefusal("Levels from your address have", AddressBudget, addressWait));
        if (Interlocked.Increment(ref _waiting) > Math.Max(1, _options.QueueCapacity) + Math.Max(1, _options.Workers))
        {
            Interlocked.Decrement(ref _waiting);
            throw new QueueRefusedException(new QueueRefusal(StatusCodes.Status503ServiceUnavailable, "Busy",
                "Every worker is busy proving levels; publish it again shortly.", RETRY_AFTER_SECONDS));
        }
        try
        {
            await _slots.WaitAsync(cancel);
            try
            {
                // A thread of its own: a search holds it for seconds of CPU, which the request pool must not lose.
                return await Task.Factory.StartNew(() =>
                {
                    double cpuFrom = ThreadCpuClock.NowSeconds();
                    try
                    {
                        return Check(level, clear, cancel);
                    }
                    finally
                    {
                        double cpu = Math.Max(0, ThreadCpuClock.NowSeconds() - cpuFrom);
                        AccountBudget.Charge(account, cpu);
                        if (address.Length > 0)
                            AddressBudget.Charge(address, cpu);
                    }
                }, cancel, TaskCreationOptions.LongRunning, TaskScheduler.Default);
            }
            finally
            {
                _slots.Release();
            }
        }
        finally
        {
            Interlocked.Decrement(ref _waiting);
        }
    }

    private static QueueRefusal BudgetRefusal(string whose, ReplayBudget budget, TimeSpan wait)
    {
        int seconds = (int)Math.Clamp(Math.Ceiling(wait.TotalSeconds), 1, 3600);
        return new QueueRefusal(StatusCodes.Status429TooManyRequests, "Check time used up",
            $"{whose} used the checking time they may have ({budget.BurstSeconds:0.#} s of search at once, {budget.SecondsPerMinute:0.#} s more each minute); publish again in {seconds} s.",
            seconds);
    }

    private CheckOutcome Check(LevelFile level, byte[] clear, CancellationToken cancel)
    {
        RunRecording recording;
        try
        {
            recording = RecordingCodec.Decode(clear);
        }
        catch (RecordingFormatException e)
        {
            return CheckOutcome.Refuse("The clear is refused: " + e.Reason + ".");
        }
        // A play-test in the editor is a practice play; it counts here as long as it is of this very file.
        var verdict = RecordingVerifier.Verify(recording, level, cancel);
        if (verdict.Refusal is { } refusal)
            return CheckOutcome.Refuse("The clear is refused: " + refusal + ".");
        if (!verdict.IsProvedWin)
            return CheckOutcome.Refuse("The clear does not prove a win: " + verdict.Describe() + ".");
        long clearCentiseconds = WorldController.ScoreInHundredths(verdict.LevelSeconds!.Value);

        var search = LevelSolver.Solve(level, new SearchOptions { TimeLimitSeconds = _options.SearchSeconds, Parallelism = 1 }, cancel);
        long? searched = search is { Verdict: SearchVerdict.Proved, FastestSeconds: { } fastest } ? WorldController.ScoreInHundredths(fastest) : null;
        _log.LogInformation("Shared level {Hash} searched: {Verdict} after {Simulations} runs in {Seconds:F1} s",
            Convert.ToHexStringLower(level.ContentHash)[..12], search.Verdict, search.Simulations, search.Elapsed.TotalSeconds);
        return new CheckOutcome(null, clearCentiseconds, searched);
    }
}
