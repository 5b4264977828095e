/*
 * Starts servers on SQLite with FakeVerifier deciding the verdicts, and checks them mostly over
 * HTTP, as a client or operator would see them. Most tests sign up a player, act with the returned
 * token and read the outcome from statuses, bodies, metrics or the captured log. Tests pass a data
 * folder of their own when they must look at file modes, start on a backup or run an operator
 * command beside the server. Each path made here carries a new GUID, so tests running together do
 * not meet on disk.
 */
using System.Net;
using System.Net.Http.Json;
using MilkRun.Server.Api;
using MilkRun.Server.Storage;

namespace MilkRun.Server.Tests;

/// <summary>What an operator of the embedded database relies on: honest health, private files, addresses behind a proxy.</summary>
public sealed class SqliteOperatorTests
{
    private const string Board = "milkrun.level-1.best-times";

    [Fact]
    public async Task A_full_disk_is_named_in_the_refusal_and_in_health_until_a_write_succeeds_again()
    {
        // About 200 KiB of pages: the schema fits, a recording of 240 KiB does not.
        await using var server = await RunningServer.StartAsync(null, new FakeVerifier(), ["SqliteMaxPages=50"]);
        using var client = server.Client((await server.SignUpAsync("Ann")).token);
        // Health was just answered: the failed write must show however recent its last check.
        Assert.Equal("ok", (await client.GetFromJsonAsync<HealthResponse>("/health"))!.status);
        var big = new byte[240 * 1024];
        big[0] = 1;
        // Filling starts at index 1, so the fixed first byte survives the random ones.
        Random.Shared.NextBytes(big.AsSpan(1));
        var refused = await RunningServer.SubmitAsync(client, Board, 1000, big, "big");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, refused.StatusCode);
        Assert.Contains("database or disk is full", await refused.Content.ReadAsStringAsync());

