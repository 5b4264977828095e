using System.Diagnostics;
using MilkRun.Server.Verification;

namespace MilkRun.ServerLoad;

/// <summary>
/// Reads a board and /health back to back from a few connections, so the rate of reads can be compared with no one
/// writing and while the players submit. Fair to both: each reader is a thread of its own sending synchronously,
/// so it waits neither for the players' tasks on this program's thread pool nor behind them; the measurement while
/// writing sends as many requests as the idle one did; and the probe's own CPU and its time waiting for a core are
/// counted, so a slower rate can be told apart from a starved probe. It stops by itself at its time limit.
/// </summary>
public sealed class ReadProbe
{
    /// <summary>Connections (threads) reading each of the two paths at once.</summary>
    private const int ReadersPerPath = 4;

    /// <summary>How many entries the board read asks for.</summary>
    private const int BoardTop = 50;

    /// <summary>Longest wait for one answer, seconds.</summary>
    private const double RequestTimeoutSeconds = 30;

    /// <param name="healthPerSecond">Answers of /health per second, over the time its readers took.</param>
    /// <param name="probeCpuMicroseconds">The probe's own CPU per request, µs (its threads' clocks).</param>
    /// <param name="probeWaitMicroseconds">Per request, µs the probe's threads were ready to run but waited for a core (Linux; NaN elsewhere).</param>
    public sealed record Rates(double healthPerSecond, double boardPerSecond, int failures, int healthRequests, int boardRequests,
        double probeCpuMicroseconds, double probeWaitMicroseconds);

    /// <param name="length">The longest the measurement runs.</param>
    /// <param name="same">An earlier measurement: send as many requests per path as it did (within <paramref name="length"/>); null: as many as fit.</param>
    public static Task<Rates> MeasureAsync(Uri server, string leaderboardId, TimeSpan length, Rates? same = null, CancellationToken stop = default)
    {
        var done = new TaskCompletionSource<Rates>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try
            {
                done.SetResult(Measure(server, leaderboardId, length, same, stop));
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        }) { IsBackground = true, Name = "read probe" };
        thread.Start();
        return done.Task;
    }

    private static Rates Measure(Uri server, string leaderboardId, TimeSpan length, Rates? same, CancellationToken stop)
    {
        using var client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = ReadersPerPath * 2 })
            { BaseAddress = server, Timeout = TimeSpan.FromSeconds(RequestTimeoutSeconds) };
        var paths = new[]
        {
            new Path("/health", same?.healthRequests ?? int.MaxValue),
            new Path($"/api/leaderboards/{leaderboardId}?top={BoardTop}", same?.boardRequests ?? int.MaxValue),
        };
        var clock = Stopwatch.StartNew();
        double cpuSeconds = 0, waitSeconds = 0;
        bool waitKnown = true;
        object sum = new();
        var threads = new List<Thread>();
        foreach (var path in paths)
            for (int i = 0; i < ReadersPerPath; i++)
                threads.Add(new Thread(() =>
                {
                    double cpuFrom = ThreadCpuClock.NowSeconds();
                    double? waitFrom = RunQueueWaitSeconds();
                    while (clock.Elapsed < length && !stop.IsCancellationRequested && path.Take())
                    {
                        try
                        {
                            using var request = new HttpRequestMessage(HttpMethod.Get, path.url);
                            using var response = client.Send(request, HttpCompletionOption.ResponseContentRead, stop);
                            if (response.IsSuccessStatusCode)
                                Interlocked.Increment(ref path.answered);
                            else
                                Interlocked.Increment(ref path.failed);
                        }
                        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                        {
                            Interlocked.Increment(ref path.failed);
                        }
                    }
                    path.Finished(clock.Elapsed.TotalSeconds);
                    double cpu = ThreadCpuClock.NowSeconds() - cpuFrom;
                    double? wait = RunQueueWaitSeconds() - waitFrom;
                    lock (sum)
                    {
                        cpuSeconds += cpu;
                        if (wait is { } w)
                            waitSeconds += w;
                        else
                            waitKnown = false;
                    }
                }) { IsBackground = true, Name = "read probe " + path.url });
        foreach (var thread in threads)
            thread.Start();
        foreach (var thread in threads)
            thread.Join();
        int sent = paths.Sum(p => p.answered + p.failed);
        return new Rates(paths[0].PerSecond, paths[1].PerSecond, paths.Sum(p => p.failed), paths[0].answered + paths[0].failed,
            paths[1].answered + paths[1].failed, sent == 0 ? double.NaN : cpuSeconds * 1e6 / sent,
            sent == 0 || !waitKnown ? double.NaN : waitSeconds * 1e6 / sent);
    }

    /// <summary>Seconds the calling thread has waited on a run queue (ready, no core free), from Linux's schedstat; null elsewhere.</summary>
    private static double? RunQueueWaitSeconds()
    {
        try
        {
            var fields = File.ReadAllText("/proc/thread-self/schedstat").Split(' ');
            return fields.Length >= 2 && long.TryParse(fields[1], out var nanoseconds) ? nanoseconds * 1e-9 : null;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>One path's readers: the requests still to send between them, what came back, when the last one stopped.</summary>
    private sealed class Path(string url, int requests)
    {
        public readonly string url = url;
        public int answered, failed;
        private int _left = requests;
        private double _finishedSeconds;

        public bool Take() => Interlocked.Decrement(ref _left) >= 0;

        public void Finished(double seconds)
        {
            lock (this)
                _finishedSeconds = Math.Max(_finishedSeconds, seconds);
        }

        public double PerSecond => _finishedSeconds > 0 ? answered / _finishedSeconds : 0;
    }
}
