using System.Data.Common;

namespace MilkRun.Server.Storage;

/// <summary>
/// The queries of shared levels. A level is keyed by its file's SHA-256, so its board and runs hang off a file
/// that can never change under them; a new version is a new level.
/// </summary>
public sealed class SharedLevelRepository(Database database, TimeProvider clock)
{
    private const string Columns = """
        l.seq, l.id, l.title, l.creator_id, p.name, l.width, l.height, l.verdict,
        l.fastest_centiseconds, (SELECT MIN(b.centiseconds) FROM best_times AS b WHERE b.leaderboard_id = 'shared.' || l.id),
        l.star1_centiseconds, l.star2_centiseconds, l.star3_centiseconds, l.plays, l.likes, l.state, l.created_at,
        (SELECT b.centiseconds FROM best_times AS b WHERE b.leaderboard_id = 'shared.' || l.id AND b.player_id = @player)
        """;

    /// <summary>Stores a new level; when its file is published already, stores nothing and answers that level.</summary>
    public async Task<(bool added, SharedLevelRow level)> PublishAsync(string id, string creatorId, string title, byte[] file, int width, int height,
        string verdict, long fastestCentiseconds, (long one, long two, long three) stars, CancellationToken cancel)
    {
        await using var connection = await database.OpenConnectionAsync(cancel);
        int added = await connection.ExecuteAsync("""
            INSERT INTO shared_levels (id, creator_id, title, file, width, height, verdict, fastest_centiseconds,
                star1_centiseconds, star2_centiseconds, star3_centiseconds, listed, created_at)
            VALUES (@id, @creator, @title, @file, @width, @height, @verdict, @fastest, @one, @two, @three,
                CASE WHEN EXISTS (SELECT 1 FROM hidden_players WHERE player_id = @creator) THEN 0 ELSE 1 END, @now)
            ON CONFLICT (id) DO NOTHING
            """, null, cancel,
            ("@id", id), ("@creator", creatorId), ("@title", title), ("@file", file), ("@width", width), ("@height", height),
            ("@verdict", verdict), ("@fastest", fastestCentiseconds), ("@one", stars.one), ("@two", stars.two), ("@three", stars.three), ("@now", Now()));
        var level = await FindAsync(connection, id, creatorId, cancel)
            ?? throw new InvalidOperationException("A shared level was neither stored nor found.");
        return (added == 1, level);
    }

    /// <summary>A level in any state, with the asking player's best; null when no such file was ever published.</summary>
    public async Task<SharedLevelRow?> FindAsync(string id, string? playerId, CancellationToken cancel)
    {
        await using var connection = await database.OpenConnectionAsync(cancel);
        return await FindAsync(connection, id, playerId, cancel);
    }

    /// <summary>A level's file and state; null when no such file was ever published.</summary>
    public async Task<(byte[] file, string state)?> FileAsync(string id, CancellationToken cancel)
    {
        await using var connection = await database.OpenConnectionAsync(cancel);
        await using var command = connection.Command("SELECT file, state, listed FROM shared_levels WHERE id = @id", null, ("@id", id));
        await using var reader = await command.ExecuteReaderAsync(cancel);
        if (!await reader.ReadAsync(cancel))
            return null;
        // A level whose creator is hidden is as good as hidden itself.
        string state = reader.GetString(1) == SharedLevelRow.PUBLISHED && Convert.ToInt32(reader.GetValue(2)) == 0 ? SharedLevelRow.HIDDEN : reader.GetString(1);
        return ((byte[])reader.GetValue(0), state);
    }

