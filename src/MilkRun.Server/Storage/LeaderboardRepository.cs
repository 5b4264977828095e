using System.Data.Common;
using MilkRun.Server.Accounts;

namespace MilkRun.Server.Storage;

/// <summary>
/// Every query of the server. Each takes its values as parameters and runs unchanged on SQLite and PostgreSQL.
/// </summary>
public sealed class LeaderboardRepository(Database database, TimeProvider clock, BoardCache boards)
{
    /// <summary>
    /// Makes an account under a name already in its display form, unless a player holds the same name (by its
    /// key: whatever its case or Unicode form) or one that looks like it (by its skeleton).
    /// </summary>
    public async Task<SignUpOutcome> CreatePlayerAsync(string name, string tokenHash, CancellationToken cancel)
    {
        var id = Guid.NewGuid().ToString("N");
        string key = PlayerNames.Key(name), skeleton = NameSkeleton.Of(name);
        await using var connection = await database.OpenConnectionAsync(cancel);
        // No conflict target: a taken key and a taken skeleton both leave the row out, and are told apart below.
        int added = await WriteAsync(() => connection.ExecuteAsync("""
            INSERT INTO players (id, name, name_key, name_skeleton, token_hash, created_at)
            VALUES (@id, @name, @key, @skeleton, @token, @now)
            ON CONFLICT DO NOTHING
            """, null, cancel,
            ("@id", id), ("@name", name), ("@key", key), ("@skeleton", skeleton), ("@token", tokenHash), ("@now", Now())), cancel);
        if (added == 1)
            return new SignUpOutcome(new Player(id, name), null, false);
        await using var command = connection.Command("""
            SELECT name, CASE WHEN name_key = @key THEN 1 ELSE 0 END AS same
            FROM players WHERE name_key = @key OR name_skeleton = @skeleton
            ORDER BY same DESC LIMIT 1
            """, null, ("@key", key), ("@skeleton", skeleton));
        await using var reader = await command.ExecuteReaderAsync(cancel);
        if (!await reader.ReadAsync(cancel))
            throw new InvalidOperationException("A new player was neither stored nor found to clash with another.");
        return new SignUpOutcome(null, reader.GetString(0), Convert.ToInt32(reader.GetValue(1)) == 1);
    }

    public async Task<Player?> FindPlayerByTokenAsync(string tokenHash, CancellationToken cancel)
    {
        await using var connection = await database.OpenConnectionAsync(cancel);
        await using var command = connection.Command("SELECT id, name FROM players WHERE token_hash = @token", null, ("@token", tokenHash));
        await using var reader = await command.ExecuteReaderAsync(cancel);
        return await reader.ReadAsync(cancel) ? new Player(reader.GetString(0), reader.GetString(1)) : null;
    }

    /// <summary>
    /// The player a token hash signs in, and the run they already sent under this key (null when none): one round
    /// trip for what every submission asks first.
    /// </summary>
    public async Task<(Player? player, StoredRun? earlier)> FindPlayerAndRunAsync(string tokenHash, string idempotencyKey, CancellationToken cancel)
    {
        await using var connection = await database.OpenConnectionAsync(cancel);
        await using var command = connection.Command($"""
            SELECT p.id, p.name, {RunColumns}
            FROM players AS p LEFT JOIN runs AS r ON r.player_id = p.id AND r.idempotency_key = @key
            WHERE p.token_hash = @token
            """, null, ("@token", tokenHash), ("@key", idempotencyKey));
        await using var reader = await command.ExecuteReaderAsync(cancel);
        if (!await reader.ReadAsync(cancel))
            return (null, null);
        return (new Player(reader.GetString(0), reader.GetString(1)), reader.IsDBNull(2) ? null : ReadRun(reader, 2));
    }

    public async Task<Player?> FindPlayerByIdAsync(string playerId, CancellationToken cancel)
    {
        await using var connection = await database.OpenConnectionAsync(cancel);
        await using var command = connection.Command("SELECT id, name FROM players WHERE id = @id", null, ("@id", playerId));
        await using var reader = await command.ExecuteReaderAsync(cancel);
        return await reader.ReadAsync(cancel) ? new Player(reader.GetString(0), reader.GetString(1)) : null;
    }

