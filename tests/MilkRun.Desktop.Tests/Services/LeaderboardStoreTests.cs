/*
 * Exercises LeaderboardStore against real SQLite files: ranking, names stored as plain data, and
 * the messages given for a damaged or locked file. Each test works in a temporary folder of its
 * own, made when the test class is constructed and deleted in Dispose, so no row passes from one
 * test to another. The tests put the database into a state first, through the store, raw bytes or
 * a second connection, and then check what Submit, Top and Find return or throw.
 */
using Microsoft.Data.Sqlite;
using MilkRun.Desktop.Services;

namespace MilkRun.Desktop.Tests.Services;

public sealed class LeaderboardStoreTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("milkrun-boards-").FullName;
    private static readonly DateTime When = new(2025, 6, 1, 9, 30, 0, DateTimeKind.Utc);

    private string DatabasePath => Path.Combine(_folder, LeaderboardStore.FILE_NAME);

    public void Dispose()
    {
        // Pooled connections can keep the database file open after they are closed, which can make
        // deleting the folder fail, so the pools are emptied first.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Each_player_keeps_their_lowest_time_and_equal_times_share_a_rank()
    {
        var store = new LeaderboardStore(DatabasePath);
        Assert.True(store.Submit("b1", "Ada", 5000, When));
        // Submit returns whether the time became the player's best: 6000 after 5000 does not, 4000
        // does.
        Assert.False(store.Submit("b1", "Ada", 6000, When.AddMinutes(1)));
        Assert.True(store.Submit("b1", "Ada", 4000, When.AddMinutes(2)));
        store.Submit("b1", "Bob", 4500, When);
        store.Submit("b1", "Cy", 4500, When.AddMinutes(3));
        // A faster time on another board, which must not show up in b1's ranking.
        store.Submit("b2", "Bob", 100, When);

        Assert.Equal(
            [new LeaderboardEntry(1, "Ada", 4000), new LeaderboardEntry(2, "Bob", 4500), new LeaderboardEntry(2, "Cy", 4500)],
            store.Top("b1", 10));
        Assert.Equal([new LeaderboardEntry(1, "Ada", 4000)], store.Top("b1", 1));
        Assert.Equal(new LeaderboardEntry(2, "Cy", 4500), store.Find("b1", "Cy"));
        Assert.Null(store.Find("b2", "Ada"));
        Assert.Empty(store.Top("nobody-played", 10));
    }

    [Theory]
    [InlineData("Robert'); DROP TABLE best_times;--")]
    [InlineData("\" OR 1=1 --")]
    [InlineData("$board")]
    public void A_player_name_is_only_ever_data(string name)
    {
        var store = new LeaderboardStore(DatabasePath);
        store.Submit("b1", "Ada", 3000, When);

        store.Submit("b1", name, 2000, When);

        Assert.Equal([new LeaderboardEntry(1, name, 2000), new LeaderboardEntry(2, "Ada", 3000)], store.Top("b1", 10));
    }

    [Fact]
    public void A_damaged_file_is_reported_in_words_not_thrown_as_a_database_error()
    {
        // The bytes run 3, 10, 17 and so on, which is not the header of an SQLite file.
        // Constructing the store over them must still succeed; the error is expected from the
        // first call that uses the database.
        File.WriteAllBytes(DatabasePath, Enumerable.Range(0, 4096).Select(i => (byte)(i * 7 + 3)).ToArray());
        var store = new LeaderboardStore(DatabasePath);

        var e = Assert.Throws<LeaderboardException>(() => store.Submit("b1", "Ada", 1, When));
        Assert.Contains("is damaged", e.Message);
        Assert.Contains(DatabasePath, e.Message);
        Assert.Throws<LeaderboardException>(() => store.Top("b1", 5));
    }

    [Fact]
    public void A_file_locked_by_another_program_is_reported_as_locked()
    {
        var store = new LeaderboardStore(DatabasePath);
        store.Submit("b1", "Ada", 1, When);
        // Without pooling, disposing this connection really closes it, which ends the transaction
        // and frees the file before the folder is deleted.
        using var other = new SqliteConnection($"Data Source={DatabasePath};Pooling=False");
        other.Open();
        using (var lockIt = other.CreateCommand())
        {
            // The transaction is left open on purpose: disposing the command does not end it, so
            // the lock still holds when Bob's time is submitted.
            lockIt.CommandText = "BEGIN EXCLUSIVE";
            lockIt.ExecuteNonQuery();
        }

        var e = Assert.Throws<LeaderboardException>(() => store.Submit("b1", "Bob", 2, When));
        Assert.Contains("locked", e.Message);
    }
}
