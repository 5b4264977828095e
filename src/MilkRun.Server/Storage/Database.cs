using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace MilkRun.Server.Storage;

/// <summary>
/// The server's one database: PostgreSQL when a connection string is given, else an embedded SQLite file in the
/// data folder. The server holds no state of its own beside it, so several processes can share one PostgreSQL.
/// </summary>
public sealed class Database : IAsyncDisposable
{
    public const string SQLITE_FILE = "leaderboard-server.db";

    private readonly DbDataSource _source;

    private Database(DbDataSource source, Dialect dialect, string description)
    {
        _source = source;
        Dialect = dialect;
        Description = description;
    }

    public Dialect Dialect { get; }

    /// <summary>Where the data is, without any password, for the log.</summary>
    public string Description { get; }

    public static Database Open(ServerOptions options)
    {
        if (!string.IsNullOrWhiteSpace(options.ConnectionString))
        {
            var builder = new NpgsqlConnectionStringBuilder(options.ConnectionString);
            var source = new NpgsqlDataSourceBuilder(builder.ConnectionString).Build();
            return new Database(source, Dialect.Postgres, $"PostgreSQL database {builder.Database} on {builder.Host}:{builder.Port}");
        }
        Directory.CreateDirectory(options.DataFolder);
        var path = Path.Combine(options.DataFolder, SQLITE_FILE);
        var sqlite = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            // Seconds a statement waits for another writer before giving up.
            DefaultTimeout = 10,
        };
        return new Database(SqliteFactory.Instance.CreateDataSource(sqlite.ToString()), Dialect.Sqlite, "SQLite file " + path);
    }

    public async Task<DbConnection> OpenConnectionAsync(CancellationToken cancel = default)
    {
        var connection = await _source.OpenConnectionAsync(cancel);
        if (Dialect == Dialect.Sqlite)
        {
            await using var pragma = connection.CreateCommand();
            pragma.CommandText = "PRAGMA foreign_keys = ON;";
            await pragma.ExecuteNonQueryAsync(cancel);
        }
        return connection;
    }

    public ValueTask DisposeAsync() => _source.DisposeAsync();
}