    /// <summary>
    /// Gives a player a new token hash, so the token they held signs in no more; false when no player has that id.
    /// </summary>
    public async Task<bool> ReplaceTokenAsync(string playerId, string tokenHash, CancellationToken cancel)
    {
        await using var connection = await database.OpenConnectionAsync(cancel);
        return await WriteAsync(() => connection.ExecuteAsync("UPDATE players SET token_hash = @token WHERE id = @id", null, cancel,
            ("@token", tokenHash), ("@id", playerId)), cancel) == 1;
    }

    /// <summary>The id of the player of this name (by its key, whatever its case or Unicode form), or null.</summary>
    public async Task<Player?> FindPlayerByNameAsync(string name, CancellationToken cancel)
    {
        await using var connection = await database.OpenConnectionAsync(cancel);
        await using var command = connection.Command("SELECT id, name FROM players WHERE name_key = @key", null, ("@key", PlayerNames.Key(name)));
        await using var reader = await command.ExecuteReaderAsync(cancel);
        return await reader.ReadAsync(cancel) ? new Player(reader.GetString(0), reader.GetString(1)) : null;
    }

    /// <summary>The run a player already sent under this key, so a retry answers as the first sending did.</summary>
    public async Task<StoredRun?> FindRunAsync(string playerId, string idempotencyKey, CancellationToken cancel)
    {
        await using var connection = await database.OpenConnectionAsync(cancel);
        return await FindRunAsync(connection, null, playerId, idempotencyKey, cancel);
    }

    /// <summary>
    /// Stores a verified run and makes it the player's best when it is faster than the best they had. A second
    /// sending under the same key, even one racing the first, stores nothing and answers with the first (the
    /// caller tells whether that one is the same run).
    /// </summary>
    public async Task<StoredRun> StoreRunAsync(string playerId, string leaderboardId, long centiseconds, string levelHash,
        byte[] recording, string idempotencyKey, CancellationToken cancel)
    {
        var runId = Guid.NewGuid().ToString("N");
        var recordingSha256 = StoredRun.Sha256(recording);
        return await WriteAsync(async () =>
        {
            await using var connection = await database.OpenConnectionAsync(cancel);
            long now = Now();
            (string, object?)[] run = [("@id", runId), ("@player", playerId), ("@board", leaderboardId), ("@score", centiseconds),
                ("@hash", levelHash), ("@recording", recording), ("@sha256", recordingSha256), ("@key", idempotencyKey), ("@now", now)];
            (string, object?)[] best = [("@board", leaderboardId), ("@player", playerId), ("@run", runId), ("@score", centiseconds), ("@now", now)];
            (string, object?)[] mine = [("@board", leaderboardId), ("@player", playerId)];
            (string, object?)[] sent = [("@player", playerId), ("@key", idempotencyKey)];
            if (connection.CanCreateBatch)
            {
                var stored = await StoreInOneTripAsync(connection, runId, recordingSha256, leaderboardId, centiseconds, run, best, mine, sent, cancel);
                // The batch has committed: the board this process serves shows the new best at once, as on SQLite.
                if (!stored.repeated && stored.best)
                    boards.Stored(leaderboardId, centiseconds);
                return stored;
            }

            await using var transaction = await connection.BeginTransactionAsync(cancel);
            int added = await connection.ExecuteAsync(InsertRun, transaction, cancel, run);
            if (added == 0)
            {
                var earlier = await FindRunAsync(connection, transaction, playerId, idempotencyKey, cancel)
                    ?? throw new InvalidOperationException("A run under this key was neither stored nor found.");
                await transaction.CommitAsync(cancel);
                return earlier with { repeated = true };
            }
            int improved = await connection.ExecuteAsync(InsertBest, transaction, cancel, best);
            // The rank in the same transaction: the answer needs it, and it saves a connection and a round trip.
            long? rank = await RankAsync(connection, transaction, leaderboardId, playerId, cancel);
            await transaction.CommitAsync(cancel);
            if (improved > 0)
                boards.Stored(leaderboardId, centiseconds);
            return new StoredRun(runId, leaderboardId, centiseconds, improved > 0, false, recordingSha256, rank);
        }, cancel);
    }

