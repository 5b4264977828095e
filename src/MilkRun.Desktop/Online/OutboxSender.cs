namespace MilkRun.Desktop.Online;

/// <summary>
/// Sends the waiting runs, one pass at a time, off the frame thread: each run the server takes or refuses leaves
/// the outbox; one it can't answer now waits longer after each failed try (5 s, 10 s, 20 s … up to an hour), or
/// as long as the server asked.
/// </summary>
public sealed class OutboxSender(SubmissionOutbox outbox, LeaderboardServerClient client, Engine.ILog log, TimeProvider clock)
{
    private static readonly TimeSpan FirstWait = TimeSpan.FromSeconds(5), LongestWait = TimeSpan.FromHours(1);

    private readonly SemaphoreSlim _onePass = new(1, 1);
    private bool _toldOtherServers;

    /// <summary>Told, on the sending thread, how each run ended; the client posts it to the frame thread.</summary>
    public event Action<PendingRun, SubmitResult>? Answered;

    /// <summary>Sends every run that is due for this server and account, one pass at a time.</summary>
    public async Task SendDueAsync(ServerAccount account, bool ignoreWaits = false, CancellationToken cancel = default)
    {
        // A pass under way may have read the outbox before the newest run was put in: wait for it, then look again.
        await _onePass.WaitAsync(cancel);
        try
        {
            var waiting = outbox.All();
            if (!_toldOtherServers)
            {
                // Kept for when the game uses that server again; said once, so they are not a mystery.
                _toldOtherServers = true;
                int others = waiting.Count(r => r.server != client.Server.ToString());
                if (others > 0)
                    log.Info($"Online: {(others == 1 ? "1 waiting run is" : $"{others} waiting runs are")} for another server than {client.Server}; kept until the game uses that server again.");
            }
            foreach (var run in waiting)
            {
                if (run.server != client.Server.ToString() || run.playerId != account.playerId)
                    continue;
                if (!ignoreWaits && run.notBeforeUtc > clock.GetUtcNow().UtcDateTime)
                    continue;
                var result = await client.SubmitAsync(account.token, run.leaderboardId, run.claimedCentiseconds, run.recording, run.key, cancel);
                switch (result.outcome)
                {
                    case SubmitOutcome.Accepted:
                        outbox.Remove(run.key);
                        log.Info($"Online: the {run.claimedCentiseconds / 100.0:F2} s run on {run.leaderboardId} is on the board" + (result.rank is { } r ? $" at rank {r}" : ""));
                        break;
                    case SubmitOutcome.Refused:
                        outbox.Remove(run.key);
                        log.Warning($"Online: the server refused the {run.claimedCentiseconds / 100.0:F2} s run on {run.leaderboardId}: {result.reason}");
                        break;
                    default:
                        Postpone(run, result);
                        break;
                }
                Answered?.Invoke(run, result);
                if (result.outcome == SubmitOutcome.TryLater)
                    break; // the server is away: the rest would only fail the same way now
            }
        }
        finally
        {
            _onePass.Release();
        }
    }

    private void Postpone(PendingRun run, SubmitResult result)
    {
        int attempts = run.attempts + 1;
        var wait = result.retryAfter ?? TimeSpan.FromTicks(Math.Min(LongestWait.Ticks, FirstWait.Ticks << Math.Min(attempts - 1, 20)));
        log.Warning($"Online: the run on {run.leaderboardId} waits to be sent again in {wait.TotalSeconds:F0} s: {result.reason}");
        try
        {
            outbox.Put(run with { attempts = attempts, notBeforeUtc = clock.GetUtcNow().UtcDateTime + wait });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The run is still in the outbox as it was; it is only tried sooner than it might have been.
            log.Warning($"Online: the waiting run's next try can't be noted: {e.Message}");
        }
    }
}