        // GetAsync is used here because GetFromJsonAsync throws on a 503, and the body with the
        // reason would be lost.
        var health = await client.GetAsync("/health");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, health.StatusCode);
        var said = (await health.Content.ReadFromJsonAsync<HealthResponse>())!;
        Assert.Equal("degraded", said.status);
        Assert.Contains("database or disk is full", said.reason);

        // The small recording still fits in the pages left after the refused write, so this
        // success is what must turn health back to ok.
        Assert.Equal(HttpStatusCode.Created, (await RunningServer.SubmitAsync(client, Board, 1000, FakeVerifier.Proving, "small")).StatusCode);
        Assert.Equal("ok", (await client.GetFromJsonAsync<HealthResponse>("/health"))!.status);
    }

    /// <summary>
    /// SkippableFact lets Skip.If report the test as skipped on Windows, and the platform attribute
    /// allows the calls to Unix-only file mode methods.
    /// </summary>
    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task The_database_file_and_a_folder_the_server_makes_are_its_owners_only_even_when_the_file_was_open_to_all()
    {
        Skip.If(OperatingSystem.IsWindows(), "file modes are Unix's");
        // Neither "server" nor the GUID folder above it exists yet, so the server has to create
        // the folder whose mode is checked.
        var folder = Path.Combine(Path.GetTempPath(), "milkrun-server-tests", Guid.NewGuid().ToString("N"), "server");
        await using (var first = await RunningServer.StartAsync(null, new FakeVerifier(), dataFolder: folder))
        {
            // Signing up makes the server write, so the loop below also covers whatever files
            // SQLite keeps beside the database while it is open.
            await first.SignUpAsync("Ann");
            // The folder needs the execute bit to be entered, so it is 0700, while the files in it
            // are 0600.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
            foreach (var file in Directory.GetFiles(folder))
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        }
        // A file left open to everyone (as older servers made it) is closed at the next start.
        var older = Path.Combine(Path.GetTempPath(), "milkrun-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(older);
        var path = Path.Combine(older, Database.SQLITE_FILE);
        // SQLite takes an empty file for an empty database, so the server can start on it and
        // build its schema there.
        File.WriteAllBytes(path, []);
        // The mode is set explicitly to 0644, so the process's umask cannot decide what the test
        // starts from.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        await using var again = await RunningServer.StartAsync(null, new FakeVerifier(), dataFolder: older);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }

    [Fact]
    public async Task A_data_folder_that_cant_hold_the_database_ends_the_start_with_one_line_naming_it()
    {
        // A file where the folder should be: as root too, where modes would not refuse.
        var blocker = Path.Combine(Path.GetTempPath(), "milkrun-server-tests", Guid.NewGuid().ToString("N"));
        // Only the parent is created: the GUID path itself must stay free for the file written
        // next.
        Directory.CreateDirectory(Path.GetDirectoryName(blocker)!);
        File.WriteAllBytes(blocker, []);
        var folder = Path.Combine(blocker, "data");
        // The app is built directly and only prepared, because the start is expected to fail. Port
        // 0 would let the system choose a free port.
        var app = ServerApp.Build(["--urls", "http://127.0.0.1:0", "--LeaderboardServer:DataFolder=" + folder]);
        await using (app)
        {
            var refused = await Assert.ThrowsAsync<ServerStartException>(() => ServerApp.PrepareAsync(app));
            Assert.DoesNotContain('\n', refused.Message);
            // Only the beginning is compared, which leaves the reason after the colon free to
            // differ between systems.
            Assert.StartsWith($"The data folder {folder} can't hold the database: ", refused.Message);
        }
    }

    [Fact]
    public async Task A_backup_taken_while_the_server_runs_restores_its_players_boards_and_recordings()
    {
        var backup = Path.Combine(Path.GetTempPath(), "milkrun-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(backup);
        try
        {
            // Declared outside the first server's scope because her token must still sign in on
            // the restored one.
            SignUpResponse ann;
            await using (var server = await RunningServer.StartAsync(null, new FakeVerifier()))
            {
                ann = await server.SignUpAsync("Ann");
                using var client = server.Client(ann.token);
                Assert.Equal(HttpStatusCode.Created, (await RunningServer.SubmitAsync(client, Board, 1234, FakeVerifier.Proving, "k")).StatusCode);
                var output = new StringWriter();
                // This is the running server's own Database object, so the backup is taken while
                // that server has it in use.
                var database = (Database)server.App.Services.GetService(typeof(Database))!;
                // The backup gets the name the server looks for, so its folder can serve directly
                // as the data folder below.
                Assert.Equal(0, await ServerCommands.BackupAsync(database, Path.Combine(backup, Database.SQLITE_FILE), output));
                // Written after the backup: not in it.
                Assert.Equal(HttpStatusCode.Created, (await RunningServer.SubmitAsync(client, Board, 1000, FakeVerifier.Proving, "later")).StatusCode);
            }
            await using var restored = await RunningServer.StartAsync(null, new FakeVerifier(), dataFolder: backup);
            using var again = restored.Client(ann.token);
            Assert.Equal("Ann", (await again.GetFromJsonAsync<PlayerResponse>("/api/players/me"))!.name);
            // One entry of 1234 proves both halves: the run from before the backup is there, and
            // the later run of 1000 neither replaced it nor stands beside it.
            var entry = Assert.Single((await again.GetFromJsonAsync<EntryResponse[]>($"/api/leaderboards/{Board}"))!);
            Assert.Equal(1234, entry.centiseconds);
            Assert.Equal(FakeVerifier.Proving, await again.GetByteArrayAsync($"/api/runs/{entry.runId}/recording"));
        }
        finally
        {
            // The restored server is declared inside the try, so it is disposed and has let go of
            // its files before the folder is deleted.
            if (Directory.Exists(backup))
                Directory.Delete(backup, recursive: true);
        }
    }

    [Fact]
    public async Task Metrics_count_verdicts_and_show_the_queue_in_prometheus_text()
    {
        await using var server = await RunningServer.StartAsync(null, new FakeVerifier());
        using var client = server.Client((await server.SignUpAsync("Ann")).token);
        await RunningServer.SubmitAsync(client, Board, 1000, FakeVerifier.Proving, "good");
        // The same time is sent under another key with a failing recording, so each of the two
        // verdicts is counted once.
        await RunningServer.SubmitAsync(client, Board, 1000, FakeVerifier.Failing, "bad");
        string text = "";
        // The exporter may answer from a short cache: read until the two verdicts show, for at most 5 s.
        for (int i = 0; i < 50 && !(text.Contains("verdict=\"verified\"") && text.Contains("verdict=\"refused\"")); i++)
        {
            // Running out of tries does not fail here; the assertions below then fail and show the
            // last text read.
            await Task.Delay(100);
            text = await client.GetStringAsync(ServerApp.METRICS_PATH);
        }
        // The pattern allows other labels before and after the verdict, so adding a label does not
        // break the test.
        Assert.Matches("milkrun_verifications_total\\{[^}]*verdict=\"verified\"[^}]*\\} 1", text);
        Assert.Matches("milkrun_verifications_total\\{[^}]*verdict=\"refused\"[^}]*\\} 1", text);
        Assert.Contains("milkrun_verification_queue_length", text);
        Assert.Contains("milkrun_verification_replay_cpu_seconds_bucket", text);
        Assert.Contains("http_server_request_duration_seconds", text);
    }

    [Fact]
    public async Task A_lost_token_is_replaced_by_the_operator_and_the_old_one_signs_in_no_more()
    {
        var folder = Path.Combine(Path.GetTempPath(), "milkrun-server-tests", Guid.NewGuid().ToString("N"));
        await using var server = await RunningServer.StartAsync(null, new FakeVerifier(), dataFolder: folder);
        var ann = await server.SignUpAsync("Ann");
        var output = new StringWriter();
        // "ANN" finds the player who signed up as "Ann", so the command must ignore case. It opens
        // the same folder while the server keeps running, and the server must honour the change
        // without a restart.
        Assert.Equal(0, await ServerCommands.RunAsync([ServerCommands.RESET_TOKEN, "ANN", "--LeaderboardServer:DataFolder=" + folder, "--Logging:LogLevel:Default=Warning"], output));
        // The new token is the last word the command prints; Trim removes the line end that would
        // otherwise cling to it.
        var token = output.ToString().Trim().Split(' ')[^1];
        using var old = server.Client(ann.token);
        Assert.Equal(HttpStatusCode.Unauthorized, (await old.GetAsync("/api/players/me")).StatusCode);
        using var fresh = server.Client(token);
        Assert.Equal("Ann", (await fresh.GetFromJsonAsync<PlayerResponse>("/api/players/me"))!.name);
    }

    [Fact]
    public async Task Clients_that_hang_up_mid_body_leave_no_error_or_stack_trace_in_the_log()
    {
        var log = new CapturedLog();
        await using var server = await RunningServer.StartAsync(null, new FakeVerifier(), log: log);
        var ann = await server.SignUpAsync("Ann");
        for (int i = 0; i < 5; i++)
        {
            using var socket = new System.Net.Sockets.TcpClient();
            await socket.ConnectAsync(server.Address.Host, server.Address.Port);
            // The header promises 1000 body bytes but only ten follow, so the server is still
            // waiting for 990 when the connection goes.
            var head = $"POST /api/leaderboards/{Board}/runs?claimedCentiseconds=1000 HTTP/1.1\r\nHost: localhost\r\n" +
                $"Authorization: Bearer {ann.token}\r\nIdempotency-Key: gone{i}\r\nContent-Length: 1000\r\n\r\n0123456789";
            await socket.GetStream().WriteAsync(System.Text.Encoding.ASCII.GetBytes(head));
            // The pause gives the server time to begin reading the body before the reset arrives.
            await Task.Delay(50);
            // Lingering for zero seconds makes the dispose at the end of this pass send a reset
            // instead of an orderly close.
            socket.Client.LingerState = new System.Net.Sockets.LingerOption(true, 0); // a reset, as a dropped client
        }
        // Each hang-up is seen by the server within moments.
        await Task.Delay(1000);
        // An exception fails the test at whatever level it was logged, and an error fails it even
        // without one.
        Assert.DoesNotContain(log.Entries, e => e.exception is not null || e.level >= Microsoft.Extensions.Logging.LogLevel.Error);
    }

    public static TheoryData<string, int> Proxies => new()
    {
        // The tests' connections come from 127.0.0.1: trusted, each forwarded address has limits of its own.
        { "TrustedProxies=127.0.0.1", 4 },
        { "TrustedProxies=127.0.0.0/8", 4 },
        // No proxy named, or another one: the header is anyone's claim and is ignored.
        { "TrustedProxies=", 2 },
        { "TrustedProxies=10.0.0.0/8", 2 },
    };

    [Theory]
    [MemberData(nameof(Proxies))]
    public async Task Sign_up_limits_go_by_the_forwarded_address_only_from_a_trusted_proxy(string setting, int created)
    {
        await using var server = await RunningServer.StartAsync(null, new FakeVerifier(), [setting, "SignUpsPerMinute=2"]);
        using var client = server.Client();
        int made = 0;
        foreach (var (address, i) in new[] { "203.0.113.1", "203.0.113.2" }.SelectMany(a => Enumerable.Range(0, 3).Select(i => (a, i))))
        {
            // The address's last digit and the index make six different names, Player1x0 to
            // Player2x2, so no sign-up is refused for a taken name.
            var request = new HttpRequestMessage(HttpMethod.Post, "/api/players") { Content = JsonContent.Create(new SignUpRequest($"Player{address[^1]}x{i}")) };
            request.Headers.Add("X-Forwarded-For", address);
            var response = await client.SendAsync(request);
            // Any other status fails at once, so an unrelated error cannot pass for a sign-up
            // stopped by the limit.
            Assert.True(response.StatusCode is HttpStatusCode.Created or HttpStatusCode.TooManyRequests, response.StatusCode.ToString());
            made += response.StatusCode == HttpStatusCode.Created ? 1 : 0;
        }
        Assert.Equal(created, made);
    }
}