    /// <summary>
    /// The run, its best time, its rank and the run under its key, in one batch: one round trip instead of five, and
    /// atomic as one transaction (a batch without one runs in an implicit one). The best time is written only when
    /// the run was; the run found under the key tells which: this one, or an earlier sending's.
    /// </summary>
    private static async Task<StoredRun> StoreInOneTripAsync(DbConnection connection, string runId, string recordingSha256, string leaderboardId,
        long centiseconds, (string, object?)[] run, (string, object?)[] best, (string, object?)[] mine, (string, object?)[] sent, CancellationToken cancel)
    {
        await using var batch = connection.CreateBatch();
        Add(batch, InsertRun, run);
        var improvedBy = Add(batch, InsertBest, best);
        Add(batch, RankQuery, mine);
        Add(batch, $"SELECT {RunColumns} FROM runs AS r WHERE r.player_id = @player AND r.idempotency_key = @key", sent);
        await using var reader = await batch.ExecuteReaderAsync(cancel);
        long? rank = await reader.ReadAsync(cancel) ? Convert.ToInt64(reader.GetValue(0)) : null;
        await reader.NextResultAsync(cancel);
        var found = await reader.ReadAsync(cancel) ? ReadRun(reader, 0)
            : throw new InvalidOperationException("A run under this key was neither stored nor found.");
        await reader.NextResultAsync(cancel);
        if (found.runId != runId)
            return found;
        return new StoredRun(runId, leaderboardId, centiseconds, improvedBy.RecordsAffected > 0, false, recordingSha256, rank);
    }

    /// <summary>Adds a statement to a batch, its values as parameters; the statement, to read what it affected afterwards.</summary>
    private static DbBatchCommand Add(DbBatch batch, string text, params (string name, object? value)[] parameters)
    {
        var command = batch.CreateBatchCommand();
        command.CommandText = text;
        Sql.AddParameters(command.Parameters, command.CreateParameter, parameters);
        batch.BatchCommands.Add(command);
        return command;
    }

    private const string InsertRun = """
        INSERT INTO runs (id, player_id, leaderboard_id, centiseconds, level_hash, recording, recording_sha256, idempotency_key, created_at)
        VALUES (@id, @player, @board, @score, @hash, @recording, @sha256, @key, @now)
        ON CONFLICT (player_id, idempotency_key) DO NOTHING
        """;

    /// <summary>The player's best on the board, if this run is it; only when the run itself was stored.</summary>
    private const string InsertBest = """
        INSERT INTO best_times (leaderboard_id, player_id, run_id, centiseconds, achieved_at)
        SELECT @board, @player, @run, @score, @now WHERE EXISTS (SELECT 1 FROM runs WHERE id = @run)
        ON CONFLICT (leaderboard_id, player_id) DO UPDATE
            SET run_id = excluded.run_id, centiseconds = excluded.centiseconds, achieved_at = excluded.achieved_at
            WHERE excluded.centiseconds < best_times.centiseconds
        """;

    /// <summary>
    /// Empties the recordings of runs that are no player's best on their board and not among the player's latest
    /// <paramref name="keepRecent"/>; returns how many. One statement: a run made best while it runs is a new run,
    /// which it does not see. A row without its hash (an older process wrote it mid-migration) keeps its recording,
    /// which is what a retry under its key is told apart by.
    /// </summary>
    public async Task<int> PruneRecordingsAsync(int keepRecent, CancellationToken cancel)
    {
        await using var connection = await database.OpenConnectionAsync(cancel);
        return await WriteAsync(() => connection.ExecuteAsync("""
            UPDATE runs SET recording = @empty
            WHERE LENGTH(recording) > 0
              AND recording_sha256 IS NOT NULL
              AND id NOT IN (SELECT run_id FROM best_times)
              AND id IN (SELECT id FROM (
                    SELECT id, ROW_NUMBER() OVER (PARTITION BY player_id ORDER BY created_at DESC, id DESC) AS n FROM runs) AS ranked
                  WHERE n > @keep)
            """, null, cancel, ("@empty", Array.Empty<byte>()), ("@keep", (long)keepRecent)), cancel);
    }

