/*
 * Puts the server together in two steps that must run in order: Build reads the settings,
 * registers the services and maps the routes, and PrepareAsync then migrates the database and
 * reports on the levels before the app runs. Build fills the gaps in ServerOptions first, because
 * the registrations that follow read them. The private helpers set up proxies and rate limits and
 * word the message for a failed start, which travels as a ServerStartException.
 */
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Options;
using OpenTelemetry.Metrics;
using MilkRun.Server.Accounts;
using MilkRun.Server.Api;
using MilkRun.Server.Levels;
using MilkRun.Server.SharedLevels;
using MilkRun.Server.Storage;
using MilkRun.Server.Verification;

namespace MilkRun.Server;

/// <summary>Builds the leaderboard server: its settings, database, level catalogue, verification pool and API.</summary>
public static class ServerApp
{
    /// <summary>Where the server listens when no --urls or ASPNETCORE_URLS says otherwise.</summary>
    public const string DEFAULT_URL = "http://127.0.0.1:5281";

    /// <summary>Where Prometheus (or any OpenMetrics scraper) reads the measurements.</summary>
    public const string METRICS_PATH = "/metrics";

    /// <param name="configure">For tests: replace services (a verifier, a clock) before the app is built.</param>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        // With ICU on (for names), the machine's locale would otherwise write "12,34 s" in refusals.
        System.Globalization.CultureInfo.DefaultThreadCurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        System.Globalization.CultureInfo.DefaultThreadCurrentUICulture = System.Globalization.CultureInfo.InvariantCulture;
        // Settings beside the program, wherever it is started from.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        // UseUrls would override an address given in the settings, so it is called only when there
        // is none.
        if (string.IsNullOrEmpty(builder.Configuration["urls"]))
            builder.WebHost.UseUrls(DEFAULT_URL);

        // Bound by hand because the values are needed during registration. The completed object is
        // registered below, so injected options show the filled-in defaults too.
        var options = builder.Configuration.GetSection(ServerOptions.SECTION).Get<ServerOptions>() ?? new ServerOptions();
        if (string.IsNullOrWhiteSpace(options.ConnectionString))
            options.ConnectionString = Environment.GetEnvironmentVariable(ServerOptions.DATABASE_VARIABLE) ?? "";
        if (string.IsNullOrWhiteSpace(options.DataFolder))
            options.DataFolder = DefaultDataFolder();
        if (string.IsNullOrWhiteSpace(options.ContentFolder))
            options.ContentFolder = LevelCatalog.FindContentFolder()
                ?? throw new InvalidOperationException("No content folder with levels was found; set LeaderboardServer:ContentFolder.");
        builder.Services.AddSingleton(Options.Create(options));

