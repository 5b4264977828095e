namespace MilkRun.Server.Storage;

/// <summary>
/// Whether the database answers, asked at most once per <see cref="FRESH_SECONDS"/> however many health requests
/// come: under load a query per request was a round trip on busy cores for every probe of a load balancer. Requests
/// arriving while a check is under way share it; a check the database does not answer within
/// <see cref="TIMEOUT_SECONDS"/> counts as unreachable. A write's failure is not kept here: it is read at each
/// request (<see cref="WriteHealth"/>).
/// </summary>
public sealed class HealthMonitor(Func<CancellationToken, Task<string?>> ping, TimeProvider clock)
{
    /// <summary>How long a check's outcome answers health requests, seconds: how late a failure (or recovery) may show.</summary>
    public const double FRESH_SECONDS = 1.0;

    /// <summary>How long a check waits for the database, seconds, before it says it did not answer in time.</summary>
    public const double TIMEOUT_SECONDS = 2.0;

    public const string NO_ANSWER = "the database did not answer in time";

    private readonly object _gate = new();
    private bool _checked;
    private string? _unreachable;
    private long _checkedAt;
    private Task<string?>? _checking;

    /// <summary>Null while the database answers, else what failed; from a check of the last second or a new one.</summary>
    public Task<string?> UnreachableAsync(CancellationToken cancel)
    {
        TaskCompletionSource<string?> lead;
        lock (_gate)
        {
            if (_checked && clock.GetElapsedTime(_checkedAt).TotalSeconds < FRESH_SECONDS)
                return Task.FromResult(_unreachable);
            if (_checking is { } shared)
                return shared.WaitAsync(cancel);
            lead = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
            _checking = lead.Task;
        }
        _ = CheckAsync(lead);
        return lead.Task.WaitAsync(cancel);
    }

    private async Task CheckAsync(TaskCompletionSource<string?> lead)
    {
        long began = clock.GetTimestamp();
        string? outcome;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(TIMEOUT_SECONDS));
        try
        {
            // Not a requester's token: the others share this check.
            outcome = await ping(timeout.Token).WaitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            outcome = NO_ANSWER;
        }
        catch (Exception e)
        {
            outcome = DatabaseFaults.Describe(e);
        }
        lock (_gate)
        {
            _checked = true;
            _unreachable = outcome;
            _checkedAt = began;
            _checking = null;
        }
        lead.SetResult(outcome);
    }
}
