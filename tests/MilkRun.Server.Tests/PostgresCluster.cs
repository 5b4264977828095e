using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace MilkRun.Server.Tests;

/// <summary>
/// A throwaway PostgreSQL cluster for the tests: made with initdb in a temporary folder, started with pg_ctl on a
/// free loopback port (as the postgres user when the tests run as root, since PostgreSQL refuses root), and
/// stopped and deleted at the end. MILKRUN_TEST_POSTGRES names an existing database instead. When neither is at
/// hand, <see cref="Unavailable"/> says why and the tests that need it skip.
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    public const string VARIABLE = "MILKRUN_TEST_POSTGRES";

    /// <summary>
    /// The one role that signs in with a password (every other is trusted), for what must pass one on to another
    /// program; a test makes it with <see cref="NewPasswordDatabase"/>.
    /// </summary>
    public const string PASSWORD_ROLE = "milkrun_password";

    private readonly string? _folder;
    private readonly string? _bin;
    private readonly bool _asPostgresUser;
    private int _databases;

    public PostgresCluster()
    {
        if (Environment.GetEnvironmentVariable(VARIABLE) is { Length: > 0 } given)
        {
            _given = given;
            return;
        }
        _bin = FindBin();
        if (_bin is null)
        {
            Unavailable = "PostgreSQL is not installed (no initdb under /usr/lib/postgresql); .ci/run installs it, or set " + VARIABLE;
            return;
        }
        _asPostgresUser = Environment.UserName == "root";
        _folder = Path.Combine(Path.GetTempPath(), "milkrun-pg-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(_folder);
        Port = ServerProcess.FreeLoopbackPort();
        try
        {
            if (_asPostgresUser)
                Run("chown", $"postgres {_folder}", asPostgres: false);
            Run(Path.Combine(_bin, "initdb"), $"-D {_folder}/data -U milkrun -A trust -E UTF8 --no-locale", asPostgres: _asPostgresUser);
            // The first line that matches decides: this role must give its password, the rest are trusted.
            var hba = Path.Combine(_folder, "data", "pg_hba.conf");
            File.WriteAllText(hba, $"host all {PASSWORD_ROLE} 127.0.0.1/32 scram-sha-256\n" + File.ReadAllText(hba));
            Run(Path.Combine(_bin, "pg_ctl"), $"-D {_folder}/data -l {_folder}/log.txt -w -t 30 -o \"-p {Port} -k {_folder} -c listen_addresses=127.0.0.1 -c fsync=off\" start", asPostgres: _asPostgresUser);
            _started = true;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            Unavailable = "A throwaway PostgreSQL could not be started: " + e.Message;
        }
    }

    private readonly string? _given;
    private readonly bool _started;

    /// <summary>Why there is no database for the tests, or null when there is.</summary>
    public string? Unavailable { get; }

    public int Port { get; }

    /// <summary>A new empty database on the cluster, so each test starts from nothing.</summary>
    public string NewDatabase()
    {
        var admin = _given ?? ConnectionString("postgres");
        var name = "milkrun_" + Interlocked.Increment(ref _databases) + "_" + Guid.NewGuid().ToString("N")[..6];
        // Unpooled: a test may have restarted the cluster since the last database was made.
        using (var connection = new Npgsql.NpgsqlConnection(new Npgsql.NpgsqlConnectionStringBuilder(admin) { Pooling = false }.ConnectionString))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "CREATE DATABASE " + name;
            command.ExecuteNonQuery();
        }
        return new Npgsql.NpgsqlConnectionStringBuilder(admin) { Database = name }.ConnectionString;
    }

    /// <summary>The password of <see cref="PASSWORD_ROLE"/>, new for each cluster.</summary>
    public string Password { get; } = Guid.NewGuid().ToString("N");

    /// <summary>
    /// A new empty database owned by <see cref="PASSWORD_ROLE"/>, which signs in with <see cref="Password"/> only;
    /// null on a database that was given (its sign-in rules are not the tests').
    /// </summary>
    public string? NewPasswordDatabase()
    {
        if (!_started)
            return null;
        var name = "milkrun_pw_" + Interlocked.Increment(ref _databases) + "_" + Guid.NewGuid().ToString("N")[..6];
        using (var connection = new Npgsql.NpgsqlConnection(ConnectionString("postgres") + ";Pooling=false"))
        {
            connection.Open();
            lock (_databasesLock)
            {
                foreach (var statement in new[]
                {
                    $"DO $$ BEGIN IF NOT EXISTS (SELECT FROM pg_roles WHERE rolname = '{PASSWORD_ROLE}') THEN CREATE ROLE {PASSWORD_ROLE} LOGIN PASSWORD '{Password}'; END IF; END $$",
                    $"CREATE DATABASE {name} OWNER {PASSWORD_ROLE}",
                })
                {
                    using var command = connection.CreateCommand();
                    command.CommandText = statement;
                    command.ExecuteNonQuery();
                }
            }
        }
        return $"Host=127.0.0.1;Port={Port};Username={PASSWORD_ROLE};Password={Password};Database={name};Timeout=5;Command Timeout=15";
    }

    private readonly Lock _databasesLock = new();

    public string ConnectionString(string database) =>
        $"Host=127.0.0.1;Port={Port};Username=milkrun;Database={database};Pooling=true;Timeout=5;Command Timeout=15";

    /// <summary>Stops the cluster (a fault test) or starts it again.</summary>
    public void Stop() => Run(Path.Combine(_bin!, "pg_ctl"), $"-D {_folder}/data -w -t 30 -m fast stop", asPostgres: _asPostgresUser);

    public void Start() => Run(Path.Combine(_bin!, "pg_ctl"), $"-D {_folder}/data -l {_folder}/log.txt -w -t 30 -o \"-p {Port} -k {_folder} -c listen_addresses=127.0.0.1 -c fsync=off\" start", asPostgres: _asPostgresUser);

    public bool CanStopAndStart => _started;

    public void Dispose()
    {
        if (_started)
        {
            try
            {
                Stop();
            }
            catch (InvalidOperationException)
            {
                // Already stopped by a test.
            }
        }
        if (_folder is not null)
        {
            try
            {
                Directory.Delete(_folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static string? FindBin()
    {
        const string root = "/usr/lib/postgresql";
        if (!Directory.Exists(root))
            return null;
        return Directory.GetDirectories(root).Select(d => Path.Combine(d, "bin"))
            .Where(b => File.Exists(Path.Combine(b, "initdb"))).OrderDescending().FirstOrDefault();
    }


    private static void Run(string program, string arguments, bool asPostgres)
    {
        var start = asPostgres
            ? new ProcessStartInfo("runuser", $"-u postgres -- {program} {arguments}")
            : new ProcessStartInfo(program, arguments);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.WorkingDirectory = "/";
        using var process = Process.Start(start) ?? throw new InvalidOperationException(program + " did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException(program + " did not finish within a minute");
        }
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(program)} exited with {process.ExitCode}: {errors.Result.Trim()} {output.Result.Trim()}");
    }
}
