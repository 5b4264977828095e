using Microsoft.Data.Sqlite;

namespace MilkRun.Desktop.Services;

/// <summary>
/// The local best-times leaderboards: one SQLite file in the data folder keeping each player's best (lowest)
/// time per leaderboard. Every statement takes its values as parameters, so a player name is only ever data.
/// </summary>
public sealed class LeaderboardStore(string databasePath)
{
    public const string FILE_NAME = "leaderboards.db";

    // How long a statement waits for another program that holds the file, milliseconds; short, as it runs on the frame thread.
    private const int BusyTimeoutMilliseconds = 250;

    public string DatabasePath { get; } = databasePath;

    /// <summary>Keeps the score when it is the player's first on that leaderboard or lower than their best.</summary>
    /// <returns>Whether the score became the player's best.</returns>
    /// <exception cref="LeaderboardException">The database is damaged, locked or cannot be written.</exception>
    public bool Submit(string leaderboardId, string player, long centiseconds, DateTime when)
    {
        return Run(connection =>
        {
            using var command = connection.CreateCommand();
            command.CommandText = """
                INSERT INTO best_times (leaderboard_id, player, centiseconds, recorded_at)
                VALUES ($board, $player, $score, $when)
                ON CONFLICT (leaderboard_id, player) DO UPDATE
                    SET centiseconds = excluded.centiseconds, recorded_at = excluded.recorded_at
                    WHERE excluded.centiseconds < best_times.centiseconds
                """;
            command.Parameters.AddWithValue("$board", leaderboardId);
            command.Parameters.AddWithValue("$player", player);
            command.Parameters.AddWithValue("$score", centiseconds);
            command.Parameters.AddWithValue("$when", when.ToUniversalTime().ToString("O"));
            return command.ExecuteNonQuery() > 0;
        });
    }

    /// <summary>The best times of a leaderboard, fastest first, at most <paramref name="count"/>.</summary>
    /// <exception cref="LeaderboardException">The database is damaged, locked or cannot be read.</exception>
    public List<LeaderboardEntry> Top(string leaderboardId, int count)
    {
        return Run(connection =>
        {
            using var command = connection.CreateCommand();
            command.CommandText = """
                SELECT player, centiseconds,
                       (SELECT COUNT(*) FROM best_times AS faster
                         WHERE faster.leaderboard_id = b.leaderboard_id AND faster.centiseconds < b.centiseconds) + 1
                FROM best_times AS b
                WHERE leaderboard_id = $board
                ORDER BY centiseconds, recorded_at, player
                LIMIT $count
                """;
            command.Parameters.AddWithValue("$board", leaderboardId);
            command.Parameters.AddWithValue("$count", count);
            var list = new List<LeaderboardEntry>();
            using var reader = command.ExecuteReader();
            while (reader.Read())
                list.Add(new LeaderboardEntry(reader.GetInt32(2), reader.GetString(0), reader.GetInt64(1)));
            return list;
        });
    }

    /// <summary>The player's own entry on a leaderboard, or null when they have no time there.</summary>
    /// <exception cref="LeaderboardException">The database is damaged, locked or cannot be read.</exception>
    public LeaderboardEntry? Find(string leaderboardId, string player)
    {
        return Run(connection =>
        {
            using var command = connection.CreateCommand();
            command.CommandText = """
                SELECT centiseconds,
                       (SELECT COUNT(*) FROM best_times AS faster
                         WHERE faster.leaderboard_id = b.leaderboard_id AND faster.centiseconds < b.centiseconds) + 1
                FROM best_times AS b
                WHERE leaderboard_id = $board AND player = $player
                """;
            command.Parameters.AddWithValue("$board", leaderboardId);
            command.Parameters.AddWithValue("$player", player);
            using var reader = command.ExecuteReader();
            return reader.Read() ? new LeaderboardEntry(reader.GetInt32(1), player, reader.GetInt64(0)) : (LeaderboardEntry?)null;
        });
    }

    private T Run<T>(Func<SqliteConnection, T> work)
    {
        try
        {
            var directory = Path.GetDirectoryName(Path.GetFullPath(DatabasePath));
            if (!string.IsNullOrEmpty(directory))
                Directory.CreateDirectory(directory);
            var builder = new SqliteConnectionStringBuilder
            {
                DataSource = DatabasePath,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = false,
                DefaultTimeout = 1,
            };
            using var connection = new SqliteConnection(builder.ToString());
            connection.Open();
            using (var setup = connection.CreateCommand())
            {
                setup.CommandText = $"""
                    PRAGMA busy_timeout = {BusyTimeoutMilliseconds};
                    CREATE TABLE IF NOT EXISTS best_times (
                        leaderboard_id TEXT NOT NULL,
                        player TEXT NOT NULL,
                        centiseconds INTEGER NOT NULL,
                        recorded_at TEXT NOT NULL,
                        PRIMARY KEY (leaderboard_id, player));
                    """;
                setup.ExecuteNonQuery();
            }
            return work(connection);
        }
        catch (SqliteException e)
        {
            throw new LeaderboardException(Explain(e), e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LeaderboardException($"The leaderboards at {DatabasePath} can't be reached: {e.Message}", e);
        }
    }

    private string Explain(SqliteException e) => e.SqliteErrorCode switch
    {
        5 or 6 => $"The leaderboards at {DatabasePath} are locked by another program; try again once it has let go.",
        11 or 26 => $"The leaderboard file {DatabasePath} is damaged. Move it aside and a new one is started.",
        8 or 23 => $"The leaderboard file {DatabasePath} can't be written: {e.Message}",
        13 => $"The disk holding {DatabasePath} is full.",
        _ => $"The leaderboards at {DatabasePath} can't be used: {e.Message}",
    };
}
