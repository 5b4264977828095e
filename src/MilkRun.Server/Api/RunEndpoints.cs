using Microsoft.Extensions.Options;
using MilkRun.Server.SharedLevels;
using MilkRun.Server.Storage;
using MilkRun.Server.Verification;

namespace MilkRun.Server.Api;

public static class RunEndpoints
{
    public const string SUBMISSION_POLICY = "submissions";

    public static void Map(WebApplication app)
    {
        // The body is the recording itself; the claimed time and the client's key for this sending ride beside it.
        app.MapPost("/api/leaderboards/{leaderboardId}/runs", async (string leaderboardId, long? claimedCentiseconds,
            HttpContext http, SharedBoards levels, LeaderboardRepository store, VerificationQueue queue,
            IOptions<ServerOptions> options, ILogger<VerificationQueue> log, CancellationToken cancel) =>
        {
            // Who sent it and what they sent under its key before, in one query; the answers keep their order.
            string? key = http.Request.Headers[Headers.IDEMPOTENCY_KEY];
            var (player, earlier) = Headers.IsValidKey(key)
                ? await SignedIn.PlayerAndRunAsync(http, store, key!, cancel)
                : (await SignedIn.PlayerAsync(http, store, cancel), null);
            if (player is null)
                return SignedIn.Refusal();
            if (await levels.ForSubmissionAsync(leaderboardId, cancel) is not { } level)
                return BoardEndpoints.UnknownBoard(leaderboardId);
            if (!Headers.IsValidKey(key))
                return Bad($"An {Headers.IDEMPOTENCY_KEY} header of 1 to 64 letters, digits, '-' or '_' is needed.");
            if (claimedCentiseconds is not (> 0 and < 100L * 3600 * 24))
                return Bad("claimedCentiseconds must be a time in hundredths of a second, above 0 and under a day.");
            if (claimedCentiseconds > options.Value.MaxClaimSeconds * 100L)
                return Results.Problem($"A run may claim at most {options.Value.MaxClaimSeconds} s; slower times go on no board.",
                    statusCode: StatusCodes.Status422UnprocessableEntity, title: "The claimed time is too long");

            byte[]? recording;
            try
            {
                recording = await ReadBodyAsync(http.Request, options.Value.MaxRecordingBytes, cancel);
            }
            catch (Exception e) when (ClientGone(http, e))
            {
                // Nobody is left to answer; one quiet line instead of a stack trace per dropped client.
                log.LogInformation("A client of player {PlayerId} hung up while sending a run for {Leaderboard}", player.id, leaderboardId);
                return Results.Empty;
            }
            catch (BadHttpRequestException e)
            {
                return Results.Problem("The body can't be read: " + e.Message, statusCode: e.StatusCode, title: "Bad request body");
            }
            if (recording is null)
                return Results.Problem($"A recording is 1 to {options.Value.MaxRecordingBytes} bytes.", statusCode: StatusCodes.Status413PayloadTooLarge, title: "Recording too large or empty");

            // A retry of a sending already stored answers as that one did, without replaying it again; another
            // run under the same key is refused, not answered with the first.
            var recordingSha256 = StoredRun.Sha256(recording);
            if (earlier is not null)
                return earlier.IsSentAgain(leaderboardId, claimedCentiseconds.Value, recordingSha256)
                    ? await AnswerAsync(earlier, player.id, store, cancel)
                    : KeyUsed(key!);

            // Served in turn with other players' runs and charged to this player and address; a client that hangs up
            // takes its run out of the queue, or stops its replay.
            RunVerdict proved;
            try
            {
                proved = await queue.Submit(new RunSubmission(level, claimedCentiseconds.Value, recording), player.id,
                    http.Connection.RemoteIpAddress?.ToString() ?? "", cancel);
            }
            catch (QueueRefusedException e)
            {
                http.Response.Headers.RetryAfter = e.Refusal.retryAfterSeconds.ToString();
                return Results.Problem(e.Refusal.detail, statusCode: e.Refusal.status, title: e.Refusal.title);
            }
            if (!proved.accepted)
            {
                log.LogInformation("Run of player {PlayerId} for {Leaderboard} refused: {Reason}", player.id, leaderboardId, proved.reason);
                return Results.Problem(proved.reason, statusCode: StatusCodes.Status422UnprocessableEntity, title: "The run does not prove the time");
            }
            var stored = await store.StoreRunAsync(player.id, leaderboardId, proved.centiseconds, level.hash, recording, key!, cancel);
            if (stored.repeated && !stored.IsSentAgain(leaderboardId, claimedCentiseconds.Value, recordingSha256))
                return KeyUsed(key!); // another run under this key was stored while this one was replayed
            return await AnswerAsync(stored, player.id, store, cancel);
        }).RequireRateLimiting(SUBMISSION_POLICY);
    }

    private static async Task<IResult> AnswerAsync(StoredRun run, string playerId, LeaderboardRepository store, CancellationToken cancel)
    {
        var rank = run.rank ?? await store.RankAsync(run.leaderboardId, playerId, cancel);
        var response = new RunResponse(run.runId, run.leaderboardId, run.centiseconds, run.best, run.repeated, rank);
        return run.repeated ? Results.Ok(response) : Results.Created($"/api/runs/{run.runId}/recording", response);
    }

    private static IResult KeyUsed(string key) => Results.Problem(
        $"The {Headers.IDEMPOTENCY_KEY} \"{key}\" was used for another run; send a new run under a key of its own.",
        statusCode: StatusCodes.Status422UnprocessableEntity, title: "Key used for another run");

    /// <summary>Whether reading the body failed because the client went away, not because of what it sent.</summary>
    private static bool ClientGone(HttpContext http, Exception e) =>
        http.RequestAborted.IsCancellationRequested && e is OperationCanceledException or IOException or BadHttpRequestException
        || e is Microsoft.AspNetCore.Connections.ConnectionResetException;

    private static IResult Bad(string detail) => Results.Problem(detail, statusCode: StatusCodes.Status400BadRequest, title: "Bad submission");

    /// <summary>The body, or null when it is empty or longer than the limit (read no further than that).</summary>
    private static async Task<byte[]?> ReadBodyAsync(HttpRequest request, int limit, CancellationToken cancel)
    {
        // Refuses by the declared length before reading anything. A chunked body declares none, so
        // the loop below has to count for itself.
        if (request.ContentLength is { } declared && (declared <= 0 || declared > limit))
            return null;
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, cancel)) > 0)
        {
            // Tested before the write, so the buffer never outgrows the limit; a body of exactly
            // the limit passes.
            if (buffer.Length + read > limit)
                return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.Length == 0 ? null : buffer.ToArray();
    }
}
