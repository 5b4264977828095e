using System.Diagnostics;
using Microsoft.Data.Sqlite;
using MilkRun.Server.Accounts;
using MilkRun.Server.Storage;
using Npgsql;

namespace MilkRun.Server;

/// <summary>
/// What an operator runs beside the server, with its settings (the same command line and environment):
/// <c>backup FILE</c> copies the database while the server runs; <c>reset-token NAME</c> gives a player who lost
/// their token a new one (the old one signs in no more).
/// </summary>
public static class ServerCommands
{
    public const string BACKUP = "backup";
    public const string RESET_TOKEN = "reset-token";

    /// <summary>How long pg_dump may take before the backup is given up, seconds.</summary>
    private const double PG_DUMP_TIMEOUT_SECONDS = 3600;

    public static bool Names(string[] args) => args.Length > 0 && args[0] is BACKUP or RESET_TOKEN;

    /// <returns>The exit code: 0 done, 1 failed, 2 used wrongly.</returns>
    public static async Task<int> RunAsync(string[] args, TextWriter output)
    {
        if (args.Length < 2 || args[1].StartsWith('-'))
        {
            output.WriteLine($"MilkRun.Server: usage: {BACKUP} FILE | {RESET_TOKEN} NAME, then the server's own settings");
            return 2;
        }
        var app = ServerApp.Build(args[2..]);
        await using (app)
        {
            await ServerApp.PrepareAsync(app);
            var database = app.Services.GetRequiredService<Database>();
            if (args[0] == BACKUP)
                return await BackupAsync(database, Path.GetFullPath(args[1]), output);
            var store = app.Services.GetRequiredService<LeaderboardRepository>();
            if (await store.FindPlayerByNameAsync(args[1], CancellationToken.None) is not { } player)
            {
                output.WriteLine($"MilkRun.Server: no player is named \"{args[1]}\"");
                return 1;
            }
            var token = Tokens.NewToken();
            await store.ReplaceTokenAsync(player.id, Tokens.Hash(token), CancellationToken.None);
            // The one place a token is shown: the operator hands it to the player, who signs in with it once.
            output.WriteLine($"New token of {player.name} ({player.id}): {token}");
            return 0;
        }
    }

    /// <summary>
    /// SQLite: its online backup, page by page while the server goes on writing, into a file the owner's only.
    /// PostgreSQL: pg_dump in its custom format (pg_restore reads it), with the connection's settings.
    /// </summary>
    public static async Task<int> BackupAsync(Database database, string target, TextWriter output)
    {
        if (File.Exists(target))
        {
            output.WriteLine($"MilkRun.Server: {target} exists already; back up to a new file");
            return 2;
        }
        if (database.SqlitePath is { } path)
        {
            if (!OperatingSystem.IsWindows())
                using (new FileStream(target, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite })) { }
            await using var source = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            await using var copy = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = target, Pooling = false }.ToString());
            await source.OpenAsync();
            await copy.OpenAsync();
            source.BackupDatabase(copy);
            output.WriteLine($"Backed up {path} to {target}");
            return 0;
        }
        // Made here, the owner's only, before pg_dump writes into it: its umask would leave the copy readable by all.
        if (!OperatingSystem.IsWindows())
            using (new FileStream(target, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite })) { }
        var dump = PgDumpStart(database.PostgresConnectionString!, target);
        Process process;
        try
        {
            process = Process.Start(dump)!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            File.Delete(target);
            output.WriteLine("MilkRun.Server: pg_dump was not found; install PostgreSQL's client programs (Debian: postgresql-client)");
            return 1;
        }
        using (process)
        {
            var errors = process.StandardError.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(PG_DUMP_TIMEOUT_SECONDS));
            try
            {
                await process.WaitForExitAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                process.Kill(entireProcessTree: true);
                await process.WaitForExitAsync();
                File.Delete(target);
                output.WriteLine($"MilkRun.Server: pg_dump did not finish within {PG_DUMP_TIMEOUT_SECONDS} s; stopped it");
                return 1;
            }
            if (process.ExitCode != 0)
            {
                // A part-written file would pass for a backup.
                File.Delete(target);
                output.WriteLine($"MilkRun.Server: pg_dump failed ({process.ExitCode}): {(await errors).Trim().ReplaceLineEndings(" ")}");
                return 1;
            }
        }
        output.WriteLine($"Backed up {database.Description} to {target} (pg_restore --no-owner --dbname=… {target} restores it into an empty database)");
        return 0;
    }

    /// <summary>
    /// pg_dump with the connection's settings in libpq's variables. The password goes through the environment, which
    /// only the owner can read, never the command line, which every user of the machine can (ps); without one,
    /// pg_dump fails at once instead of waiting at a prompt nobody answers (a backup run by cron).
    /// </summary>
    public static ProcessStartInfo PgDumpStart(string connectionString, string target)
    {
        var given = new NpgsqlConnectionStringBuilder(connectionString);
        var dump = new ProcessStartInfo("pg_dump") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { "--format=custom", "--no-owner", "--no-password", "--file", target })
            dump.ArgumentList.Add(arg);
        Set(dump, "PGHOST", given.Host);
        Set(dump, "PGPORT", given.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Set(dump, "PGDATABASE", given.Database);
        Set(dump, "PGUSER", given.Username);
        Set(dump, "PGPASSWORD", given.Password);
        Set(dump, "PGPASSFILE", given.Passfile);
        // The server's demand for TLS holds for its backup too: without it libpq would settle for what it can get.
        Set(dump, "PGSSLMODE", given.SslMode switch
        {
            SslMode.Disable => "disable",
            SslMode.Allow => "allow",
            SslMode.Require => "require",
            SslMode.VerifyCA => "verify-ca",
            SslMode.VerifyFull => "verify-full",
            _ => "prefer",
        });
        Set(dump, "PGSSLROOTCERT", given.RootCertificate);
        return dump;
    }

    private static void Set(ProcessStartInfo start, string variable, string? value)
    {
        if (!string.IsNullOrEmpty(value))
            start.Environment[variable] = value;
    }
}
