/*
 * Serves the shared levels over HTTP: listing, reading, downloading, publishing, counting plays
 * and likes, reporting and unpublishing. Map ties each route to a handler, which checks the id and
 * the sign-in where the route needs them, asks SharedLevelRepository for the data, and answers
 * through ToResponse or one of the small refusal helpers at the end. Publishing takes the longest
 * path: rate limit, body, title, sizes and level are checked in turn before SharedLevelChecker
 * proves the clear, and only then are the level and its first run stored. The class holds no
 * state; what must last lies in the injected services.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Options;
using MilkRun.Server.SharedLevels;
using MilkRun.Server.Storage;
using MilkRun.Server.Verification;

namespace MilkRun.Server.Api;

public static class SharedLevelEndpoints
{
    /// <summary>Hex digits of a level's id shown for it.</summary>
    public const int SHORT_ID = 12;

    /// <summary>Longest report reason kept, characters.</summary>
    public const int MAX_REASON = 200;

    /// <summary>
    /// Handler parameters are filled by name from the route and query, or by type from the
    /// services, so renaming id, order, after or count here changes the API.
    /// </summary>
    public static void Map(WebApplication app)
    {
        app.MapPost("/api/shared-levels", PublishAsync);

        app.MapGet("/api/shared-levels", async (string? order, string? after, int? count, HttpContext http, LeaderboardRepository players,
            SharedLevelRepository store, IOptions<SharedLevelOptions> options, CancellationToken cancel) =>
        {
            if (ParseOrder(order) is not { } sorted)
                return Bad("order is one of newest, played or rated.");
            (long, long)? cursor = null;
            // Without a cursor the list starts at its top. The cursor doesn't say which order it
            // was made for, so a client has to send the same order along with it.
            if (after is not null)
            {
                if (ParseCursor(after) is not { } parsed)
                    return Bad("after is the next cursor a page gave.");
                cursor = parsed;
            }
            // Sign-in is optional here: a null player still gets the list, only without a best
            // time of their own.
            var player = await SignedIn.PlayerAsync(http, players, cancel);
            // No count gives 20, and 0 or a negative count gives 1, so a page asks for at least
            // one row.
            int size = Math.Clamp(count ?? 20, 1, options.Value.MaxPageSize);
            var rows = await store.PageAsync(sorted, cursor, size, player?.id, cancel);
            // A page shorter than asked for ends the list. An exactly full one gets a cursor even
            // if nothing follows it. Since size is at least 1, rows[^1] exists whenever it is
            // read.
            string? next = rows.Count < size ? null : Cursor(sorted, rows[^1]);
            var page = new SharedLevelPage(rows.Select(ToResponse).ToArray(), next);
            // The page's own hash: a client asking again for a page that has not changed is answered 304, bodiless.
            var body = JsonSerializer.SerializeToUtf8Bytes(page, JsonSerializerOptions.Web);
            // The quotes belong to the ETag syntax and must stay for the comparison below to
            // match. The hash covers the player's own best times too, so two players' pages get
            // different tags where those differ.
            string tag = "\"" + Convert.ToHexStringLower(SHA256.HashData(body))[..32] + "\"";
            http.Response.Headers.ETag = tag;
            // "no-cache" lets a client keep the page but makes it ask again before using it, which
            // is what brings the tag back in If-None-Match.
            http.Response.Headers.CacheControl = "no-cache";
            // The header may be repeated and may hold several tags with commas between, so both
            // levels are searched.
            if (http.Request.Headers.IfNoneMatch.Any(v => v is not null && v.Split(',').Any(t => t.Trim() == tag)))
                return Results.StatusCode(StatusCodes.Status304NotModified);
            return Results.Bytes(body, "application/json");
        });

        app.MapGet("/api/shared-levels/{id}", async (string id, HttpContext http, LeaderboardRepository players, SharedLevelRepository store, CancellationToken cancel) =>
        {
            if (!IsId(id))
                return BadId();
            // FileAsync is asked first for the state: a hidden level is answered exactly like one
            // that doesn't exist. FindAsync then gives the full row with the asking player's best.
            if (await store.FileAsync(id, cancel) is not { } stored || stored.state == SharedLevelRow.HIDDEN)
                return NoLevel(id);
            var player = await SignedIn.PlayerAsync(http, players, cancel);
            return await store.FindAsync(id, player?.id, cancel) is { } row ? Results.Ok(ToResponse(row)) : NoLevel(id);
        });

        // The file never changes under its id, so a client may keep it for ever; it checks the hash again on load.
        app.MapGet("/api/shared-levels/{id}/file", async (string id, HttpContext http, SharedLevelRepository store, CancellationToken cancel) =>
        {
            if (!IsId(id))
                return BadId();
            if (await store.FileAsync(id, cancel) is not { } stored || stored.state == SharedLevelRow.HIDDEN)
                return NoLevel(id);
            // The id is the file's own hash, so it serves as the tag without hashing the bytes
            // again.
            http.Response.Headers.ETag = "\"" + id + "\"";
            http.Response.Headers.CacheControl = "public, max-age=31536000, immutable";
            return Results.File(stored.file, "text/plain; charset=utf-8", id + ".level");
        });

        app.MapPost("/api/shared-levels/{id}/plays", (string id, HttpContext http, LeaderboardRepository players, SharedLevelRepository store, CancellationToken cancel) =>
            CountAsync(id, http, players, cancel, (player) => store.CountPlayAsync(id, player, cancel)));

        app.MapPost("/api/shared-levels/{id}/like", (string id, HttpContext http, LeaderboardRepository players, SharedLevelRepository store, CancellationToken cancel) =>
            CountAsync(id, http, players, cancel, (player) => store.LikeAsync(id, player, cancel)));

        app.MapPost("/api/shared-levels/{id}/reports", async (string id, ReportRequest? request, HttpContext http, LeaderboardRepository players,
            SharedLevelRepository store, ILogger<SharedLevelRepository> log, CancellationToken cancel) =>
        {
            if (!IsId(id))
                return BadId();
            var player = await SignedIn.PlayerAsync(http, players, cancel);
            if (player is null)
                return SignedIn.Refusal();
            // Trimmed before it is measured, so a reason of blanks counts as empty and is refused,
            // as is a missing body. Control characters, line breaks among them, are refused too.
            string reason = (request?.reason ?? "").Trim();
            if (reason.Length is 0 or > MAX_REASON || reason.Any(char.IsControl))
                return Bad($"A report gives a reason of 1 to {MAX_REASON} characters.");
            if (!await store.ReportAsync(id, player.id, reason, cancel))
                return NoLevel(id);
            // Only the ids are logged; the reason text goes to the store alone.
            log.LogWarning("Shared level {Id} reported by player {PlayerId}", id, player.id);
            return Results.Accepted();
        });

        app.MapDelete("/api/shared-levels/{id}", async (string id, HttpContext http, LeaderboardRepository players, SharedLevelRepository store, CancellationToken cancel) =>
        {
            if (!IsId(id))
                return BadId();
            var player = await SignedIn.PlayerAsync(http, players, cancel);
            if (player is null)
                return SignedIn.Refusal();
            // The store decides in one call whether this player may unpublish the level. Only when
            // it declines is the row read, to tell why: 403 if the level is published by someone
            // else, 404 otherwise.
            if (await store.UnpublishAsync(id, player.id, cancel))
                return Results.NoContent();
            return await store.FindAsync(id, null, cancel) is { state: SharedLevelRow.PUBLISHED } row && row.creatorId != player.id
                ? Results.Problem("Only the level's creator can unpublish it.", statusCode: StatusCodes.Status403Forbidden, title: "Not your level")
                : NoLevel(id);
        });
    }

    /// <summary>
    /// The checks run from cheap to costly: sign-in, rate limit, body size, title, decoded sizes,
    /// level and known id all come before the clear is replayed. Keep new checks ahead of
    /// CheckAsync if they don't need its outcome.
    /// </summary>
    private static async Task<IResult> PublishAsync(HttpContext http, LeaderboardRepository players, SharedLevelRepository store,
        SharedLevelChecker checker, PublishLimiter limiter, IOptions<SharedLevelOptions> sharedOptions, IOptions<ServerOptions> serverOptions,
        ILogger<SharedLevelChecker> log, CancellationToken cancel)
    {
        var o = sharedOptions.Value;
        var player = await SignedIn.PlayerAsync(http, players, cancel);
        if (player is null)
            return SignedIn.Refusal();
        string address = http.Connection.RemoteIpAddress?.ToString() ?? "";
        // Take gives null to let the request through, or the wait to send as Retry-After. It is
        // asked before the body is read, so attempts refused further down have passed through it
        // as well.
        if (limiter.Take(player.id, address) is { } wait)
        {
            http.Response.Headers.RetryAfter = wait.ToString();
            return Results.Problem("Too many levels published; wait a little and publish it again.", statusCode: StatusCodes.Status429TooManyRequests, title: "Too many requests");
        }
        // The file and the clear in base64, with room for the JSON around them.
        long limit = (o.MaxFileBytes + (long)serverOptions.Value.MaxRecordingBytes) * 4 / 3 + 4096;
        // The server-wide body limit set in ServerApp leaves room for a recording only, so this
        // request gets its own. It must be set before reading starts, as the feature turns
        // read-only then.
        if (http.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } bodyLimit)
            bodyLimit.MaxRequestBodySize = limit;
        // Refuses by the declared length before reading anything. A chunked body has no
        // ContentLength; comparing null gives false, and the body limit above stops it while it is
        // read.
        if (http.Request.ContentLength > limit)
            return TooLarge($"A level file is at most {o.MaxFileBytes} bytes and its clear at most {serverOptions.Value.MaxRecordingBytes}.");
        PublishRequest? request;
        try
        {
            request = await http.Request.ReadFromJsonAsync<PublishRequest>(cancel);
        }
        catch (Exception e) when (e is JsonException or BadHttpRequestException or InvalidOperationException)
        {
            return Bad("The body is JSON: a title, and the level file and its clear in base64.");
        }
        // Check returns the text of the refusal, or null for a good title, which it puts in the
        // out variable. A body of JSON null leaves request null; the request! below relies on
        // Check refusing a null title.
        if (LevelTitle.Check(request?.title, out var title) is { } badTitle)
            return Bad(badTitle);
        // Base64 gives null for missing and for malformed text alike, and the length pattern
        // refuses empty data, so file and clear hold at least one byte from here on.
        if (Base64(request!.file) is not { Length: > 0 } file || Base64(request.clear) is not { Length: > 0 } clear)
            return Bad("The level file and the clear are each given in base64.");
        // The body limit covers both parts together, so one could use up the other's room; each is
        // therefore measured again once decoded.
        if (file.Length > o.MaxFileBytes)
            return TooLarge($"The level file is {file.Length} bytes; a shared level's file may be at most {o.MaxFileBytes}.");
        if (clear.Length > serverOptions.Value.MaxRecordingBytes)
            return TooLarge($"The clear is {clear.Length} bytes; a recording may be at most {serverOptions.Value.MaxRecordingBytes}.");

        var (level, id, errors) = SharedLevelFile.Read(file, "shared.level");
        if (level is null)
            return Results.Problem($"The level reader refuses the file: {errors.Count} mistake{(errors.Count == 1 ? "" : "s")}.",
                statusCode: StatusCodes.Status400BadRequest, title: "The level has mistakes",
                extensions: new Dictionary<string, object?> { ["errors"] = errors.Select(e => e.ToString()).ToArray() });
        int squares = level.Width * level.Height, creatures = level.Zombies.Count + level.Cats.Count;
        if (squares > o.MaxSquares)
            return Unprocessable("Over the bounds", $"The level has {squares} squares; a shared level may have at most {o.MaxSquares}.");
        if (creatures > o.MaxCreatures)
            return Unprocessable("Over the bounds", $"The level has {creatures} zombies and cats; a shared level may have at most {o.MaxCreatures}.");
        // Looked up before the check, so that publishing a known file again doesn't cost a replay.
        // A hidden row still counts as existing, which is what keeps a file that was taken down
        // from coming back.
        if (await store.FindAsync(id, player.id, cancel) is { } existing)
            return existing.state == SharedLevelRow.HIDDEN ? TakenDown() : Published(existing);

        CheckOutcome checkedLevel;
        try
        {
            // The queue may decline the work; its refusal carries the status, title, text and wait
            // that are passed on to the client.
            checkedLevel = await checker.CheckAsync(level, clear, player.id, address, cancel);
        }
        catch (QueueRefusedException e)
        {
            http.Response.Headers.RetryAfter = e.Refusal.retryAfterSeconds.ToString();
            return Results.Problem(e.Refusal.detail, statusCode: e.Refusal.status, title: e.Refusal.title);
        }
        if (checkedLevel.refusal is { } refusal)
            return Unprocessable("The clear does not prove a win of this file", refusal);

        // The faster of the creator's win and the search's. Without a search time, MaxValue makes
        // Min choose the clear: 1234 and null give 1234, while 1234 and 1100 give 1100.
        long fastest = Math.Min(checkedLevel.clearCentiseconds, checkedLevel.searchCentiseconds ?? long.MaxValue);
        string verdict = checkedLevel.searchCentiseconds is null ? SharedLevelRow.WON_BY_CREATOR : SharedLevelRow.PROVED_BY_SEARCH;
        // The star times are worked out in seconds, as the level file has them, so the fastest
        // time is divided by 100 here and the results turned back by Hundredths.
        var stars = SharedStars.For(level.Star1Seconds, level.Star2Seconds, level.Star3Seconds, fastest / 100f);
        var (added, row) = await store.PublishAsync(id, player.id, title, file, level.Width, level.Height, verdict, fastest,
            (Hundredths(stars.star1), Hundredths(stars.star2), Hundredths(stars.star3)), cancel);
        // The same file may have been published while the check ran. The store then adds nothing
        // and returns the row already there, answered like the earlier lookup.
        if (!added)
            return row.state == SharedLevelRow.HIDDEN ? TakenDown() : Published(row);
        // The creator's clear is a verified win of this very file: the board's first time, and a ghost to race.
        await players.StoreRunAsync(player.id, SharedLevelRow.BoardOf(id), checkedLevel.clearCentiseconds, id, clear, "publish", cancel);
        log.LogInformation("Player {PlayerId} published shared level {Id}: {Verdict}", player.id, id, verdict);
        // Read again after the run is stored, so the answer can show the creator's time on the
        // board; the row from PublishAsync stands in if it is gone by now.
        row = await store.FindAsync(id, player.id, cancel) ?? row;
        return Results.Created($"/api/shared-levels/{id}", ToResponse(row));
    }

    /// <summary>
    /// The common part of plays and likes: id, then sign-in, then the given count. The store call
    /// returns the new count, or null when there is no such level to count for, which becomes a
    /// 404.
    /// </summary>
    private static async Task<IResult> CountAsync(string id, HttpContext http, LeaderboardRepository players, CancellationToken cancel, Func<string, Task<long?>> count)
    {
        if (!IsId(id))
            return BadId();
        var player = await SignedIn.PlayerAsync(http, players, cancel);
        if (player is null)
            return SignedIn.Refusal();
        return await count(player.id) is { } after ? Results.Ok(new CountResponse(after)) : NoLevel(id);
    }

    /// <summary>
    /// Needs an id of at least SHORT_ID characters, as the range would throw on a shorter one.
    /// </summary>
    public static SharedLevelResponse ToResponse(SharedLevelRow r) => new(r.id, r.id[..SHORT_ID], r.title, r.creatorId, r.creatorName, r.width, r.height,
        r.verdict, r.fastestCentiseconds, r.star1Centiseconds, r.star2Centiseconds, r.star3Centiseconds, r.plays, r.likes, r.state,
        SharedLevelRow.BoardOf(r.id), r.mineCentiseconds, r.createdAt);

    /// <summary>
    /// Null means an unknown order, not the default: "" and a missing order give newest, while
    /// "Played" is refused because case matters.
    /// </summary>
    public static SharedLevelOrder? ParseOrder(string? order) => order switch
    {
        null or "" or "newest" => SharedLevelOrder.Newest,
        "played" => SharedLevelOrder.MostPlayed,
        "rated" => SharedLevelOrder.BestRated,
        _ => null,
    };

    /// <summary>
    /// Writes the sort value and the seq of the page's last row; the seq tells rows with equal
    /// counts apart. A last row with 3 plays and seq 41 gives "3.41" by plays and "41.41" by
    /// newest. ParseCursor reads this form back.
    /// </summary>
    private static string Cursor(SharedLevelOrder order, SharedLevelRow last) => order switch
    {
        SharedLevelOrder.MostPlayed => $"{last.plays}.{last.seq}",
        SharedLevelOrder.BestRated => $"{last.likes}.{last.seq}",
        _ => $"{last.seq}.{last.seq}",
    };

    /// <summary>
    /// Wants exactly two numbers around one dot: "3.41" gives (3, 41), while "3", "3.41.5" and
    /// "a.41" give null and so a 400.
    /// </summary>
    private static (long value, long seq)? ParseCursor(string after)
    {
        var parts = after.Split('.');
        return parts.Length == 2 && long.TryParse(parts[0], out var value) && long.TryParse(parts[1], out var seq) ? (value, seq) : null;
    }

    private static byte[]? Base64(string? text)
    {
        if (text is null)
            return null;
        try
        {
            return Convert.FromBase64String(text);
        }
        catch (FormatException)
        {
            return null;
        }
    }

    /// <summary>
    /// Rounds instead of cutting off, since a float product may land just under the whole number:
    /// 12.34 s gives 1234.
    /// </summary>
    private static long Hundredths(float seconds) => (long)MathF.Round(seconds * 100f);

    /// <summary>
    /// Capital hex digits are refused, so a level has one spelling of its id. The handlers check
    /// this before they touch the store.
    /// </summary>
    private static bool IsId(string id) => id.Length == 64 && id.All(char.IsAsciiHexDigitLower);

    /// <summary>
    /// A 409 whose body is the level already there, so the client can go on to it; TakenDown
    /// answers 409 too, but with a problem body.
    /// </summary>
    private static IResult Published(SharedLevelRow existing) => Results.Json(ToResponse(existing), statusCode: StatusCodes.Status409Conflict);

    private static IResult TakenDown() => Results.Problem("This very file was taken down by an operator; it can't be published again.",
        statusCode: StatusCodes.Status409Conflict, title: "Taken down");

    private static IResult BadId() => Bad("A shared level's id is the 64 hex digits of its file's SHA-256.");

    private static IResult NoLevel(string id) =>
        Results.Problem($"No shared level {id[..Math.Min(id.Length, SHORT_ID)]} is published here.", statusCode: StatusCodes.Status404NotFound, title: "No such level");

    private static IResult Bad(string detail) => Results.Problem(detail, statusCode: StatusCodes.Status400BadRequest, title: "Bad request");

    private static IResult TooLarge(string detail) => Results.Problem(detail, statusCode: StatusCodes.Status413PayloadTooLarge, title: "Too large");

    private static IResult Unprocessable(string title, string detail) => Results.Problem(detail, statusCode: StatusCodes.Status422UnprocessableEntity, title: title);
}