    /// <summary>A player's rank on a board (one more than the players faster than them), or null with no time there.</summary>
    public async Task<long?> RankAsync(string leaderboardId, string playerId, CancellationToken cancel)
    {
        await using var connection = await database.OpenConnectionAsync(cancel);
        return await RankAsync(connection, null, leaderboardId, playerId, cancel);
    }

    private static async Task<long?> RankAsync(DbConnection connection, DbTransaction? transaction, string leaderboardId, string playerId, CancellationToken cancel)
    {
        var value = await connection.ScalarAsync(RankQuery, transaction, cancel, ("@board", leaderboardId), ("@player", playerId));
        return value is null ? null : Convert.ToInt64(value);
    }

    /// <summary>Counted on the board's index by time, not ranked over the whole board as the window query would.</summary>
    private const string RankQuery = """
        SELECT (SELECT COUNT(*) FROM best_times AS faster
                WHERE faster.leaderboard_id = mine.leaderboard_id AND faster.centiseconds < mine.centiseconds) + 1
        FROM best_times AS mine
        WHERE mine.leaderboard_id = @board AND mine.player_id = @player
        """;

    /// <summary>
    /// Runs a write in this process's turn to write (SQLite has one writer at a time) and notes whether the database
    /// took it, for health.
    /// </summary>
    private async Task<T> WriteAsync<T>(Func<Task<T>> write, CancellationToken cancel)
    {
        using var turn = await database.WriterTurnAsync(cancel);
        try
        {
            var result = await write();
            database.Writes.Succeeded();
            return result;
        }
        catch (Exception e) when (DatabaseFaults.IsDatabaseFault(e) && !cancel.IsCancellationRequested)
        {
            database.Writes.Failed(DatabaseFaults.Describe(e));
            throw;
        }
    }

    /// <summary>
    /// The fastest players of a board, at most <paramref name="count"/>: from a read of the last second, unless this
    /// process stored a best time since that may belong among them.
    /// </summary>
    public Task<IReadOnlyList<BoardEntry>> TopAsync(string leaderboardId, int count, CancellationToken cancel) =>
        boards.TopAsync(leaderboardId, count, ReadTopAsync, cancel);

    private async Task<List<BoardEntry>> ReadTopAsync(string leaderboardId, int count, CancellationToken cancel)
    {
        await using var connection = await database.OpenConnectionAsync(cancel);
        await using var command = connection.Command("""
            SELECT RANK() OVER (ORDER BY b.centiseconds) AS place, p.id, p.name, b.centiseconds, b.run_id
            FROM best_times AS b JOIN players AS p ON p.id = b.player_id
            WHERE b.leaderboard_id = @board AND NOT EXISTS (SELECT 1 FROM hidden_players AS h WHERE h.player_id = b.player_id)
            ORDER BY b.centiseconds, b.achieved_at, p.id
            LIMIT @count
            """, null, ("@board", leaderboardId), ("@count", count));
        return await ReadEntriesAsync(command, cancel);
    }

    /// <summary>
    /// The part of a board around a player: up to <paramref name="reach"/> entries either side of theirs, in
    /// board order; empty when they have no time there.
    /// </summary>
    public async Task<List<BoardEntry>> AroundAsync(string leaderboardId, string playerId, int reach, CancellationToken cancel)
    {
        await using var connection = await database.OpenConnectionAsync(cancel);
        await using var command = connection.Command("""
            WITH ranked AS (
                SELECT RANK() OVER (ORDER BY b.centiseconds) AS place,
                       ROW_NUMBER() OVER (ORDER BY b.centiseconds, b.achieved_at, p.id) AS position,
                       p.id AS player_id, p.name, b.centiseconds, b.run_id
                FROM best_times AS b JOIN players AS p ON p.id = b.player_id
                WHERE b.leaderboard_id = @board AND NOT EXISTS (SELECT 1 FROM hidden_players AS h WHERE h.player_id = b.player_id)),
            mine AS (SELECT position FROM ranked WHERE player_id = @player)
            SELECT ranked.place, ranked.player_id, ranked.name, ranked.centiseconds, ranked.run_id
            FROM ranked, mine
            WHERE ranked.position BETWEEN mine.position - @reach AND mine.position + @reach
            ORDER BY ranked.position
            """, null, ("@board", leaderboardId), ("@player", playerId), ("@reach", (long)reach));
        return await ReadEntriesAsync(command, cancel);
    }

