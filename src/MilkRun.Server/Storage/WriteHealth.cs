namespace MilkRun.Server.Storage;

/// <summary>
/// Whether the database took the server's latest write. A database can answer reads and still refuse every write
/// (a full disk, a read-only file), so health reports the last write's outcome beside whether a query answers.
/// </summary>
public sealed class WriteHealth(TimeProvider clock)
{
    /// <summary>How long a failed write keeps health degraded when no write has succeeded since, seconds.</summary>
    public const double FAILURE_REPORTED_SECONDS = 60;

    private readonly object _lock = new();
    private string? _failure;
    private DateTimeOffset _failedAt;

    public void Succeeded()
    {
        lock (_lock)
            _failure = null;
    }

    public void Failed(string reason)
    {
        lock (_lock)
        {
            _failure = reason;
            _failedAt = clock.GetUtcNow();
        }
    }

    /// <summary>Why the latest write failed, when it did and not long ago; null while writes succeed.</summary>
    public string? Failure
    {
        get
        {
            lock (_lock)
                return _failure is not null && (clock.GetUtcNow() - _failedAt).TotalSeconds < FAILURE_REPORTED_SECONDS ? _failure : null;
        }
    }
}
