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

    /// <summary>
    /// Connections one process keeps to PostgreSQL when the connection string does not say: PostgreSQL's default
    /// max_connections (100, three kept for superusers) then holds three processes with room for psql and backups.
    /// </summary>
    public const int DEFAULT_POSTGRES_POOL = 30;

    /// <summary>The database file, its write-ahead log and index: the owner's only (they hold token hashes and recordings).</summary>
    private const UnixFileMode OWNER_ONLY_FILE = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private const UnixFileMode OWNER_ONLY_FOLDER = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    private readonly DbDataSource _source;
    private int _maxPages;
    /// <summary>
    /// SQLite takes one writer at a time: writers wait their turn here, without holding a thread, instead of
    /// meeting a locked file and sleeping on a request thread until it frees (which starves the readers too).
    /// </summary>
    private readonly SemaphoreSlim? _writer;

    private Database(DbDataSource source, Dialect dialect, string description, TimeProvider? clock = null)
    {
        _source = source;
        Dialect = dialect;
        Description = description;
        _writer = dialect == Dialect.Sqlite ? new SemaphoreSlim(1, 1) : null;
        Writes = new WriteHealth(clock ?? TimeProvider.System);
    }

    public Dialect Dialect { get; }

    /// <summary>Whether the latest write succeeded, for health.</summary>
    public WriteHealth Writes { get; }

    /// <summary>The SQLite file, or null on PostgreSQL.</summary>
    public string? SqlitePath { get; private init; }

    /// <summary>The connection string, for backups; null on SQLite.</summary>
    public string? PostgresConnectionString { get; private init; }

    /// <summary>Where the data is, without any password, for the log.</summary>
    public string Description { get; }

    public static Database Open(ServerOptions options)
    {
        if (!string.IsNullOrWhiteSpace(options.ConnectionString))
        {
            var builder = new NpgsqlConnectionStringBuilder(options.ConnectionString);
            if (!SaysPoolSize(options.ConnectionString))
                builder.MaxPoolSize = DEFAULT_POSTGRES_POOL;
            // A pooled connection is reset (DISCARD ALL, run by PostgreSQL on the cores the replays need) each time it
            // is taken again; the server keeps no state in its sessions (no SET, temporary tables or LISTEN), so there
            // is nothing to reset. A connection string that says otherwise is kept.
            if (!Says(options.ConnectionString, "NoResetOnClose"))
                builder.NoResetOnClose = true;
            var source = new NpgsqlDataSourceBuilder(builder.ConnectionString).Build();
            return new Database(source, Dialect.Postgres, $"PostgreSQL database {builder.Database} on {builder.Host}:{builder.Port}")
                { PostgresConnectionString = builder.ConnectionString };
        }
        var path = Path.Combine(options.DataFolder, SQLITE_FILE);
        try
        {
            MakeOwnerOnly(options.DataFolder, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The operator's to mend (a volume owned by another user, a file where the folder should be): one line.
            throw new ServerStartException($"The data folder {options.DataFolder} can't hold the database: {e.Message}", e);
        }
        var sqlite = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            // Seconds a statement waits for another writer before giving up.
            DefaultTimeout = 10,
        };
        return new Database(SqliteFactory.Instance.CreateDataSource(sqlite.ToString()), Dialect.Sqlite, "SQLite file " + path)
            { SqlitePath = path, _maxPages = Math.Max(0, options.SqliteMaxPages) };
    }

    /// <summary>
    /// Waits for this process's turn to write (SQLite's one writer); dispose the result to give it up. On PostgreSQL
    /// writers don't wait for each other here.
    /// </summary>
    public async ValueTask<IDisposable?> WriterTurnAsync(CancellationToken cancel)
    {
        if (_writer is null)
            return null;
        await _writer.WaitAsync(cancel);
        return new Turn(_writer);
    }

    private sealed class Turn(SemaphoreSlim writer) : IDisposable
    {
        private int _released;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _released, 1) == 0)
                writer.Release();
        }
    }

    private static bool SaysPoolSize(string connectionString) =>
        Says(connectionString, "MaximumPoolSize") || Says(connectionString, "MaxPoolSize");

    /// <summary>Whether a connection string sets a keyword, however it spaces or cases it.</summary>
    private static bool Says(string connectionString, string keyword)
    {
        var given = new DbConnectionStringBuilder { ConnectionString = connectionString };
        return given.Keys.Cast<string>().Any(k => k.Replace(" ", "").Equals(keyword, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// Makes the folder (the owner's only, when this makes it) and the database file and its companions readable
    /// and writable by the owner alone; SQLite gives the log files it makes later the database file's mode.
    /// </summary>
    private static void MakeOwnerOnly(string folder, string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }
        if (!Directory.Exists(folder))
            Directory.CreateDirectory(folder, OWNER_ONLY_FOLDER);
        if (!File.Exists(path))
        {
            try
            {
                using var _ = new FileStream(path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = OWNER_ONLY_FILE });
            }
            catch (IOException) when (File.Exists(path))
            {
                // Another process made it first; its mode is set below.
            }
        }
        foreach (var file in new[] { path, path + "-wal", path + "-shm", path + "-journal" })
            if (File.Exists(file) && (File.GetUnixFileMode(file) & ~OWNER_ONLY_FILE) != 0)
                File.SetUnixFileMode(file, OWNER_ONLY_FILE);
    }

    public async Task<DbConnection> OpenConnectionAsync(CancellationToken cancel = default)
    {
        var connection = await _source.OpenConnectionAsync(cancel);
        if (Dialect == Dialect.Sqlite)
        {
            await using var pragma = connection.CreateCommand();
            pragma.CommandText = _maxPages > 0 ? $"PRAGMA foreign_keys = ON; PRAGMA max_page_count = {_maxPages};" : "PRAGMA foreign_keys = ON;";
            await pragma.ExecuteNonQueryAsync(cancel);
        }
        return connection;
    }

    public ValueTask DisposeAsync() => _source.DisposeAsync();
}