    /// <summary>
    /// One page of the listed levels in the order asked, after the level the cursor names: a keyset page, which
    /// costs the same far down the list as at its top.
    /// </summary>
    public async Task<List<SharedLevelRow>> PageAsync(SharedLevelOrder order, (long value, long seq)? after, int count, string? playerId, CancellationToken cancel)
    {
        // Chosen from the enum, never from the request's text.
        string key = order switch
        {
            SharedLevelOrder.MostPlayed => "l.plays",
            SharedLevelOrder.BestRated => "l.likes",
            _ => "l.seq",
        };
        string from = after is null ? "" : order == SharedLevelOrder.Newest ? "AND l.seq < @seq" : $"AND ({key}, l.seq) < (@value, @seq)";
        string orderBy = order == SharedLevelOrder.Newest ? "l.seq DESC" : $"{key} DESC, l.seq DESC";
        await using var connection = await database.OpenConnectionAsync(cancel);
        await using var command = connection.Command($"""
            SELECT {Columns}
            FROM shared_levels AS l JOIN players AS p ON p.id = l.creator_id
            WHERE l.listed = 1 {from}
            ORDER BY {orderBy}
            LIMIT @count
            """, null, ("@player", playerId ?? ""), ("@value", after?.value ?? 0L), ("@seq", after?.seq ?? 0L), ("@count", (long)count));
        return await ReadAsync(command, cancel);
    }

    /// <summary>The player's like of a listed level, once; the level's likes after, or null without such a level.</summary>
    public Task<long?> LikeAsync(string id, string playerId, CancellationToken cancel) => CountOnceAsync("shared_likes", "likes", id, playerId, cancel);

    /// <summary>Counts the player's first play of a listed level; the level's plays after, or null without such a level.</summary>
    public Task<long?> CountPlayAsync(string id, string playerId, CancellationToken cancel) => CountOnceAsync("shared_plays", "plays", id, playerId, cancel);

    /// <summary>Keeps a player's report of a level (a second one replaces the first); false without such a listed level.</summary>
    public async Task<bool> ReportAsync(string id, string playerId, string reason, CancellationToken cancel)
    {
        await using var connection = await database.OpenConnectionAsync(cancel);
        if (!await IsListedAsync(connection, null, id, cancel))
            return false;
        await connection.ExecuteAsync("""
            INSERT INTO shared_reports (level_id, player_id, reason, created_at) VALUES (@id, @player, @reason, @now)
            ON CONFLICT (level_id, player_id) DO UPDATE SET reason = excluded.reason, created_at = excluded.created_at
            """, null, cancel, ("@id", id), ("@player", playerId), ("@reason", reason), ("@now", Now()));
        return true;
    }

    /// <summary>Reports kept of a level, for operators: reason and when, newest first.</summary>
    public async Task<List<(string playerId, string reason)>> ReportsAsync(string id, CancellationToken cancel)
    {
        await using var connection = await database.OpenConnectionAsync(cancel);
        await using var command = connection.Command("SELECT player_id, reason FROM shared_reports WHERE level_id = @id ORDER BY created_at DESC", null, ("@id", id));
        await using var reader = await command.ExecuteReaderAsync(cancel);
        var list = new List<(string, string)>();
        while (await reader.ReadAsync(cancel))
            list.Add((reader.GetString(0), reader.GetString(1)));
        return list;
    }

    /// <summary>Takes a published level off the lists at its creator's asking; false when it is not theirs or not published.</summary>
    public async Task<bool> UnpublishAsync(string id, string creatorId, CancellationToken cancel)
    {
        await using var connection = await database.OpenConnectionAsync(cancel);
        return await connection.ExecuteAsync($"""
            UPDATE shared_levels SET state = '{SharedLevelRow.UNPUBLISHED}', listed = 0
            WHERE id = @id AND creator_id = @creator AND state = '{SharedLevelRow.PUBLISHED}'
            """, null, cancel, ("@id", id), ("@creator", creatorId)) == 1;
    }

    /// <summary>
    /// Hides the one level whose id is or starts with <paramref name="idOrPrefix"/> (8 hex digits at least, as it is
    /// shown); answers the full id, or null when none or several match.
    /// </summary>
    public async Task<string?> HideLevelAsync(string idOrPrefix, CancellationToken cancel)
    {
        if (idOrPrefix.Length is < 8 or > 64 || !idOrPrefix.All(char.IsAsciiHexDigitLower))
            return null;
        await using var connection = await database.OpenConnectionAsync(cancel);
        var ids = new List<string>();
        // A prefix of hex digits only, checked above, so the pattern holds no wildcard of its own.
        await using (var command = connection.Command("SELECT id FROM shared_levels WHERE id LIKE @prefix LIMIT 2", null, ("@prefix", idOrPrefix + "%")))
        await using (var reader = await command.ExecuteReaderAsync(cancel))
            while (await reader.ReadAsync(cancel))
                ids.Add(reader.GetString(0));
        if (ids.Count != 1)
            return null;
        await connection.ExecuteAsync($"UPDATE shared_levels SET state = '{SharedLevelRow.HIDDEN}', listed = 0 WHERE id = @id", null, cancel, ("@id", ids[0]));
        return ids[0];
    }

