using System.Diagnostics.Metrics;

namespace MilkRun.Server;

/// <summary>
/// The server's own measurements, beside ASP.NET Core's requests and the runtime's: the verification queue, the
/// verdicts, what replays cost and database failures. Read at /metrics in Prometheus's text format.
/// </summary>
public sealed class ServerMetrics : IDisposable
{
    public const string METER = "MilkRun.Server";

    private readonly Meter _meter;
    private readonly Histogram<double> _queueWait;
    private readonly Histogram<double> _replayCpu;
    private readonly Counter<long> _verifications;
    private readonly Counter<long> _databaseErrors;

    public ServerMetrics(IMeterFactory meters)
    {
        _meter = meters.Create(METER);
        _queueWait = _meter.CreateHistogram<double>("milkrun.verification.queue.wait", "s", "Time a run waited for a worker");
        _replayCpu = _meter.CreateHistogram<double>("milkrun.verification.replay.cpu", "s", "CPU time of one replay on its worker");
        _verifications = _meter.CreateCounter<long>("milkrun.verifications", "{run}", "Replays done, by verdict");
        _databaseErrors = _meter.CreateCounter<long>("milkrun.database.errors", "{error}", "Database operations that failed, by kind");
    }

    /// <summary>Runs waiting or replaying now; set once the queue exists (it reads this).</summary>
    public void ObserveQueue(Func<int> pending) =>
        _meter.CreateObservableGauge("milkrun.verification.queue.length", pending, "{run}", "Runs waiting or replaying");

    public void Waited(double seconds) => _queueWait.Record(seconds);

    /// <param name="verdict">verified, refused, stopped or failed.</param>
    public void Replayed(string verdict, double cpuSeconds)
    {
        _verifications.Add(1, new KeyValuePair<string, object?>("verdict", verdict));
        _replayCpu.Record(cpuSeconds);
    }

    /// <param name="kind">write or read.</param>
    public void DatabaseFailed(string kind) => _databaseErrors.Add(1, new KeyValuePair<string, object?>("kind", kind));

    public void Dispose() => _meter.Dispose();
}
