using Microsoft.Extensions.Options;
using MilkRun.Content.Levels;
using MilkRun.Content.Recordings;
using MilkRun.Content.Solving;
using MilkRun.Game.World;

namespace MilkRun.Server.SharedLevels;

/// <summary>
/// Proves a level being published, on a small fixed pool of its own so a flood of publications never takes the
/// workers that prove board runs: first that the creator's recording is a win of exactly this file, then, within
/// a time budget, whether the search finds a win of its own and how fast.
/// </summary>
public sealed class SharedLevelChecker
{
    private readonly SharedLevelOptions _options;
    private readonly SemaphoreSlim _slots;
    private readonly ILogger<SharedLevelChecker> _log;
    private int _waiting;

    public SharedLevelChecker(IOptions<SharedLevelOptions> options, ILogger<SharedLevelChecker> log)
    {
        _options = options.Value;
        _log = log;
        _slots = new SemaphoreSlim(Math.Max(1, _options.Workers));
    }

    /// <summary>The creator's clear and the search's verdict; null when every worker is busy and the queue is full.</summary>
    public async Task<CheckOutcome?> CheckAsync(LevelFile level, byte[] clear, CancellationToken cancel)
    {
        if (Interlocked.Increment(ref _waiting) > Math.Max(1, _options.QueueCapacity) + Math.Max(1, _options.Workers))
        {
            Interlocked.Decrement(ref _waiting);
            return null;
        }
        try
        {
            await _slots.WaitAsync(cancel);
            try
            {
                // A thread of its own: a search holds it for seconds of CPU, which the request pool must not lose.
                return await Task.Factory.StartNew(() => Check(level, clear, cancel), cancel, TaskCreationOptions.LongRunning, TaskScheduler.Default);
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