    /// <summary>Hides a player: their levels leave every list and their times every board. False when there is no such player.</summary>
    public async Task<bool> HidePlayerAsync(string playerId, CancellationToken cancel)
    {
        await using var connection = await database.OpenConnectionAsync(cancel);
        await using var transaction = await connection.BeginTransactionAsync(cancel);
        if (await connection.ScalarAsync("SELECT id FROM players WHERE id = @id", transaction, cancel, ("@id", playerId)) is null)
            return false;
        await connection.ExecuteAsync("INSERT INTO hidden_players (player_id, hidden_at) VALUES (@id, @now) ON CONFLICT (player_id) DO NOTHING",
            transaction, cancel, ("@id", playerId), ("@now", Now()));
        await connection.ExecuteAsync("UPDATE shared_levels SET listed = 0 WHERE creator_id = @id", transaction, cancel, ("@id", playerId));
        await transaction.CommitAsync(cancel);
        return true;
    }

    private async Task<long?> CountOnceAsync(string table, string column, string id, string playerId, CancellationToken cancel)
    {
        await using var connection = await database.OpenConnectionAsync(cancel);
        await using var transaction = await connection.BeginTransactionAsync(cancel);
        if (!await IsListedAsync(connection, transaction, id, cancel))
            return null;
        // Both names come from the two callers above, never from a request.
        int added = await connection.ExecuteAsync($"""
            INSERT INTO {table} (level_id, player_id, created_at) VALUES (@id, @player, @now)
            ON CONFLICT (level_id, player_id) DO NOTHING
            """, transaction, cancel, ("@id", id), ("@player", playerId), ("@now", Now()));
        if (added == 1)
            await connection.ExecuteAsync($"UPDATE shared_levels SET {column} = {column} + 1 WHERE id = @id", transaction, cancel, ("@id", id));
        var count = Convert.ToInt64(await connection.ScalarAsync($"SELECT {column} FROM shared_levels WHERE id = @id", transaction, cancel, ("@id", id)));
        await transaction.CommitAsync(cancel);
        return count;
    }

    private static async Task<bool> IsListedAsync(DbConnection connection, DbTransaction? transaction, string id, CancellationToken cancel) =>
        await connection.ScalarAsync("SELECT 1 FROM shared_levels WHERE id = @id AND listed = 1", transaction, cancel, ("@id", id)) is not null;

    private static async Task<SharedLevelRow?> FindAsync(DbConnection connection, string id, string? playerId, CancellationToken cancel)
    {
        await using var command = connection.Command($"""
            SELECT {Columns}
            FROM shared_levels AS l JOIN players AS p ON p.id = l.creator_id
            WHERE l.id = @id
            """, null, ("@id", id), ("@player", playerId ?? ""));
        var rows = await ReadAsync(command, cancel);
        return rows.FirstOrDefault();
    }

    private static async Task<List<SharedLevelRow>> ReadAsync(DbCommand command, CancellationToken cancel)
    {
        var list = new List<SharedLevelRow>();
        await using var reader = await command.ExecuteReaderAsync(cancel);
        while (await reader.ReadAsync(cancel))
        {
            long stored = reader.GetInt64(8);
            long fastest = reader.IsDBNull(9) ? stored : Math.Min(stored, Convert.ToInt64(reader.GetValue(9)));
            list.Add(new SharedLevelRow(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetString(4),
                Convert.ToInt32(reader.GetValue(5)), Convert.ToInt32(reader.GetValue(6)), reader.GetString(7), fastest,
                reader.GetInt64(10), reader.GetInt64(11), reader.GetInt64(12), reader.GetInt64(13), reader.GetInt64(14),
                reader.GetString(15), reader.GetInt64(16), reader.IsDBNull(17) ? null : Convert.ToInt64(reader.GetValue(17))));
        }
        return list;
    }

    private long Now() => clock.GetUtcNow().ToUnixTimeMilliseconds();
}