    public async Task<byte[]?> RecordingAsync(string runId, CancellationToken cancel)
    {
        await using var connection = await database.OpenConnectionAsync(cancel);
        var value = await connection.ScalarAsync("SELECT recording FROM runs WHERE id = @id", null, cancel, ("@id", runId));
        return value as byte[];
    }

    /// <summary>Null when the database answers a query now, else what failed.</summary>
    public async Task<string?> PingAsync(CancellationToken cancel)
    {
        try
        {
            await using var connection = await database.OpenConnectionAsync(cancel);
            return Convert.ToInt32(await connection.ScalarAsync("SELECT 1", null, cancel)) == 1 ? null : "the database answered a query wrongly";
        }
        catch (Exception e) when (e is DbException or InvalidOperationException or TimeoutException or IOException)
        {
            return DatabaseFaults.Describe(e);
        }
    }

    /// <summary>
    /// A run's columns from <c>runs AS r</c>, as <see cref="ReadRun"/> reads them. Whether it is its player's best is
    /// looked up by the best-times key (board, player), not by run id, which has no index: that would read the whole
    /// table for every submission. A row an older server process wrote while this one migrated has no hash: its
    /// recording gives it.
    /// </summary>
    private const string RunColumns = """
        r.id, r.leaderboard_id, r.centiseconds,
        CASE WHEN EXISTS (SELECT 1 FROM best_times AS b
                          WHERE b.leaderboard_id = r.leaderboard_id AND b.player_id = r.player_id AND b.run_id = r.id) THEN 1 ELSE 0 END,
        r.recording_sha256, CASE WHEN r.recording_sha256 IS NULL THEN r.recording END
        """;

    private static async Task<StoredRun?> FindRunAsync(DbConnection connection, DbTransaction? transaction, string playerId, string key, CancellationToken cancel)
    {
        await using var command = connection.Command($"""
            SELECT {RunColumns}
            FROM runs AS r
            WHERE r.player_id = @player AND r.idempotency_key = @key
            """, transaction, ("@player", playerId), ("@key", key));
        await using var reader = await command.ExecuteReaderAsync(cancel);
        return await reader.ReadAsync(cancel) ? ReadRun(reader, 0) : null;
    }

    /// <summary>A run sent before, from the <see cref="RunColumns"/> starting at column <paramref name="first"/>.</summary>
    private static StoredRun ReadRun(DbDataReader reader, int first)
    {
        var sha256 = reader.IsDBNull(first + 4) ? StoredRun.Sha256((byte[])reader.GetValue(first + 5)) : reader.GetString(first + 4);
        return new StoredRun(reader.GetString(first), reader.GetString(first + 1), reader.GetInt64(first + 2),
            Convert.ToInt32(reader.GetValue(first + 3)) == 1, true, sha256);
    }

    private static async Task<List<BoardEntry>> ReadEntriesAsync(DbCommand command, CancellationToken cancel)
    {
        var list = new List<BoardEntry>();
        await using var reader = await command.ExecuteReaderAsync(cancel);
        while (await reader.ReadAsync(cancel))
            list.Add(new BoardEntry(Convert.ToInt64(reader.GetValue(0)), reader.GetString(1), reader.GetString(2), reader.GetInt64(3), reader.GetString(4)));
        return list;
    }

    private long Now() => clock.GetUtcNow().ToUnixTimeMilliseconds();
}
