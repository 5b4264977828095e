using Microsoft.Extensions.Options;

namespace MilkRun.Server.Storage;

/// <summary>
/// Drops, in the background, the recordings of runs a player no longer needs: each player keeps the recording of
/// their best run per board and of their latest few runs. The rows stay (a small fraction of a recording's
/// size), so a late retry under an old key is still answered with its run, never stored twice.
/// </summary>
public sealed class RunPruner(LeaderboardRepository store, IOptions<ServerOptions> options, ILogger<RunPruner> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var settings = options.Value;
        if (settings.PruneEverySeconds <= 0)
            return;
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(settings.PruneEverySeconds));
        while (await timer.WaitForNextTickAsync(stoppingToken))
        {
            try
            {
                int pruned = await store.PruneRecordingsAsync(Math.Max(0, settings.KeepRecentRunsPerPlayer), stoppingToken);
                if (pruned > 0)
                    log.LogInformation("Dropped the recordings of {Pruned} runs that are no player's best or among their latest {Keep}", pruned, settings.KeepRecentRunsPerPlayer);
            }
            catch (Exception e) when (DatabaseFaults.IsDatabaseFault(e))
            {
                log.LogWarning("Dropping old recordings failed, tried again later: {Reason}", DatabaseFaults.Describe(e));
            }
        }
    }
}
