using System.Data.Common;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.Extensions.Options;

namespace MilkRun.Server.Api;

/// <summary>
/// A request that fails because the database does not answer is told so (503, try again later) instead of a bare
/// 500; the connection pool reconnects by itself once the database is back, so the server needs no restart.
/// </summary>
public sealed class DatabaseFaultHandler(IProblemDetailsService problems, IOptions<ServerOptions> options, ILogger<DatabaseFaultHandler> log) : IExceptionHandler
{
    public async ValueTask<bool> TryHandleAsync(HttpContext http, Exception exception, CancellationToken cancel)
    {
        if (!IsDatabaseFault(exception))
            return false;
        log.LogWarning("The database did not answer {Method} {Path}: {Reason}", http.Request.Method, http.Request.Path, exception.Message);
        http.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
        http.Response.Headers.RetryAfter = options.Value.RetryAfterSeconds.ToString();
        return await problems.TryWriteAsync(new ProblemDetailsContext
        {
            HttpContext = http,
            Exception = exception,
            ProblemDetails = { Status = 503, Title = "Database unavailable", Detail = "The leaderboards can't be reached just now; try again shortly." },
        });
    }

    private static bool IsDatabaseFault(Exception e) => e switch
    {
        DbException or TimeoutException => true,
        InvalidOperationException { InnerException: { } inner } => IsDatabaseFault(inner),
        _ => e.InnerException is { } cause && IsDatabaseFault(cause),
    };
}
