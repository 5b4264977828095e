/*
 * Takes a backup through the server's own command and proves it by restoring it and comparing
 * answers. The main test fills one server, remembers its boards and recordings, dumps the database
 * while that server still runs, and restores the dump into a second database before a new server
 * starts there. Two smaller tests cover how the connection settings reach pg_dump and what the
 * command says when that program is missing. The tests need a PostgreSQL cluster from the shared
 * fixture and skip without one, except the test of the settings, which starts no process.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using MilkRun.Server.Api;

namespace MilkRun.Server.Tests;

/// <summary>
/// The operator's backup on PostgreSQL: pg_dump while the server runs, pg_restore into a fresh database, and a
/// server there that answers as the first did.
/// </summary>
[Collection(nameof(PostgresCollection))]
public sealed class PostgresBackupTests(PostgresCluster cluster) : IDisposable
{
    /// <summary>
    /// After the backup only the first board gets new runs, so the second can still be counted at
    /// three entries at the end.
    /// </summary>
    private static readonly string[] Boards = ["milkrun.level-1.best-times", "milkrun.level-2.best-times"];

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "milkrun-server-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder is made only by tests that write a file, so after a skipped test there may be
        // nothing to delete.
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    [SkippableFact]
    public async Task A_backup_taken_while_the_server_runs_restores_into_a_fresh_database_with_its_boards_and_tokens()
    {
        Skip.If(cluster.Unavailable is not null, cluster.Unavailable);
        var missing = MissingClient();
        Skip.If(missing is not null, missing + " is not installed (Debian: postgresql-client)");
        // A role with a password is needed because every other role on the cluster is trusted, and
        // a password that failed to reach pg_dump would then go unnoticed.
        var source = cluster.NewPasswordDatabase();
        Skip.If(source is null, "the database was given: the test makes a role that signs in with a password on a cluster of its own");
        Directory.CreateDirectory(_folder);
        var file = Path.Combine(_folder, "milkrun.dump");

        var players = new List<SignUpResponse>();
        var boards = new Dictionary<string, EntryResponse[]>();
        var recordings = new Dictionary<string, byte[]>();
        await using (var server = await RunningServer.StartAsync(source, new FakeVerifier()))
        {
            // The index gives each player a time and a recording of their own: Ann 1000, Bob 1100
            // and Cara 1200, with last bytes 0, 1 and 2.
            foreach (var (name, i) in new[] { "Ann", "Bob", "Cara" }.Select((n, i) => (n, i)))
            {
                var player = await server.SignUpAsync(name);
                players.Add(player);
                using var client = server.Client(player.token);
                foreach (var board in Boards)
                {
                    var recording = FakeVerifier.Proving.Append((byte)i).ToArray();
                    // The key is built from board and name, such as
                    // "milkrun-level-1-best-times-Ann", so the same key can be formed again after
                    // the restore.
                    var stored = await RunningServer.SubmitAsync(client, board, 1000 + 100 * i, recording, $"{board.Replace('.', '-')}-{name}");
                    Assert.Equal(HttpStatusCode.Created, stored.StatusCode);
                }
            }
            using (var reader = server.Client())
                foreach (var board in Boards)
                {
                    // Read before the backup and before the late run, so these entries are what
                    // the restored server must give.
                    boards[board] = (await reader.GetFromJsonAsync<EntryResponse[]>($"/api/leaderboards/{board}"))!;
                    foreach (var entry in boards[board])
                        recordings[entry.runId] = await reader.GetByteArrayAsync($"/api/runs/{entry.runId}/recording");
                }

            // What an operator runs beside the server, with its settings.
            var output = new StringWriter();
            // Runs inside the test process while the server is still up, against the same
            // database. The captured output serves as the failure message and is searched for the
            // password.
            int code = await ServerCommands.RunAsync([ServerCommands.BACKUP, file, "--LeaderboardServer:ConnectionString=" + source, "--Logging:LogLevel:Default=Warning"], output);
            Assert.True(code == 0, output.ToString());
            Assert.DoesNotContain(cluster.Password, output.ToString());
            // The dump may be read and written by its owner alone. Windows has no Unix file modes,
            // so the check is left out there.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            // Stored after the backup: not in it.
            using var late = server.Client(players[0].token);
            // A time of 500 beats Ann's 1000 on this board, so the comparison after the restore
            // would fail if this run had got into the dump.
            Assert.Equal(HttpStatusCode.Created, (await RunningServer.SubmitAsync(late, Boards[0], 500, FakeVerifier.Proving, "after")).StatusCode);
        }

        // Has the same owner and password as the source but a new name, and it is empty, as
        // pg_restore needs it.
        var restored = cluster.NewPasswordDatabase()!;
        Restore(file, restored);
        // Must come after the restore: a server started first would create its own tables, and
        // pg_restore would stop at the first one that exists.
        await using var again = await RunningServer.StartAsync(restored, new FakeVerifier());
        using (var reader = again.Client())
            foreach (var board in Boards)
            {
                Assert.Equal(boards[board], (await reader.GetFromJsonAsync<EntryResponse[]>($"/api/leaderboards/{board}"))!);
                foreach (var entry in boards[board])
                    Assert.Equal(recordings[entry.runId], await reader.GetByteArrayAsync($"/api/runs/{entry.runId}/recording"));
            }
        foreach (var player in players)
        {
            using var client = again.Client(player.token);
            // The old token must still sign in, which shows that the players' token hashes came
            // over with their names.
            Assert.Equal(player.name, (await client.GetFromJsonAsync<PlayerResponse>("/api/players/me"))!.name);
            // A run kept before the backup is still answered with its run, never stored twice.
            var retried = await RunningServer.SubmitAsync(client, Boards[1], 1000 + 100 * players.IndexOf(player),
                FakeVerifier.Proving.Append((byte)players.IndexOf(player)).ToArray(), $"{Boards[1].Replace('.', '-')}-{player.name}");
            Assert.True(retried.IsSuccessStatusCode, retried.StatusCode.ToString());
        }
        // Each of the three players sent one retry, and the board must still hold three entries.
        Assert.Equal(3, (await again.Client().GetFromJsonAsync<EntryResponse[]>($"/api/leaderboards/{Boards[1]}"))!.Length);
        // New rows go on after the restored ones.
        var dan = await again.SignUpAsync("Dan");
        using var danClient = again.Client(dan.token);
        // The key is new to this database, so Created means that a row was really inserted into
        // the restored tables.
        Assert.Equal(HttpStatusCode.Created, (await RunningServer.SubmitAsync(danClient, Boards[0], 900, FakeVerifier.Proving, "new")).StatusCode);
    }

    [Fact]
    public void The_password_reaches_pg_dump_through_its_environment_not_its_command_line()
    {
        var start = ServerCommands.PgDumpStart("Host=db.example;Port=5433;Database=milkrun;Username=milkrun;Password=s3cret;SSL Mode=VerifyFull", "/tmp/x.dump");
        // Each argument is searched for the password as a part, so a whole connection string
        // passed along would be caught as well.
        Assert.DoesNotContain(start.ArgumentList, a => a.Contains("s3cret"));
        Assert.Equal("s3cret", start.Environment["PGPASSWORD"]);
        // A demand for TLS made of the server's connection holds for its backup too.
        Assert.Equal("verify-full", start.Environment["PGSSLMODE"]);
        // 5433 is not PostgreSQL's default port, so a port that was dropped on the way would show.
        Assert.Equal(("db.example", "5433", "milkrun"), (start.Environment["PGHOST"], start.Environment["PGPORT"], start.Environment["PGDATABASE"]));
    }

    [SkippableFact]
    public async Task Without_pg_dump_the_backup_says_in_one_line_what_to_install_and_leaves_no_file()
    {
        Skip.If(cluster.Unavailable is not null, cluster.Unavailable);
        Directory.CreateDirectory(_folder);
        var file = Path.Combine(_folder, "milkrun.dump");
        // The built server as an operator runs it, where no pg_dump is on the path.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = _folder };
        foreach (var arg in new[] { ServerProcess.BuiltProgram(), ServerCommands.BACKUP, file, "--LeaderboardServer:ConnectionString=" + cluster.NewDatabase(), "--Logging:LogLevel:Default=Warning" })
            start.ArgumentList.Add(arg);
        // The folder is empty, so the child process finds no pg_dump, whatever is installed on the
        // machine.
        start.Environment["PATH"] = _folder;
        using var process = Process.Start(start)!;
        // Both streams are read while the process runs; a full pipe could otherwise block it
        // before it exits.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // Throws once the 60 seconds are over, so a command that hangs fails the test.
        await process.WaitForExitAsync(timeout.Token);
        Assert.Equal(1, process.ExitCode);
        // The two streams are joined, so the line may come on either one, but any further output,
        // such as a stack trace, fails the test.
        Assert.Equal("MilkRun.Server: pg_dump was not found; install PostgreSQL's client programs (Debian: postgresql-client)",
            (await output).Trim() + (await errors).Trim());
        Assert.False(File.Exists(file));
    }

    /// <summary>
    /// Gives the first of the two programs that is in no folder on the PATH, or null when both are
    /// found.
    /// </summary>
    private static string? MissingClient() =>
        new[] { "pg_dump", "pg_restore" }.FirstOrDefault(program =>
            !(Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(dir => File.Exists(Path.Combine(dir, program))));

    /// <summary>As the README says: as the server's own role, into an empty database it owns.</summary>
    private static void Restore(string file, string connectionString)
    {
        var given = new Npgsql.NpgsqlConnectionStringBuilder(connectionString);
        var start = new ProcessStartInfo("pg_restore") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // With --no-owner the restored objects belong to the role that connects. With
        // --exit-on-error the first failed statement ends the run with an error code instead of
        // being passed over.
        foreach (var arg in new[] { "--no-owner", "--exit-on-error", "--host", given.Host!, "--port", given.Port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--username", given.Username!, "--dbname", given.Database!, file })
            start.ArgumentList.Add(arg);
        // The role must give its password, and pg_restore takes it from this variable without
        // asking for it.
        start.Environment["PGPASSWORD"] = given.Password;
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            // Killed before the test fails, so no pg_restore stays behind connected to the
            // cluster.
            process.Kill(entireProcessTree: true);
            Assert.Fail("pg_restore did not finish within a minute");
        }
        Assert.True(process.ExitCode == 0, "pg_restore: " + errors.Result);
    }
}
