using System.Data.Common;
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using MilkRun.Server.Accounts;

namespace MilkRun.Server.Storage;

/// <summary>
/// The schema, in numbered steps the server applies itself at start. Each step runs once, in its own transaction,
/// and a second server process starting at the same time waits for the first instead of applying it twice.
/// </summary>
public static class Migrations
{
    /// <summary>The version a database has once every step has run.</summary>
    public static int Latest => Steps(Dialect.Sqlite).Count;

    /// <summary>One step: SQL statements, or code where SQL alone can't say it.</summary>
    internal delegate Task Step(DbConnection connection, DbTransaction transaction, Dialect dialect, CancellationToken cancel);

    private static IReadOnlyList<Step> Steps(Dialect dialect)
    {
        string bytes = dialect == Dialect.Postgres ? "BYTEA" : "BLOB";
        return
        [
            // 1: players, every verified run with its recording, and each player's best per board.
            Statements($"""
            CREATE TABLE players (
                id TEXT PRIMARY KEY,
                name TEXT NOT NULL,
                name_key TEXT NOT NULL UNIQUE,
                token_hash TEXT NOT NULL UNIQUE,
                created_at BIGINT NOT NULL);
            CREATE TABLE runs (
                id TEXT PRIMARY KEY,
                player_id TEXT NOT NULL REFERENCES players (id),
                leaderboard_id TEXT NOT NULL,
                centiseconds BIGINT NOT NULL,
                level_hash TEXT NOT NULL,
                recording {bytes} NOT NULL,
                idempotency_key TEXT NOT NULL,
                created_at BIGINT NOT NULL,
                UNIQUE (player_id, idempotency_key));
            CREATE TABLE best_times (
                leaderboard_id TEXT NOT NULL,
                player_id TEXT NOT NULL REFERENCES players (id),
                run_id TEXT NOT NULL REFERENCES runs (id),
                centiseconds BIGINT NOT NULL,
                achieved_at BIGINT NOT NULL,
                PRIMARY KEY (leaderboard_id, player_id));
            CREATE INDEX best_times_by_time ON best_times (leaderboard_id, centiseconds, achieved_at);
            """),
            // 2: each run keeps the SHA-256 of its recording, so a key sent again with another run is told apart.
            HashRecordingsAsync,
            // 3: each player's name skeleton, so no two names look alike; keys made again where they can be.
            NameSkeletonsAsync,
            // 4: levels players share, keyed by their file's SHA-256, with likes, plays, reports and hidden players.
            SharedLevelSchema.Step(dialect),
        ];
    }

    /// <summary>Brings the database to the latest version; returns the version it had before.</summary>
    public static Task<int> ApplyAsync(Database database, CancellationToken cancel = default) => ApplyAsync(database, Latest, cancel);

    /// <summary>Brings the database to <paramref name="version"/> (for tests: a database as an older server left it).</summary>
    public static async Task<int> ApplyAsync(Database database, int version, CancellationToken cancel = default)
    {
        await using var connection = await database.OpenConnectionAsync(cancel);
        if (database.Dialect == Dialect.Sqlite)
            await connection.ExecuteAsync("PRAGMA journal_mode = WAL;", null, cancel);
        await using var transaction = await connection.BeginTransactionAsync(cancel);
        if (database.Dialect == Dialect.Postgres)
        {
            // Held to the end of the transaction: a second process migrating at once waits here.
            await connection.ExecuteAsync("SELECT pg_advisory_xact_lock(7726513)", transaction, cancel);
        }
        await connection.ExecuteAsync("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", transaction, cancel);
        var current = await connection.ScalarAsync("SELECT MAX(version) FROM schema_version", transaction, cancel);
        int before = current is null ? 0 : Convert.ToInt32(current);
        var steps = Steps(database.Dialect);
        if (before > steps.Count)
            throw new InvalidOperationException($"The database is at schema version {before}, newer than this server's {steps.Count}; run a newer server.");
        for (int next = before + 1; next <= Math.Min(version, steps.Count); next++)
        {
            await steps[next - 1](connection, transaction, database.Dialect, cancel);
            await connection.ExecuteAsync("INSERT INTO schema_version (version) VALUES (@version)", transaction, cancel, ("@version", next));
        }
        await transaction.CommitAsync(cancel);
        return before;
    }

    internal static Step Statements(string step) => async (connection, transaction, _, cancel) =>
    {
        foreach (var statement in step.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            await connection.ExecuteAsync(statement, transaction, cancel);
    };

    private static async Task HashRecordingsAsync(DbConnection connection, DbTransaction transaction, Dialect dialect, CancellationToken cancel)
    {
        await connection.ExecuteAsync("ALTER TABLE runs ADD COLUMN recording_sha256 TEXT", transaction, cancel);
        // Hashed where the recordings are, without carrying each one through the server.
        if (dialect == Dialect.Postgres)
        {
            await connection.ExecuteAsync("UPDATE runs SET recording_sha256 = encode(sha256(recording), 'hex')", transaction, cancel);
            return;
        }
        ((SqliteConnection)connection).CreateFunction("milkrun_sha256", (byte[] recording) => Convert.ToHexStringLower(SHA256.HashData(recording)), isDeterministic: true);
        await connection.ExecuteAsync("UPDATE runs SET recording_sha256 = milkrun_sha256(recording)", transaction, cancel);
    }

    /// <summary>
    /// Gives every player the skeleton of their name, oldest first, and the name key made with normalisation that
    /// runs (earlier keys were made without it). Where two names kept from before are one by either, the newer
    /// keeps its old key or has no skeleton: both go on signing in, and no new name may look like either.
    /// </summary>
    private static async Task NameSkeletonsAsync(DbConnection connection, DbTransaction transaction, Dialect dialect, CancellationToken cancel)
    {
        await connection.ExecuteAsync("ALTER TABLE players ADD COLUMN name_skeleton TEXT", transaction, cancel);
        var players = new List<(string id, string name, string key)>();
        await using (var command = connection.Command("SELECT id, name, name_key FROM players ORDER BY created_at, id", transaction))
        await using (var reader = await command.ExecuteReaderAsync(cancel))
        {
            while (await reader.ReadAsync(cancel))
                players.Add((reader.GetString(0), reader.GetString(1), reader.GetString(2)));
        }
        if (!PlayerNames.NormalisationRuns && players.Any(p => !System.Text.Ascii.IsValid(p.name)))
            throw new InvalidOperationException("Unicode normalisation does not run in this process (globalization-invariant mode), "
                + "so the names kept here can't be compared; run the server with ICU.");
        var keys = players.Select(p => p.key).ToHashSet(StringComparer.Ordinal);
        var skeletons = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (id, name, oldKey) in players)
        {
            string key = PlayerNames.Key(name);
            if (key != oldKey && keys.Add(key))
                keys.Remove(oldKey);
            else
                key = oldKey;
            string skeleton = NameSkeleton.Of(name);
            await connection.ExecuteAsync("UPDATE players SET name_key = @key, name_skeleton = @skeleton WHERE id = @id", transaction, cancel,
                ("@key", key), ("@skeleton", skeletons.Add(skeleton) ? skeleton : null), ("@id", id));
        }
        await connection.ExecuteAsync("CREATE UNIQUE INDEX players_by_skeleton ON players (name_skeleton)", transaction, cancel);
    }
}
