using System.Data.Common;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.Extensions.Options;
using MilkRun.Server.Storage;

namespace MilkRun.Server.Api;

/// <summary>
/// A request that fails because the database does not answer or refuses it is told so, with what failed (503, try
/// again later), instead of a bare 500; the connection pool reconnects by itself once the database is back, so the server needs no restart.
/// </summary>
public sealed class DatabaseFaultHandler(IProblemDetailsService problems, IOptions<ServerOptions> options, ILogger<DatabaseFaultHandler> log,
    ServerMetrics metrics) : IExceptionHandler
{
    public async ValueTask<bool> TryHandleAsync(HttpContext http, Exception exception, CancellationToken cancel)
    {
        if (!DatabaseFaults.IsDatabaseFault(exception))
            return false;
        var reason = DatabaseFaults.Describe(exception);
        metrics.DatabaseFailed(HttpMethods.IsGet(http.Request.Method) ? "read" : "write");
        log.LogWarning("The database failed {Method} {Path}: {Reason}", http.Request.Method, http.Request.Path, reason);
        http.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
        http.Response.Headers.RetryAfter = options.Value.RetryAfterSeconds.ToString();
        return await problems.TryWriteAsync(new ProblemDetailsContext
        {
            HttpContext = http,
            Exception = exception,
            ProblemDetails = { Status = 503, Title = "Database unavailable", Detail = $"The leaderboards can't be used just now ({reason}); try again shortly." },
        });
    }
}
