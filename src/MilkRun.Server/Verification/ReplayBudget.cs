namespace MilkRun.Server.Verification;

/// <summary>
/// Replay CPU time each key (an account, an address) may use: a bucket holding up to a burst of seconds, refilled
/// at a steady rate. A replay is charged after it ran, what it cost, so a bucket can go below empty; while it is
/// empty or below, the key's runs are not replayed. Unknown keys start full; full buckets are forgotten.
/// </summary>
public sealed class ReplayBudget
{
    /// <summary>How often buckets that have refilled to the brim are dropped, seconds.</summary>
    private const double SweepEverySeconds = 60;

    private readonly Dictionary<string, Bucket> _buckets = new(StringComparer.Ordinal);
    private readonly TimeProvider _clock;
    private readonly double _burstSeconds;
    private readonly double _refillPerSecond;
    private long _lastSweep;

    /// <param name="burstSeconds">The most a full bucket holds: replay CPU seconds usable at once.</param>
    /// <param name="secondsPerMinute">Replay CPU seconds a minute the bucket refills by.</param>
    public ReplayBudget(double burstSeconds, double secondsPerMinute, TimeProvider clock)
    {
        _clock = clock;
        _burstSeconds = Math.Max(0, burstSeconds);
        _refillPerSecond = Math.Max(0, secondsPerMinute) / 60;
        _lastSweep = clock.GetTimestamp();
    }

    public double BurstSeconds => _burstSeconds;

    public double SecondsPerMinute => _refillPerSecond * 60;

    /// <summary>Null while the key has time left; else how long until it has some again.</summary>
    public TimeSpan? WaitFor(string key)
    {
        lock (_buckets)
        {
            double left = Balance(key, _clock.GetTimestamp());
            if (left > 0)
                return null;
            // Empty with no refill: ask for the longest wait a client takes seriously.
            return _refillPerSecond > 0 ? TimeSpan.FromSeconds((-left + 1e-3) / _refillPerSecond) : TimeSpan.FromHours(1);
        }
    }

    /// <summary>Takes the seconds a replay for the key cost.</summary>
    public void Charge(string key, double seconds)
    {
        long now = _clock.GetTimestamp();
        lock (_buckets)
        {
            double left = Balance(key, now) - Math.Max(0, seconds);
            _buckets[key] = new Bucket(left, now);
            if (_clock.GetElapsedTime(_lastSweep, now).TotalSeconds >= SweepEverySeconds)
                Sweep(now);
        }
    }

    /// <summary>Seconds the key has left now (may be below zero).</summary>
    public double Left(string key)
    {
        lock (_buckets)
            return Balance(key, _clock.GetTimestamp());
    }

    private double Balance(string key, long now) => _buckets.TryGetValue(key, out var bucket)
        ? Math.Min(_burstSeconds, bucket.seconds + _clock.GetElapsedTime(bucket.at, now).TotalSeconds * _refillPerSecond)
        : _burstSeconds;

    private void Sweep(long now)
    {
        _lastSweep = now;
        foreach (var key in _buckets.Keys.ToList())
            if (Balance(key, now) >= _burstSeconds)
                _buckets.Remove(key);
    }

    private readonly record struct Bucket(double seconds, long at);
}
