using System.Diagnostics;

namespace MilkRun.ServerLoad;

/// <summary>
/// Reads a board and /health back to back from a few connections for a while, so the rate of reads can be
/// compared with no one writing and while the players submit. The loop stops by itself at its deadline.
/// </summary>
public sealed class ReadProbe
{
    /// <summary>Connections reading each of the two paths at once.</summary>
    private const int ReadersPerPath = 4;

    /// <summary>How many entries the board read asks for.</summary>
    private const int BoardTop = 50;

    public sealed record Rates(double healthPerSecond, double boardPerSecond, int failures);

    public static async Task<Rates> MeasureAsync(Uri server, string leaderboardId, TimeSpan length, CancellationToken stop = default)
    {
        using var client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = ReadersPerPath * 2 })
            { BaseAddress = server, Timeout = TimeSpan.FromSeconds(30) };
        int health = 0, board = 0, failures = 0;
        var clock = Stopwatch.StartNew();
        async Task Loop(string path, Action counted)
        {
            while (clock.Elapsed < length && !stop.IsCancellationRequested)
            {
                try
                {
                    using var response = await client.GetAsync(path, stop);
                    await response.Content.ReadAsByteArrayAsync(stop);
                    if (response.IsSuccessStatusCode)
                        counted();
                    else
                        Interlocked.Increment(ref failures);
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    Interlocked.Increment(ref failures);
                }
            }
        }
        var loops = new List<Task>();
        for (int i = 0; i < ReadersPerPath; i++)
        {
            loops.Add(Task.Run(() => Loop("/health", () => Interlocked.Increment(ref health))));
            loops.Add(Task.Run(() => Loop($"/api/leaderboards/{leaderboardId}?top={BoardTop}", () => Interlocked.Increment(ref board))));
        }
        await Task.WhenAll(loops);
        double seconds = clock.Elapsed.TotalSeconds;
        return new Rates(health / seconds, board / seconds, failures);
    }
}