        // The limit for requests that set none of their own: 1,000,000 recording bytes would allow
        // 1,065,536. Publishing a level raises it for its own request.
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Limits.MaxRequestBodySize = options.MaxRecordingBytes + 64 * 1024);
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = TimeSpan.FromSeconds(30));
        builder.Services.AddProblemDetails();
        builder.Services.AddExceptionHandler<DatabaseFaultHandler>();
        builder.Services.AddSingleton(TimeProvider.System);
        // The factory runs when the database is first asked for, not during Build. The same goes
        // for the level catalogue below; PrepareAsync asks for both.
        builder.Services.AddSingleton(_ => Database.Open(options));
        builder.Services.AddSingleton<BoardCache>();
        builder.Services.AddSingleton<LeaderboardRepository>();
        builder.Services.AddSingleton(s => new HealthMonitor(s.GetRequiredService<LeaderboardRepository>().PingAsync, s.GetRequiredService<TimeProvider>()));
        builder.Services.AddSingleton(_ => new LevelCatalog(options.ContentFolder));
        builder.Services.AddSingleton<IRunVerifier, ReplayVerifier>();
        builder.Services.AddHostedService<RunPruner>();
        builder.Services.AddSingleton<ServerMetrics>();
        builder.Services.AddSingleton<VerificationQueue>();
        if (options.Metrics)
            builder.Services.AddOpenTelemetry().WithMetrics(metrics => metrics
                .AddMeter(ServerMetrics.METER)
                .AddAspNetCoreInstrumentation()
                .AddRuntimeInstrumentation()
                .AddPrometheusExporter());
        // Hosts the very singleton the endpoints are given. Registering the type as a hosted
        // service instead would start a second queue, and work put in the first would wait for
        // ever.
        builder.Services.AddHostedService(services => services.GetRequiredService<VerificationQueue>());
        SharedLevelServices.Add(builder);
        AddRateLimits(builder.Services, options);
        bool behindProxy = !string.IsNullOrWhiteSpace(options.TrustedProxies);
        if (behindProxy)
            AddForwardedHeaders(builder.Services, options);
        if (options.JsonLogs)
        {
            builder.Logging.ClearProviders();
            builder.Logging.AddJsonConsole(json => json.UseUtcTimestamp = true);
        }
        // Runs after the registrations because the last one for a service wins; earlier, a test's
        // replacement would be overridden.
        configure?.Invoke(builder);

        var app = builder.Build();
        // Comes first in the pipeline, so the rate limiter and the publish limit see the client's
        // address instead of the proxy's.
        if (behindProxy)
            app.UseForwardedHeaders();
        app.UseExceptionHandler();
        app.UseStatusCodePages();
        app.UseRateLimiter();
        // Has to keep the same condition as the exporter's registration above, which this endpoint
        // needs.
        if (options.Metrics)
            app.MapPrometheusScrapingEndpoint(METRICS_PATH);
        PlayerEndpoints.Map(app);
        BoardEndpoints.Map(app);
        RunEndpoints.Map(app);
        SharedLevelEndpoints.Map(app);
        return app;
    }

    /// <summary>Brings the schema up to date and logs where the data and levels are; run before the app starts.</summary>
    public static async Task PrepareAsync(WebApplication app)
    {
        var database = app.Services.GetRequiredService<Database>();
        var log = app.Services.GetRequiredService<ILogger<Database>>();
        int before;
        try
        {
            // Returns the schema version found before migrating, for the log line below. Only
            // database faults become a one-line start failure; other exceptions pass through
            // unchanged.
            before = await Migrations.ApplyAsync(database);
        }
        catch (Exception e) when (DatabaseFaults.IsDatabaseFault(e))
        {
            throw new ServerStartException(StartFailure(database, e), e);
        }
        log.LogInformation("Database: {Database}, schema version {Before} -> {Latest}", database.Description, before, Migrations.Latest);
        var levels = app.Services.GetRequiredService<LevelCatalog>();
        // Mistakes in level files are logged but don't stop the start; the remaining levels are
        // served.
        foreach (var problem in levels.Problems)
            log.LogError("A level file is left out: {Problem}", problem);
        log.LogInformation("Proving times against {Count} levels in {Folder}", levels.Levels.Count, levels.ContentFolder);
    }

    /// <summary>One line on why the database can't be used at start, and what to create when PostgreSQL lacks the role or database.</summary>
    private static string StartFailure(Database database, Exception e)
    {
        var reason = DatabaseFaults.Describe(e);
        // No PostgreSQL connection string means another kind of database, for which there is no
        // role to create.
        if (database.PostgresConnectionString is not { } connection)
            return $"The {database.Description} can't be used: {reason}.";
        // Parsed to quote the role and database names only; the password stays out of the message.
        var given = new Npgsql.NpgsqlConnectionStringBuilder(connection);
        // The PostgreSQL error may be the exception itself or the one directly inside it. If it is
        // neither, the state is null and the general message is used.
        var state = (e as Npgsql.PostgresException ?? e.InnerException as Npgsql.PostgresException)?.SqlState;
        return state switch
        {
            // 28000: no such role (or pg_hba.conf refuses it); 28P01: wrong password; 3D000: no such database.
            "28000" or "28P01" or "3D000" =>
                $"The {database.Description} can't be used: {reason}. As PostgreSQL's superuser create the role and its database: " +
                $"createuser --pwprompt {given.Username} && createdb --owner {given.Username} {given.Database} (the README's PostgreSQL steps).",
            _ => $"The {database.Description} can't be used: {reason}.",
        };
    }

    /// <summary>
    /// Client addresses from X-Forwarded-For, but only on connections from the proxies named: anyone else could
    /// claim any address and escape the per-address limits.
    /// </summary>
    private static void AddForwardedHeaders(IServiceCollection services, ServerOptions options)
    {
        var proxies = new List<System.Net.IPAddress>();
        var networks = new List<System.Net.IPNetwork>();
        foreach (var entry in options.TrustedProxies.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (entry.Contains('/') && System.Net.IPNetwork.TryParse(entry, out var network))
                networks.Add(network);
            else if (System.Net.IPAddress.TryParse(entry, out var address))
                proxies.Add(address);
            else
                throw new ServerStartException($"LeaderboardServer:TrustedProxies holds \"{entry}\", which is neither an IP address nor a network (10.0.0.0/8).");
        }
        services.Configure<ForwardedHeadersOptions>(forwarded =>
        {
            forwarded.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
            // The defaults trust loopback; only what the operator named is trusted.
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (var proxy in proxies)
                forwarded.KnownProxies.Add(proxy);
            foreach (var network in networks)
                forwarded.KnownIPNetworks.Add(network);
            // How many X-Forwarded-For entries are followed back, one for each entry named: a
            // proxy and a network give 2, however many addresses the network holds.
            forwarded.ForwardLimit = Math.Max(1, proxies.Count + networks.Count);
        });
    }

    private static void AddRateLimits(IServiceCollection services, ServerOptions options)
    {
        services.AddRateLimiter(limits =>
        {
            limits.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limits.OnRejected = async (context, cancel) =>
            {
                // Rounded up, so a client that waits as told doesn't come back too early: 12.3
                // seconds become 13.
                if (context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var wait))
                    context.HttpContext.Response.Headers.RetryAfter = ((int)Math.Ceiling(wait.TotalSeconds)).ToString();
                await Results.Problem("Too many requests; wait a little and send it again.", statusCode: StatusCodes.Status429TooManyRequests,
                    title: "Too many requests").ExecuteAsync(context.HttpContext);
            };
            // Per player by the token's hash (the token itself is never kept), or per address before sign-in.
            limits.AddPolicy(RunEndpoints.SUBMISSION_POLICY, http => RateLimitPartition.GetFixedWindowLimiter(
                Tokens.FromHeader(http.Request.Headers.Authorization) is { } token ? "player:" + Tokens.Hash(token) : "address:" + http.Connection.RemoteIpAddress,
                _ => new FixedWindowRateLimiterOptions { PermitLimit = options.SubmissionsPerMinute, Window = TimeSpan.FromMinutes(1), QueueLimit = 0 }));
            // There is no token yet at sign-up, so the address alone is counted. With QueueLimit 0
            // a request over the limit is refused at once instead of waiting for the next window.
            limits.AddPolicy(PlayerEndpoints.SIGN_UP_POLICY, http => RateLimitPartition.GetFixedWindowLimiter(
                "address:" + http.Connection.RemoteIpAddress,
                _ => new FixedWindowRateLimiterOptions { PermitLimit = options.SignUpsPerMinute, Window = TimeSpan.FromMinutes(1), QueueLimit = 0 }));
        });
    }

    /// <summary>
    /// XDG_DATA_HOME counts only outside Windows and macOS: /srv/data gives
    /// /srv/data/MilkRun/server. Otherwise the Create option matters, as GetFolderPath returns an
    /// empty string for a folder that doesn't exist yet.
    /// </summary>
    private static string DefaultDataFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) && !OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS()
            ? xdg
            : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        return Path.Combine(root, "MilkRun", "server");
    }
}
