using System.Net.Http.Json;
using MilkRun.Server.Verification;

namespace MilkRun.Server.Tests;

public sealed class SqliteServerTests : ServerContract
{
    protected override Task<RunningServer> StartAsync(IRunVerifier? verifier = null, params string[] settings) =>
        RunningServer.StartAsync(null, verifier, settings);

    [Fact]
    public async Task Every_shipped_levels_solution_is_proved_at_once_on_its_own_board()
    {
        await using var server = await StartAsync();
        var ann = await server.SignUpAsync("Ann");
        using var client = server.Client(ann.token);
        // All ten at once: the verifiers replay side by side on the worker pool.
        var sent = Enumerable.Range(1, 10).Select(async level =>
        {
            var (run, time) = ShippedRuns.Of(level);
            var response = await RunningServer.SubmitAsync(client, ShippedRuns.Board(level), time, run, "level" + level);
            return (level, time, response.StatusCode, await response.Content.ReadAsStringAsync());
        }).ToList();
        foreach (var (level, time, status, body) in await Task.WhenAll(sent))
        {
            Assert.True(status == System.Net.HttpStatusCode.Created, $"level {level}: {status} {body}");
            var board = await client.GetFromJsonAsync<MilkRun.Server.Api.PublicEntry[]>($"/leaderboards/{ShippedRuns.Board(level)}");
            Assert.Equal(time / 100.0, Assert.Single(board!).seconds);
        }
    }
}
