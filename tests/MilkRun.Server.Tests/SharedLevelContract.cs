/*
 * Checks over HTTP how levels made by players are published, refused, limited, listed, raced on,
 * reported and hidden. Each test starts a server through StartAsync, which a subclass supplies for
 * its storage, then signs players up and acts through clients carrying their tokens.
 * PublishedAsync is for a publish that must succeed and whose level later steps need; PublishAsync
 * hands back the bare response where the status itself is tested. The files come from Corridor,
 * whose number changes the bytes and with them the id, so two publishes clash only where a test
 * repeats a number.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using Microsoft.Extensions.DependencyInjection;
using MilkRun.Server.Api;
using MilkRun.Server.SharedLevels;
using MilkRun.Server.Storage;
using static MilkRun.Server.Tests.SharedLevelFixtures;

namespace MilkRun.Server.Tests;

/// <summary>What the server promises of shared levels, run once on SQLite and once on PostgreSQL.</summary>
public abstract class SharedLevelContract
{
    /// <summary>
    /// Must give a server with no shared levels in it: the tests assert exact lists and single
    /// entries, which levels left from another test would break. The settings are NAME=VALUE
    /// strings, a later one following the test's first where several are given.
    /// </summary>
    protected abstract Task<RunningServer> StartAsync(params string[] settings);

    private static async Task<HttpResponseMessage> PublishAsync(HttpClient client, PublishRequest request) =>
        await client.PostAsJsonAsync("/api/shared-levels", request);

    /// <summary>
    /// Publishes with the file's own solution as the clear, since Request records one when none is
    /// passed. Anything but 201 fails the test here, with the server's reason as the message.
    /// </summary>
    private static async Task<SharedLevelResponse> PublishedAsync(HttpClient client, string title, byte[] file)
    {
        var response = await PublishAsync(client, Request(title, file));
        // The message is read even when the status is right; the body can be read again below
        // because HttpClient has buffered it by then.
        Assert.True(response.StatusCode == HttpStatusCode.Created, await response.Content.ReadAsStringAsync());
        return (await response.Content.ReadFromJsonAsync<SharedLevelResponse>())!;
    }

    /// <summary>
    /// The query is appended as it stands, question mark included, and an empty one asks for the
    /// default page. An error status throws here, so refused queries are sent with GetAsync
    /// instead.
    /// </summary>
    private static async Task<SharedLevelPage> PageAsync(HttpClient client, string query) =>
        (await client.GetFromJsonAsync<SharedLevelPage>("/api/shared-levels" + query))!;

    /// <summary>
    /// Both ways to a verdict are run: with the default settings the search proves the level, and
    /// with no seconds to search the server falls back on the creator's own clear.
    /// </summary>
    [SkippableTheory]
    [InlineData(new string[0], SharedLevelRow.PROVED_BY_SEARCH)]
    [InlineData(new[] { "SharedLevels:SearchSeconds=0" }, SharedLevelRow.WON_BY_CREATOR)]
    public async Task A_published_level_is_listed_under_its_hash_with_its_file_its_verdict_and_the_creators_time_on_its_board(string[] settings, string verdict)
    {
        await using var server = await StartAsync(settings);
        var ann = await server.SignUpAsync("Ann");
        using var client = server.Client(ann.token);
        var file = Corridor();
        // The blanks around the title are there to be trimmed; the title expected below has none.
        var level = await PublishedAsync(client, "  Corridor v1  ", file);

        // The id is the SHA-256 of the exact bytes in lower-case hex, and the short id is its
        // first 12 of 64 characters.
        Assert.Equal(Id(file), level.id);
        Assert.Equal(level.id[..12], level.shortId);
        // A corridor of length 4 is drawn as #B...E#, so it is 4 + 3 = 7 squares wide, and the
        // walls above and below make it 3 high.
        Assert.Equal(("Corridor v1", "Ann", 7, 3, verdict), (level.title, level.creator, level.width, level.height, level.verdict));
        long clearTime = Clear(file).centiseconds;
        // The fastest time may equal the creator's or beat it, but can't be slower, as the
        // creator's clear already shows that time to be possible.
        Assert.True(level.fastestCentiseconds <= clearTime);
        Assert.Equal(clearTime, level.mineCentiseconds);
        // More stars ask for a quicker run, so the times must rise from the fastest through three
        // and two stars to one; equal neighbours are allowed.
        Assert.True(level.star3Centiseconds >= level.fastestCentiseconds && level.star3Centiseconds <= level.star2Centiseconds && level.star2Centiseconds <= level.star1Centiseconds);

        Assert.Equal(file, await client.GetByteArrayAsync($"/api/shared-levels/{level.id}/file"));
        // This client carries no token, so the same level comes back without a time of the asker's
        // own.
        var listed = Assert.Single((await PageAsync(server.Client(), "")).levels);
        Assert.Equal(level.id, listed.id);
        Assert.Null(listed.mineCentiseconds);
        var board = (await client.GetFromJsonAsync<EntryResponse[]>($"/api/leaderboards/{level.leaderboardId}"))!;
        // Assert.Single is evaluated before board[0], so an empty board fails as an assertion and
        // not as an index error.
        Assert.Equal((ann.playerId, clearTime), (Assert.Single(board).playerId, board[0].centiseconds));
        // The creator's clear is the ghost others race.
        Assert.Equal(Clear(file).clear, await client.GetByteArrayAsync($"/api/runs/{board[0].runId}/recording"));
    }

    /// <summary>
    /// Each row holds a name for the failure message, the request, the server settings, the
    /// expected status and a part of the expected reason. The request is a function so that its
    /// recording is made when the test runs, not when the rows are listed. The first two rows pass
    /// a clear of a good corridor because their own files can't be played to make one. A clear of
    /// another scene (Corridor1 against Corridor2) and one of the same scene with other bytes
    /// (length 4 against 5) get different reasons. The undrawable character is counted from 1: it
    /// follows the six of "Level ".
    /// </summary>
    public static TheoryData<string, Func<PublishRequest>, string[], HttpStatusCode, string> Refusals() => new()
    {
        { "reader errors, located", () => Request("Broken", Encoding.UTF8.GetBytes("level: 1\nscene: Broken\nmap:\n#B#\n"), Clear(Corridor()).clear),
            [], HttpStatusCode.BadRequest, "shared.level:" },
        { "not UTF-8", () => Request("Bytes", [0xff, 0xfe, 0x00], Clear(Corridor()).clear), [], HttpStatusCode.BadRequest, "not UTF-8" },
        { "over the squares", () => Request("Wide", Corridor(length: 6)), ["SharedLevels:MaxSquares=20"], HttpStatusCode.UnprocessableEntity, "at most 20" },
        { "over the file size", () => Request("Long", Corridor()), ["SharedLevels:MaxFileBytes=50"], HttpStatusCode.RequestEntityTooLarge, "at most 50" },
        { "a clear of another file", () => Request("Other", Corridor(1), Clear(Corridor(2)).clear), [], HttpStatusCode.UnprocessableEntity, "not of" },
        { "a clear of another version", () => Request("Version", Corridor(1, 4), Clear(Corridor(1, 5)).clear), [], HttpStatusCode.UnprocessableEntity, "another version of the level" },
        { "a clear that doesn't verify", () => Request("Forged", Corridor(), [1, 2, 3, 4]), [], HttpStatusCode.UnprocessableEntity, "The clear is refused" },
        { "a title too long", () => Request(new string('x', 41), Corridor()), [], HttpStatusCode.BadRequest, LevelTitle.TOO_LONG },
        { "a title of blanks", () => Request("   ", Corridor()), [], HttpStatusCode.BadRequest, LevelTitle.EMPTY },
        { "a title the font can't draw", () => Request("Level \u4e00", Corridor()), [], HttpStatusCode.BadRequest, "can't draw character 7" },
    };

    /// <summary>
    /// The player is signed in, so the refusal comes from the request and not from a missing
    /// account. The empty list at the end shows that nothing was stored before the check that
    /// failed.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Refusals))]
    public async Task A_level_that_cant_be_shared_is_refused_with_the_reason_and_stored_nowhere(string why, Func<PublishRequest> request, string[] settings,
        HttpStatusCode status, string says)
    {
        await using var server = await StartAsync(settings);
        using var client = server.Client((await server.SignUpAsync("Ann")).token);
        var response = await PublishAsync(client, request());
        string body = await response.Content.ReadAsStringAsync();
        Assert.True(response.StatusCode == status, $"{why}: {response.StatusCode} {body}");
        Assert.Contains(says, body);
        Assert.Empty((await PageAsync(client, "")).levels);
    }

    /// <summary>
    /// Each row tightens one limit so that the first publish passes and the next one it covers is
    /// refused. In the search-time rows the allowance is a millionth of a second, which the first
    /// level's search uses up.
    /// </summary>
    [SkippableTheory]
    [InlineData("SharedLevels:PublishesPerHourPerPlayer=1", true, "Too many levels published")]
    [InlineData("SharedLevels:PublishesPerHourPerAddress=1", false, "Too many levels published")]
    [InlineData("SharedLevels:AccountSearchBurstSeconds=0.000001", true, "Your levels have used the checking time")]
    [InlineData("SharedLevels:AddressSearchBurstSeconds=0.000001", false, "Levels from your address have used the checking time")]
    public async Task Publishing_is_limited_per_account_and_per_address_in_count_and_in_search_time(string setting, bool perAccount, string says)
    {
        // With nothing given back per minute, the search time spent by the first publish can't
        // return before the second, however slowly the test runs.
        await using var server = await StartAsync(setting, "SharedLevels:AccountSearchSecondsPerMinute=0", "SharedLevels:AddressSearchSecondsPerMinute=0");
        using var ann = server.Client((await server.SignUpAsync("Ann")).token);
        using var bob = server.Client((await server.SignUpAsync("Bob")).token);
        await PublishedAsync(ann, "First", Corridor(1));
        // Every client here shares the loopback address: an address limit stops Bob too, an account limit only Ann.
        var refused = await PublishAsync(perAccount ? ann : bob, Request("Second", Corridor(2)));
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        Assert.Contains(says, await refused.Content.ReadAsStringAsync());
        Assert.True(refused.Headers.Contains("Retry-After"));
        // Ann's account being spent must not stop Bob at the same address. Each publish has its
        // own corridor number, so a duplicate file can't be the cause of a refusal.
        if (perAccount)
            await PublishedAsync(bob, "Third", Corridor(3));
    }

    [SkippableFact]
    public async Task A_file_published_already_is_answered_with_the_level_there_and_a_stranger_cant_publish()
    {
        await using var server = await StartAsync();
        var ann = await server.SignUpAsync("Ann");
        var bob = await server.SignUpAsync("Bob");
        using var anonymous = server.Client();
        // The request is otherwise good, so only the missing token can refuse it. It must also
        // store nothing, or Ann's publish of the same bytes below would be a conflict.
        Assert.Equal(HttpStatusCode.Unauthorized, (await PublishAsync(anonymous, Request("Mine", Corridor()))).StatusCode);
        var first = await PublishedAsync(server.Client(ann.token), "Ann's corridor", Corridor());

        // Title and creator don't enter the id, so Bob's different title makes no new level: the
        // conflict carries Ann's, unchanged.
        var again = await PublishAsync(server.Client(bob.token), Request("Bob's corridor", Corridor()));
        Assert.Equal(HttpStatusCode.Conflict, again.StatusCode);
        var existing = (await again.Content.ReadFromJsonAsync<SharedLevelResponse>())!;
        Assert.Equal((first.id, "Ann's corridor", "Ann"), (existing.id, existing.title, existing.creator));
        Assert.Single((await PageAsync(anonymous, "")).levels);
    }

    [SkippableFact]
    public async Task The_list_comes_newest_most_played_or_best_rated_in_keyset_pages_a_like_counts_once_and_an_unchanged_page_is_304()
    {
        await using var server = await StartAsync();
        var players = new[] { await server.SignUpAsync("Ann"), await server.SignUpAsync("Bob"), await server.SignUpAsync("Cy") };
        var clients = players.Select(p => server.Client(p.token)).ToArray();
        var levels = new List<SharedLevelResponse>();
        // Published one after another, so that a higher index means a newer level; the orders
        // expected below rest on this.
        for (int i = 0; i < 3; i++)
            levels.Add(await PublishedAsync(clients[i], "Corridor " + i, Corridor(i)));
        // Level 0 is liked by all three (Ann twice), level 1 played by all three, level 2 neither.
        foreach (var c in clients.Append(clients[0]))
            Assert.Equal(HttpStatusCode.OK, (await c.PostAsync($"/api/shared-levels/{levels[0].id}/like", null)).StatusCode);
        foreach (var c in clients)
            await c.PostAsync($"/api/shared-levels/{levels[1].id}/plays", null);
        // Ann's third like in all. Five requests by three players must still count 3.
        var liked = await clients[0].PostAsync($"/api/shared-levels/{levels[0].id}/like", null);
        Assert.Equal(3, (await liked.Content.ReadFromJsonAsync<CountResponse>())!.count);

        string[] Ids(params int[] order) => order.Select(i => levels[i].id).ToArray();
        // Ties fall to the newer level. The plays are 0, 3 and 0, so level 1 leads and level 2
        // comes before level 0; the likes are 3, 0 and 0, so level 0 leads and level 2 comes
        // before level 1.
        foreach (var (order, expected) in new[] { ("newest", Ids(2, 1, 0)), ("played", Ids(1, 2, 0)), ("rated", Ids(0, 2, 1)) })
        {
            var seen = new List<string>();
            // One level a page puts a page break between the two tied levels, so the cursor has to
            // tell them apart by more than their count.
            string query = $"?order={order}&count=1";
            // Three levels need three pages, and perhaps an empty last one. The bound makes a
            // cursor that never ends fail on repeated ids instead of looping for ever.
            for (int page = 0; page < 5; page++)
            {
                var got = await PageAsync(clients[2], query);
                seen.AddRange(got.levels.Select(l => l.id));
                if (got.next is null)
                    break;
                // The cursor goes into the address unescaped, so it must be made of characters a
                // query can hold as they are.
                query = $"?order={order}&count=1&after={got.next}";
            }
            Assert.Equal(expected, seen);
        }
        // An unknown order or a malformed cursor is refused, not quietly replaced by the default
        // page.
        Assert.Equal(HttpStatusCode.BadRequest, (await clients[0].GetAsync("/api/shared-levels?order=oldest")).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await clients[0].GetAsync("/api/shared-levels?after=x'--")).StatusCode);

        var first = await clients[0].GetAsync("/api/shared-levels?order=rated");
        var tag = first.Headers.ETag!;
        var asked = new HttpRequestMessage(HttpMethod.Get, "/api/shared-levels?order=rated");
        asked.Headers.IfNoneMatch.Add(tag);
        Assert.Equal(HttpStatusCode.NotModified, (await clients[0].SendAsync(asked)).StatusCode);
        // This like takes level 2 from 0 to 1 but leaves the order at 0, 2, 1, so the tag has to
        // change with the counts and not only with the ids listed.
        await clients[1].PostAsync($"/api/shared-levels/{levels[2].id}/like", null);
        // A new message is needed because HttpClient doesn't send the same HttpRequestMessage
        // twice.
        var changed = new HttpRequestMessage(HttpMethod.Get, "/api/shared-levels?order=rated");
        changed.Headers.IfNoneMatch.Add(tag);
        Assert.Equal(HttpStatusCode.OK, (await clients[0].SendAsync(changed)).StatusCode);
    }

    [SkippableFact]
    public async Task A_shared_levels_board_takes_verified_runs_only_and_an_unpublished_one_keeps_its_board_but_takes_no_more()
    {
        await using var server = await StartAsync();
        var ann = await server.SignUpAsync("Ann");
        var bob = await server.SignUpAsync("Bob");
        using var annClient = server.Client(ann.token);
        using var bobClient = server.Client(bob.token);
        var file = Corridor();
        var level = await PublishedAsync(annClient, "Corridor", file);
        var (clear, time) = Clear(file);

        // The time claimed is a true one, so it is the recording that gets this refused. The next
        // attempt sends a real run of a shipped level, which must fail for being of another level.
        var forged = await RunningServer.SubmitAsync(bobClient, level.leaderboardId, time, [1, 2, 3], "forged");
        Assert.Equal(HttpStatusCode.UnprocessableEntity, forged.StatusCode);
        var otherLevel = ShippedRuns.Of(1);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, (await RunningServer.SubmitAsync(bobClient, level.leaderboardId, otherLevel.centiseconds, otherLevel.file, "other")).StatusCode);
        Assert.Equal(HttpStatusCode.Created, (await RunningServer.SubmitAsync(bobClient, level.leaderboardId, time, clear, "won")).StatusCode);
        var board = (await bobClient.GetFromJsonAsync<EntryResponse[]>($"/api/leaderboards/{level.leaderboardId}"))!;
        // Bob sent the same recording as Ann's clear, so their times are equal; sorting the names
        // keeps the check free of how the board orders a tie.
        Assert.Equal(["Ann", "Bob"], board.Select(e => e.name).Order());
        // The level's own-time field follows the asker: here it is Bob's, though Ann made the
        // level.
        Assert.Equal(time, (await bobClient.GetFromJsonAsync<SharedLevelResponse>($"/api/shared-levels/{level.id}"))!.mineCentiseconds);

        // Only the attempt by the creator succeeds; Bob's is refused with 403 and must leave the
        // level in place for Ann's to answer 204.
        Assert.Equal(HttpStatusCode.Forbidden, (await bobClient.DeleteAsync($"/api/shared-levels/{level.id}")).StatusCode);
        Assert.Equal(HttpStatusCode.NoContent, (await annClient.DeleteAsync($"/api/shared-levels/{level.id}")).StatusCode);
        Assert.Empty((await PageAsync(bobClient, "")).levels);
        // Unpublishing takes the level from the list but keeps both times readable, while a new
        // run and a like get 404. The late run is the one accepted above, so only the unpublishing
        // can explain its refusal.
        Assert.Equal(2, (await bobClient.GetFromJsonAsync<EntryResponse[]>($"/api/leaderboards/{level.leaderboardId}"))!.Length);
        Assert.Equal(HttpStatusCode.NotFound, (await RunningServer.SubmitAsync(bobClient, level.leaderboardId, time, clear, "late")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await bobClient.PostAsync($"/api/shared-levels/{level.id}/like", null)).StatusCode);
    }

    [SkippableFact]
    public async Task A_report_is_kept_and_an_operator_hides_a_level_or_a_player_from_every_list_and_board()
    {
        await using var server = await StartAsync();
        var ann = await server.SignUpAsync("Ann");
        var bob = await server.SignUpAsync("Bob");
        using var annClient = server.Client(ann.token);
        using var bobClient = server.Client(bob.token);
        var annLevel = await PublishedAsync(annClient, "Ann's", Corridor(1));
        var bobLevel = await PublishedAsync(bobClient, "Bob's", Corridor(2));

        Assert.Equal(HttpStatusCode.BadRequest, (await bobClient.PostAsJsonAsync($"/api/shared-levels/{annLevel.id}/reports", new ReportRequest(" "))).StatusCode);
        Assert.Equal(HttpStatusCode.Accepted, (await bobClient.PostAsJsonAsync($"/api/shared-levels/{annLevel.id}/reports", new ReportRequest("can't be won"))).StatusCode);
        var store = server.App.Services.GetRequiredService<SharedLevelRepository>();
        // Exactly one report, with the reporter's id and words, shows that the blank one refused
        // above was not kept. It is read from the repository in the running server.
        Assert.Equal([(bob.playerId, "can't be won")], await store.ReportsAsync(annLevel.id, default));

        var output = new StringWriter();
        // The command answers with an exit code: 1 when no level matches the id, 0 when the hiding
        // is done and, at the end of this test, 2 for a kind of thing it doesn't know.
        Assert.Equal(1, await HideCommand.RunAsync(server.App, ["hide", "level", "0000000000"], output));
        Assert.Equal(0, await HideCommand.RunAsync(server.App, ["hide", "level", annLevel.shortId], output));
        Assert.Equal([bobLevel.id], (await PageAsync(bobClient, "")).levels.Select(l => l.id));
        // Hiding goes further than unpublishing: the level, its file and also its board answer 404
        // to a direct request.
        foreach (var path in new[] { $"/api/shared-levels/{annLevel.id}", $"/api/shared-levels/{annLevel.id}/file", $"/api/leaderboards/{annLevel.leaderboardId}" })
            Assert.Equal(HttpStatusCode.NotFound, (await bobClient.GetAsync(path)).StatusCode);
        // Nor does it come back under another name: the same file published again says it was taken down.
        var again = await PublishAsync(bobClient, Request("Bob's now", Corridor(1)));
        Assert.Equal(HttpStatusCode.Conflict, again.StatusCode);
        Assert.Contains("taken down", await again.Content.ReadAsStringAsync());

        // Bob's time on a shipped board goes with him.
        var (run, time) = ShippedRuns.Of(1);
        Assert.Equal(HttpStatusCode.Created, (await RunningServer.SubmitAsync(bobClient, ShippedRuns.Board(1), time, run, "k")).StatusCode);
        Assert.Equal(0, await HideCommand.RunAsync(server.App, ["hide", "player", bob.playerId], output));
        // Hiding Bob takes his level off the list as well; Ann's was hidden before, so none is
        // left.
        Assert.Empty((await PageAsync(annClient, "")).levels);
        // The shipped board itself must still answer with success, since an error status would
        // throw here; only Bob's entry is gone.
        Assert.Empty((await annClient.GetFromJsonAsync<EntryResponse[]>($"/api/leaderboards/{ShippedRuns.Board(1)}"))!);
        Assert.Equal(2, await HideCommand.RunAsync(server.App, ["hide", "planet", "x"], output));
    }
}
