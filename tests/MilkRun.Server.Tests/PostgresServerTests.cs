/*
 * Runs the shared server tests on PostgreSQL and adds those that need a real database server:
 * starting without the role or database, and losing the database under a running server.
 * StartAsync gives the inherited tests a server on a fresh database; the two outage tests here use
 * it too, while the start-up test builds the app itself to watch it fail. The cluster is shared by
 * the whole collection, so a test that stops it starts it again in a finally block, or the tests
 * after it would find no database.
 */
using System.Net.Http.Json;
using MilkRun.Server.Api;
using MilkRun.Server.Verification;

namespace MilkRun.Server.Tests;

/// <summary>The same promises on PostgreSQL, each test on a database of its own in one throwaway cluster.</summary>
[Collection(nameof(PostgresCollection))]
public sealed class PostgresServerTests(PostgresCluster cluster) : ServerContract
{
    protected override Task<RunningServer> StartAsync(IRunVerifier? verifier = null, params string[] settings)
    {
        // Skip.If throws, so nothing below it runs without a cluster. The tests that come through
        // here have to be skippable facts or theories, or a missing PostgreSQL would count as a
        // failure.
        Skip.If(cluster.Unavailable is not null, cluster.Unavailable);
        return RunningServer.StartAsync(cluster.NewDatabase(), verifier, settings);
    }

    /// <summary>
    /// Each row holds a user, a database and the text expected in the refusal. An empty user keeps
    /// the one from the cluster's connection string, so in the second row only the database is
    /// missing.
    /// </summary>
    public static TheoryData<string, string, string> Missing => new()
    {
        // A role that does not exist, and a database that does not.
        { "nobody_here", "milkrun_nowhere", "role \"nobody_here\" does not exist" },
        { "", "milkrun_nowhere", "database \"milkrun_nowhere\" does not exist" },
    };

    [SkippableTheory]
    [MemberData(nameof(Missing))]
    public async Task Without_its_role_or_database_the_server_says_in_one_line_what_to_create(string user, string database, string answer)
    {
        Skip.If(cluster.Unavailable is not null, cluster.Unavailable);
        // Starts from the connection string of a real database and swaps only the parts under
        // test, so the refusal comes from the role or database and not from a wrong host or port.
        var given = new Npgsql.NpgsqlConnectionStringBuilder(cluster.NewDatabase()) { Database = database };
        if (user.Length > 0)
            given.Username = user;
        var app = ServerApp.Build(["--urls", "http://127.0.0.1:0", "--LeaderboardServer:ConnectionString=" + given.ConnectionString]);
        await using (app)
        {
            // PrepareAsync has to be the step that fails; the app is never started here, so
            // nothing listens.
            var refused = await Assert.ThrowsAsync<ServerStartException>(() => ServerApp.PrepareAsync(app));
            Assert.DoesNotContain('\n', refused.Message);
            Assert.Contains(answer, refused.Message);
            // The commands must name the role really used: the swapped one in the first row, the
            // cluster's own in the second.
            Assert.Contains($"createuser --pwprompt {given.Username} && createdb --owner {given.Username} {database}", refused.Message);
        }
    }

    [SkippableFact]
    public async Task While_PostgreSQL_is_down_requests_fail_cleanly_and_then_recover_without_a_restart()
    {
        Skip.If(cluster.Unavailable is not null, cluster.Unavailable);
        Skip.If(!cluster.CanStopAndStart, "the database was given, not started by the tests, so it is not stopped");
        await using var server = await StartAsync(new FakeVerifier());
        // Signs up while the database is still there, because the submission after the outage
        // needs the token.
        var ann = await server.SignUpAsync("Ann");
        using var client = server.Client(ann.token);
        cluster.Stop();
        try
        {
            var health = await client.GetAsync("/health");
            Assert.Equal(System.Net.HttpStatusCode.ServiceUnavailable, health.StatusCode);
            // This test has not read the board before, so no recent read can stand in for the
            // database.
            var board = await client.GetAsync($"/api/leaderboards/{Board}");
            Assert.Equal(System.Net.HttpStatusCode.ServiceUnavailable, board.StatusCode);
            Assert.Equal("application/problem+json", board.Content.Headers.ContentType?.MediaType);
            Assert.True(board.Headers.Contains("Retry-After"));
        }
        finally
        {
            cluster.Start();
        }
        // The database may need a moment to take connections again, so health is polled. WaitUntil
        // takes a plain condition, hence the blocking Result.
        await WaitUntil(() => client.GetAsync("/health").Result.IsSuccessStatusCode);
        var run = await RunningServer.SubmitAsync(client, Board, 1000, FakeVerifier.Proving, "after");
        Assert.Equal(System.Net.HttpStatusCode.Created, run.StatusCode);
    }

    [SkippableFact]
    public async Task Health_and_a_board_just_read_turn_unavailable_soon_after_PostgreSQL_stops()
    {
        Skip.If(cluster.Unavailable is not null, cluster.Unavailable);
        Skip.If(!cluster.CanStopAndStart, "the database was given, not started by the tests, so it is not stopped");
        await using var server = await StartAsync(new FakeVerifier());
        using var client = server.Client();
        Assert.Equal(System.Net.HttpStatusCode.OK, (await client.GetAsync("/health")).StatusCode);
        Assert.Equal(System.Net.HttpStatusCode.OK, (await client.GetAsync($"/api/leaderboards/{Board}")).StatusCode);
        cluster.Stop();
        try
        {
            // Both were answered from a check and a read of the last second; within a few they must say the database is gone.
            var health = await FirstUnavailableAsync(() => client.GetAsync("/health"));
            Assert.Equal("database unreachable", (await health.Content.ReadFromJsonAsync<HealthResponse>())!.status);
            var board = await FirstUnavailableAsync(() => client.GetAsync($"/api/leaderboards/{Board}"));
            Assert.Equal("application/problem+json", board.Content.Headers.ContentType?.MediaType);
        }
        finally
        {
            cluster.Start();
        }
    }

    /// <summary>The first answer that is 503, asked every 100 ms for at most 10 s.</summary>
    private static async Task<HttpResponseMessage> FirstUnavailableAsync(Func<Task<HttpResponseMessage>> ask)
    {
        // A hundred tries with a pause of 100 ms after each make 10 s of waiting; the time the
        // requests take comes on top.
        for (int i = 0; i < 100; i++)
        {
            var answer = await ask();
            if (answer.StatusCode == System.Net.HttpStatusCode.ServiceUnavailable)
                return answer;
            await Task.Delay(100);
        }
        throw new Xunit.Sdk.XunitException("still answered without the database after 10 s");
    }
}
