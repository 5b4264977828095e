namespace MilkRun.Server;

/// <summary>
/// The server's settings, bound from the "LeaderboardServer" section of the configuration (appsettings.json,
/// environment variables such as <c>LeaderboardServer__Workers=4</c>, or the command line).
/// </summary>
public sealed class ServerOptions
{
    public const string SECTION = "LeaderboardServer";

    /// <summary>The environment variable that points the server at PostgreSQL, beside the setting.</summary>
    public const string DATABASE_VARIABLE = "MILKRUN_SERVER_DATABASE";

    /// <summary>Where the embedded database lives when no connection string is given.</summary>
    public string DataFolder { get; set; } = "";

    /// <summary>A PostgreSQL connection string ("Host=…;Database=…"); empty for the embedded SQLite file.</summary>
    public string ConnectionString { get; set; } = "";

    /// <summary>The content folder whose levels and deployment settings times are proved against.</summary>
    public string ContentFolder { get; set; } = "";

    /// <summary>Verifications run at once; 0 means one per core.</summary>
    public int Workers { get; set; }

    /// <summary>Verification workers run at a lower priority than requests (Linux), so reads stay quick while every core replays.</summary>
    public bool LowerWorkerPriority { get; set; } = true;

    /// <summary>
    /// Submissions waiting for a worker, all players together, before the server answers 503: enough that players told
    /// to come back together (Retry-After) find work queued instead of idle workers; at about 1.5 ms a replay it is a
    /// few tens of milliseconds of work across the workers.
    /// </summary>
    public int QueueCapacity { get; set; } = 256;

    /// <summary>One player's submissions waiting for a worker before the server answers that player 429.</summary>
    public int AccountQueueCapacity { get; set; } = 8;

    /// <summary>One player's runs replayed at once; the rest wait their turn while other players' runs are served.</summary>
    public int AccountReplaysAtOnce { get; set; } = 1;

    /// <summary>
    /// Replay CPU seconds a player may use at once (a full budget); a run is replayed only while some is left, and
    /// is charged what its replay cost. Honest runs cost milliseconds each.
    /// </summary>
    public double AccountReplayBurstSeconds { get; set; } = 3;

    /// <summary>Replay CPU seconds a minute a player's budget refills by.</summary>
    public double AccountReplaySecondsPerMinute { get; set; } = 3;

    /// <summary>Replay CPU seconds the players of one client address may use at once, all together.</summary>
    public double AddressReplayBurstSeconds { get; set; } = 20;

    /// <summary>Replay CPU seconds a minute one address's budget refills by.</summary>
    public double AddressReplaySecondsPerMinute { get; set; } = 10;

    /// <summary>Accepted submissions per player per minute; more are answered 429.</summary>
    public int SubmissionsPerMinute { get; set; } = 30;

    /// <summary>Sign-ups per client address per minute.</summary>
    public int SignUpsPerMinute { get; set; } = 10;

    /// <summary>The largest recording accepted, bytes.</summary>
    public int MaxRecordingBytes { get; set; } = 256 * 1024;

    /// <summary>
    /// The longest level time a run may claim, seconds: a replay costs up to its claimed time in steps, so this
    /// bounds what one submission can cost (half an hour is some 0.3 s of CPU, and far slower than any board).
    /// </summary>
    public int MaxClaimSeconds { get; set; } = 1800;

    /// <summary>The most entries one board request returns.</summary>
    public int MaxBoardEntries { get; set; } = 100;

    /// <summary>Each player keeps the recordings of their best run per board and of this many latest runs; older ones are dropped.</summary>
    public int KeepRecentRunsPerPlayer { get; set; } = 20;

    /// <summary>Seconds between two passes dropping old recordings; 0 keeps every recording.</summary>
    public double PruneEverySeconds { get; set; } = 300;

    /// <summary>For fault tests: each replay waits this long first, so a test can stop the server mid-submission.</summary>
    public int VerifyDelayMilliseconds { get; set; }

    /// <summary>
    /// The TLS proxies in front of the server, comma-separated addresses or networks (10.0.0.0/8): a request from one of
    /// them counts as coming from the address its X-Forwarded-For names, for the per-address limits. Empty: none.
    /// </summary>
    public string TrustedProxies { get; set; } = "";

    /// <summary>Measurements at /metrics in Prometheus's format (requests, the verification queue, verdicts, replay CPU, database errors).</summary>
    public bool Metrics { get; set; } = true;

    /// <summary>Log lines as JSON objects, one a line, for log collectors.</summary>
    public bool JsonLogs { get; set; }

    /// <summary>For fault tests: the most pages (4 KiB) the SQLite file may grow to, 0 for no cap, as a full disk would stop it.</summary>
    public int SqliteMaxPages { get; set; }

    /// <summary>Seconds a 503 (or a 429 for a full line of one's own) asks the client to wait before trying again.</summary>
    public int RetryAfterSeconds { get; set; } = 2;
}
