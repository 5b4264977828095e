using System.Data.Common;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using MilkRun.Server.Tests;
using Npgsql;

namespace MilkRun.ServerLoad;

/// <summary>
/// One set-up under load: its server processes started on a fresh database, the players signed up (spread over
/// the processes), a warm-up run of every level on each process, then the measured window, then the checks.
/// </summary>
public static class LoadRun
{
    /// <summary>
    /// Connections each server process may hold to PostgreSQL. Npgsql's default, 100, is PostgreSQL's whole default
    /// max_connections, so a second process (or anyone else) would be refused ("too many clients"): the processes'
    /// pools together must stay under it.
    /// </summary>
    private const int PostgresPoolPerProcess = 45;

    /// <summary>Sign-ups sent at once.</summary>
    private const int SignUpConcurrency = 32;

    /// <summary>How long a sending begun in the window may go on after it (waits after 503 included), seconds.</summary>
    private const double GraceSeconds = 60;

    /// <summary>How long reads are measured with no one writing.</summary>
    private static readonly TimeSpan ReadProbeLength = TimeSpan.FromSeconds(3);

    /// <summary>Lets the servers' last log lines arrive before counting them.</summary>
    private static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(750);

    public static async Task<LoadResult> RunAsync(LoadSetup setup, LoadOptions options, string program,
        IReadOnlyList<ShippedRecording> pool, PostgresCluster? cluster)
    {
        var folder = Path.Combine(Path.GetTempPath(), "milkrun-load-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        string? postgres = setup.postgres
            ? new NpgsqlConnectionStringBuilder(cluster!.NewDatabase()) { MaxPoolSize = PostgresPoolPerProcess }.ConnectionString
            : null;
        var settings = new List<string>
        {
            "DataFolder=" + folder,
            // The limits a public server keeps per player and address would stop a load run from one address at once.
            "SubmissionsPerMinute=1000000",
            "SignUpsPerMinute=100000",
            // All of them from one address, which shares one budget of replay time.
            "AddressReplayBurstSeconds=1000000",
            "AddressReplaySecondsPerMinute=1000000",
            // Big enough for the whole board, so every entry can be checked.
            "MaxBoardEntries=" + Math.Max(100, options.Players),
        };
        if (postgres is not null)
            settings.Add("ConnectionString=" + postgres);
        if (options.Workers > 0)
            settings.Add("Workers=" + options.Workers);

        using var probe = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        var servers = new List<ServerProcess>();
        var clients = new List<HttpClient>();
        try
        {
            for (int i = 0; i < setup.processes; i++)
            {
                servers.Add(await ServerProcess.StartAsync(program, $"{setup.name}-{i + 1}", settings, probe));
                var handler = new SocketsHttpHandler { MaxConnectionsPerServer = options.Players * 2 + 16, PooledConnectionLifetime = TimeSpan.FromMinutes(10) };
                clients.Add(new HttpClient(handler) { BaseAddress = servers[i].Address, Timeout = TimeSpan.FromSeconds(60) });
            }
            var tally = new LoadTally();
            var byLevel = pool.GroupBy(r => r.level).OrderBy(g => g.Key).Select(g => g.ToArray()).ToList();
            var players = await SignUpAsync(options, clients, tally, byLevel);

            // Warm-up, outside the figures: every level once on each process, so no replay is its first.
            foreach (var first in players.Take(setup.processes))
                for (int slot = 0; slot < byLevel.Count; slot++)
                    await first.SendRunAsync(slot, tally.Now + TimeSpan.FromSeconds(GraceSeconds));
            await Task.Delay(Settle);
            // Reads with no one writing, then the same reads alongside the players' submissions.
            var boardRead = byLevel[0][0].leaderboardId;
            var readsIdle = await ReadProbe.MeasureAsync(servers[0].Address, boardRead, ReadProbeLength);

            var cpuBefore = servers.Sum(s => s.CpuTime.TotalSeconds);
            var verificationsBefore = servers.Sum(s => s.Verifications);
            var clientBefore = Process.GetCurrentProcess().TotalProcessorTime;
            tally.StartMeasuring();
            var from = tally.Now;
            var stopStarting = from + TimeSpan.FromSeconds(options.Seconds);
            var readsWriting = ReadProbe.MeasureAsync(servers[0].Address, boardRead, TimeSpan.FromSeconds(options.Seconds), readsIdle);
            await Task.WhenAll(players.Select(p => Task.Run(() => p.RunAsync(stopStarting, stopStarting + TimeSpan.FromSeconds(GraceSeconds)))));
            var readsWhileWriting = await readsWriting;
            double window = (tally.Now - from).TotalSeconds;
            var clientCpu = (Process.GetCurrentProcess().TotalProcessorTime - clientBefore).TotalSeconds;
            await Task.Delay(Settle);
            var cpu = servers.Sum(s => s.CpuTime.TotalSeconds) - cpuBefore;
            var verifications = servers.Sum(s => s.Verifications) - verificationsBefore;

            foreach (var client in clients)
            {
                using var health = await client.GetAsync("/health");
                if (health.StatusCode != HttpStatusCode.OK)
                    throw new InvalidOperationException($"{client.BaseAddress} answers /health with {(int)health.StatusCode} after the run");
            }
            // A process serves a board read of the last second: the other processes' last runs show after that.
            await Task.Delay(TimeSpan.FromSeconds(1.0));
            var check = await LoadCheck.RunAsync(tally, options.Players, () => Open(folder, postgres), clients, byLevel.Select(l => l[0].leaderboardId));

            var exitCodes = new List<int>();
            foreach (var server in servers)
                exitCodes.Add(await server.StopAsync());
            var request = tally.AcceptedRequestMilliseconds.Order().ToArray();
            var endToEnd = tally.AcceptedEndToEndMilliseconds.Order().ToArray();
            var onWorker = servers.SelectMany(s => s.VerifyMilliseconds).Order().ToArray();
            return new LoadResult(setup, options.Workers > 0 ? options.Workers : Environment.ProcessorCount, window, tally.AcceptedInWindow,
                Percentile(request, 0.50), Percentile(request, 0.99), Percentile(endToEnd, 0.50), Percentile(endToEnd, 0.99),
                verifications, cpu, clientCpu, Percentile(onWorker, 0.50), tally.Busy, tally.Limited, tally.TransportErrors,
                tally.OtherStatuses, servers.Sum(s => s.Errors), tally.DeliberateRetries, tally.RacingPairs, exitCodes, check, readsIdle, readsWhileWriting);
        }
        catch
        {
            foreach (var server in servers)
                Console.Error.WriteLine($"--- last lines of server {server.Name}:{Environment.NewLine}{server.Tail}");
            throw;
        }
        finally
        {
            foreach (var server in servers)
                await server.DisposeAsync();
            foreach (var client in clients)
                client.Dispose();
            SqliteConnection.ClearAllPools();
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>Nearest-rank percentile of sorted values.</summary>
    public static double Percentile(double[] sorted, double fraction) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Clamp((int)Math.Ceiling(fraction * sorted.Length) - 1, 0, sorted.Length - 1)];

    private static async Task<List<SimulatedPlayer>> SignUpAsync(LoadOptions options, List<HttpClient> clients, LoadTally tally,
        IReadOnlyList<ShippedRecording[]> byLevel)
    {
        using var gate = new SemaphoreSlim(SignUpConcurrency);
        var signedUp = await Task.WhenAll(Enumerable.Range(0, options.Players).Select(async i =>
        {
            await gate.WaitAsync();
            try
            {
                var client = clients[i % clients.Count];
                var name = $"Load{i + 1:D4}";
                using var response = await client.PostAsJsonAsync("/api/players", new { name });
                if (response.StatusCode != HttpStatusCode.Created)
                    throw new InvalidOperationException($"signing up {name} was answered {(int)response.StatusCode}: {await response.Content.ReadAsStringAsync()}");
                using var json = JsonDocument.Parse(await response.Content.ReadAsStreamAsync());
                var root = json.RootElement;
                return new SimulatedPlayer(i, root.GetProperty("playerId").GetString()!, root.GetProperty("name").GetString()!,
                    root.GetProperty("token").GetString()!, client, tally, options, byLevel);
            }
            finally
            {
                gate.Release();
            }
        }));
        return signedUp.ToList();
    }

    private static DbConnection Open(string folder, string? postgres) => postgres is not null
        ? new NpgsqlConnection(postgres)
        : new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(folder, "leaderboard-server.db"),
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString());
}
