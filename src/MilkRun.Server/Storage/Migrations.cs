using System.Data.Common;

namespace MilkRun.Server.Storage;

/// <summary>
/// The schema, in numbered steps the server applies itself at start. Each step runs once, in its own transaction,
/// and a second server process starting at the same time waits for the first instead of applying it twice.
/// </summary>
public static class Migrations
{
    /// <summary>The version a database has once every step has run.</summary>
    public static int Latest => Steps(Dialect.Sqlite).Count;

    private static IReadOnlyList<string> Steps(Dialect dialect)
    {
        string bytes = dialect == Dialect.Postgres ? "BYTEA" : "BLOB";
        return
        [
            // 1: players, every verified run with its recording, and each player's best per board.
            $"""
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
            """,
        ];
    }

    /// <summary>Brings the database to the latest version; returns the version it had before.</summary>
    public static async Task<int> ApplyAsync(Database database, CancellationToken cancel = default)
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
        for (int version = before + 1; version <= steps.Count; version++)
        {
            await RunStepAsync(connection, transaction, steps[version - 1], cancel);
            await connection.ExecuteAsync("INSERT INTO schema_version (version) VALUES (@version)", transaction, cancel, ("@version", version));
        }
        await transaction.CommitAsync(cancel);
        return before;
    }

    private static async Task RunStepAsync(DbConnection connection, DbTransaction transaction, string step, CancellationToken cancel)
    {
        foreach (var statement in step.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            await connection.ExecuteAsync(statement, transaction, cancel);
    }
}
