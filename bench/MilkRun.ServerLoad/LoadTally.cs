using System.Collections.Concurrent;
using System.Diagnostics;

namespace MilkRun.ServerLoad;

/// <summary>Everything the players sent and were answered, shared by all of them.</summary>
public sealed class LoadTally
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private TimeSpan? _measureFrom;
    private int _busy;
    private int _limited;
    private int _transportErrors;
    private int _otherStatuses;
    private int _retries;
    private int _races;

    public ConcurrentDictionary<string, SentRun> Runs { get; } = new(StringComparer.Ordinal);

    /// <summary>Milliseconds of the one request that stored a fresh run (201), for runs started in the measured window.</summary>
    public ConcurrentQueue<double> AcceptedRequestMilliseconds { get; } = new();

    /// <summary>Milliseconds from a fresh run's first sending to its 201, waits after 503 or 429 included.</summary>
    public ConcurrentQueue<double> AcceptedEndToEndMilliseconds { get; } = new();

    /// <summary>Fresh runs stored (201) that were started in the measured window.</summary>
    public int AcceptedInWindow => _acceptedInWindow;

    private int _acceptedInWindow;

    public TimeSpan Now => _clock.Elapsed;

    public TimeSpan? MeasureFrom => _measureFrom;

    public void StartMeasuring() => _measureFrom = _clock.Elapsed;

    public bool IsMeasured(TimeSpan started) => _measureFrom is { } from && started >= from;

    public int Busy => _busy;
    public int Limited => _limited;
    public int TransportErrors => _transportErrors;
    public int OtherStatuses => _otherStatuses;
    public int DeliberateRetries => _retries;
    public int RacingPairs => _races;

    public void CountBusy() => Interlocked.Increment(ref _busy);
    public void CountLimited() => Interlocked.Increment(ref _limited);
    public void CountTransportError() => Interlocked.Increment(ref _transportErrors);
    public void CountOtherStatus() => Interlocked.Increment(ref _otherStatuses);
    public void CountRetry() => Interlocked.Increment(ref _retries);
    public void CountRace() => Interlocked.Increment(ref _races);

    public void Accepted(TimeSpan started, double requestMilliseconds)
    {
        if (!IsMeasured(started))
            return;
        Interlocked.Increment(ref _acceptedInWindow);
        AcceptedRequestMilliseconds.Enqueue(requestMilliseconds);
        AcceptedEndToEndMilliseconds.Enqueue((_clock.Elapsed - started).TotalMilliseconds);
    }
}
