/*
 * Registers the server's GET routes for levels, leaderboards, run recordings and health. Map only
 * wires the handlers up; each runs per request, with its services injected and no state kept in
 * this class. The leaderboard handlers share one path: look the board up, answer 404 if it is
 * unknown, bound the requested size, query the repository, then project the rows into a wire type.
 * Only the around-me route needs a signed-in player.
 */
using Microsoft.Extensions.Options;
using MilkRun.Server.Levels;
using MilkRun.Server.SharedLevels;
using MilkRun.Server.Storage;

namespace MilkRun.Server.Api;

public static class BoardEndpoints
{
    public static void Map(WebApplication app)
    {
        app.MapGet("/api/levels", (LevelCatalog levels) =>
            levels.Levels.Select(l => new LevelResponse(l.level, l.sceneName, l.leaderboardId, l.hash)));

        app.MapGet("/api/leaderboards/{leaderboardId}", async (string leaderboardId, int? top, SharedBoards levels,
            LeaderboardRepository store, IOptions<ServerOptions> options, CancellationToken cancel) =>
        {
            if (await levels.ForReadingAsync(leaderboardId, cancel) is null)
                return UnknownBoard(leaderboardId);
            var entries = await store.TopAsync(leaderboardId, Count(top, options.Value), cancel);
            return Results.Ok(entries.Select(ToResponse));
        });

        app.MapGet("/api/leaderboards/{leaderboardId}/around-me", async (string leaderboardId, int? reach, HttpContext http,
            SharedBoards levels, LeaderboardRepository store, IOptions<ServerOptions> options, CancellationToken cancel) =>
        {
            // The board is checked before the token, so an unknown board gives 404 even to a
            // caller who is not signed in.
            if (await levels.ForReadingAsync(leaderboardId, cancel) is null)
                return UnknownBoard(leaderboardId);
            var player = await SignedIn.PlayerAsync(http, store, cancel);
            if (player is null)
                return SignedIn.Refusal();
            // A missing reach counts as 5 and a negative one as 0. The upper bound is half the
            // board maximum by integer division: a maximum of 25 caps reach at 12.
            int either = Math.Clamp(reach ?? 5, 0, options.Value.MaxBoardEntries / 2);
            var entries = await store.AroundAsync(leaderboardId, player.id, either, cancel);
            return Results.Ok(entries.Select(ToResponse));
        });

        // For people and scripts: a board readable without the game.
        app.MapGet("/leaderboards/{leaderboardId}", async (string leaderboardId, int? top, SharedBoards levels,
            LeaderboardRepository store, IOptions<ServerOptions> options, CancellationToken cancel) =>
        {
            if (await levels.ForReadingAsync(leaderboardId, cancel) is null)
                return UnknownBoard(leaderboardId);
            var entries = await store.TopAsync(leaderboardId, Count(top, options.Value), cancel);
            // Dividing by 100.0 keeps the hundredths (1234 becomes 12.34), where an integer
            // division would drop them. PublicEntry also leaves out the player and run ids.
            return Results.Ok(entries.Select(e => new PublicEntry(e.rank, e.name, e.centiseconds / 100.0)));
        });

        app.MapGet("/api/runs/{runId}/recording", async (string runId, LeaderboardRepository store, CancellationToken cancel) =>
        {
            // Upper-case hex is refused too, and a malformed id gets 400 without a query.
            if (runId.Length != 32 || !runId.All(char.IsAsciiHexDigitLower))
                return Results.Problem("A run id is 32 hex digits.", statusCode: StatusCodes.Status400BadRequest, title: "Bad run id");
            var bytes = await store.RecordingAsync(runId, cancel);
            // Null and an empty array mean different things here: no such run (404) against a run
            // whose recording is gone (410). The empty case must stay ahead of the catch-all, or
            // it would be sent as an empty file.
            return bytes switch
            {
                null => Results.Problem($"No run {runId} is stored.", statusCode: StatusCodes.Status404NotFound, title: "No such run"),
                { Length: 0 } => Results.Problem($"The recording of run {runId} was dropped: it is no longer its player's best or among their latest.",
                    statusCode: StatusCodes.Status410Gone, title: "Recording dropped"),
                _ => Results.File(bytes, "application/octet-stream", runId + ".mrrun"),
            };
        });

        // Healthy only while the database answers and took the latest write: it can answer reads and refuse every write.
        app.MapGet("/health", async (HealthMonitor monitor, Database database, CancellationToken cancel) =>
        {
            var dialect = database.Dialect.ToString();
            // A non-null result is the reason the database can't be reached; it is reported ahead
            // of any failed write.
            if (await monitor.UnreachableAsync(cancel) is { } unreachable)
                return Results.Json(new HealthResponse("database unreachable", dialect, unreachable), statusCode: StatusCodes.Status503ServiceUnavailable);
            if (database.Writes.Failure is { } failed)
                return Results.Json(new HealthResponse("degraded", dialect, "the latest write failed: " + failed), statusCode: StatusCodes.Status503ServiceUnavailable);
            return Results.Ok(new HealthResponse("ok", dialect, null));
        });
    }

    /// <summary>
    /// Also used by the run submission route, so reading from and submitting to an unknown board
    /// get the same answer.
    /// </summary>
    public static IResult UnknownBoard(string leaderboardId) =>
        Results.Problem($"No level reports to a board \"{leaderboardId}\" on this server.", statusCode: StatusCodes.Status404NotFound, title: "No such board");

    /// <summary>
    /// A missing top gives 10, and 0 or less gives 1. Math.Clamp throws when its bounds cross, so
    /// MaxBoardEntries must be at least 1.
    /// </summary>
    private static int Count(int? top, ServerOptions options) => Math.Clamp(top ?? 10, 1, options.MaxBoardEntries);

    private static EntryResponse ToResponse(BoardEntry e) => new(e.rank, e.playerId, e.name, e.centiseconds, e.runId);
}
