/*
 * Tests over HTTP what the server owes its clients on either database: sign-up and tokens,
 * submitted runs, boards and ranks, limits, pruning, health and a clean stop. A derived class
 * supplies StartAsync, which gives each test a server on an empty database, so names and keys can
 * be reused from test to test. Nearly all use FakeVerifier, which tells Proving from Failing
 * bytes, counts its work in Started and can be held at a Gate; one test replays shipped runs with
 * the real verifier. The helpers at the end reach into the server's services and poll for states
 * that no response shows.
 */
using MilkRun.Content.Recordings;
using System.Net;
using System.Net.Http.Json;
using MilkRun.Server.Api;
using MilkRun.Server.Verification;

namespace MilkRun.Server.Tests;

/// <summary>What the server promises, run once on SQLite and once on PostgreSQL.</summary>
public abstract class ServerContract
{
    protected const string Board = "milkrun.level-1.best-times";
    protected const string OtherBoard = "milkrun.level-2.best-times";

    /// <summary>
    /// Settings are Name=value pairs without a section name. A null verifier leaves the server's
    /// own in place. The caller disposes the server.
    /// </summary>
    protected abstract Task<RunningServer> StartAsync(IRunVerifier? verifier = null, params string[] settings);

    [SkippableFact]
    public async Task Sign_up_gives_a_token_that_signs_in_and_a_taken_name_is_refused_whatever_its_case()
    {
        await using var server = await StartAsync(new FakeVerifier());
        // The blanks around the name are trimmed before it is stored, as the next check shows.
        var ann = await server.SignUpAsync("  Ann  ");
        Assert.Equal("Ann", ann.name);
        Assert.Equal(43, ann.token.Length);

        // The comparison is by value: the id and the trimmed name must both match what sign-up
        // answered.
        using (var signedIn = server.Client(ann.token))
            Assert.Equal(new PlayerResponse(ann.playerId, "Ann"), await signedIn.GetFromJsonAsync<PlayerResponse>("/api/players/me"));

        using var anonymous = server.Client();
        var taken = await anonymous.PostAsJsonAsync("/api/players", new SignUpRequest("ANN"));
        Assert.Equal(HttpStatusCode.Conflict, taken.StatusCode);
        Assert.Contains("taken", await taken.Content.ReadAsStringAsync());

        using var stranger = server.Client("not-a-token-anyone-was-given");
        Assert.Equal(HttpStatusCode.Unauthorized, (await stranger.GetAsync("/api/players/me")).StatusCode);
    }

    /// <summary>
    /// The rows are an empty name, blanks only, 25 letters, a control character, a right-to-left
    /// override that would turn the text around it, and one letter with three combining accents
    /// stacked on it.
    /// </summary>
    [SkippableTheory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("abcdefghijklmnopqrstuvwxy")]
    [InlineData("tab\there")]
    [InlineData("\u202Eevil")]
    [InlineData("e\u0301\u0301\u0301")]
    public async Task A_name_the_game_would_refuse_is_refused_here_too(string name)
    {
        await using var server = await StartAsync(new FakeVerifier());
        using var client = server.Client();
        var response = await client.PostAsJsonAsync("/api/players", new SignUpRequest(name));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal("application/problem+json", response.Content.Headers.ContentType?.MediaType);
    }

    [SkippableFact]
    public async Task A_proved_run_goes_on_the_board_with_its_recording_and_a_refused_one_is_stored_nowhere()
    {
        await using var server = await StartAsync(new FakeVerifier());
        var ann = await server.SignUpAsync("Ann");
        using var client = server.Client(ann.token);

        // The refused run goes first, while the board is still empty, so an entry found right
        // after it could only have come from that run.
        var refused = await RunningServer.SubmitAsync(client, Board, 900, FakeVerifier.Failing, "k1");
        Assert.Equal(HttpStatusCode.UnprocessableEntity, refused.StatusCode);
        // The verifier's own reason has to reach the player in the answer.
        Assert.Contains("The replay ends in defeat at 3.20 s.", await refused.Content.ReadAsStringAsync());
        Assert.Empty((await client.GetFromJsonAsync<EntryResponse[]>($"/api/leaderboards/{Board}"))!);

        var accepted = await RunningServer.SubmitAsync(client, Board, 1234, FakeVerifier.Proving, "k2");
        Assert.Equal(HttpStatusCode.Created, accepted.StatusCode);
        var run = (await accepted.Content.ReadFromJsonAsync<RunResponse>())!;
        Assert.True(run.best);
        Assert.Equal(1, run.rank);

        var board = (await client.GetFromJsonAsync<EntryResponse[]>($"/api/leaderboards/{Board}"))!;
        Assert.Equal([new EntryResponse(1, ann.playerId, "Ann", 1234, run.runId)], board);
        Assert.Equal(FakeVerifier.Proving, await client.GetByteArrayAsync($"/api/runs/{run.runId}/recording"));
        var published = (await client.GetFromJsonAsync<PublicEntry[]>($"/leaderboards/{Board}?top=5"))!;
        // The public board gives seconds where the API gives centiseconds, so 1234 is shown as
        // 12.34.
        Assert.Equal([new PublicEntry(1, "Ann", 12.34)], published);
        // A run counts only on the board it was sent to.
        Assert.Empty((await client.GetFromJsonAsync<EntryResponse[]>($"/api/leaderboards/{OtherBoard}"))!);
    }

    [SkippableFact]
    public async Task The_same_sending_twice_stores_one_run_and_answers_the_same_and_a_slower_time_keeps_the_best()
    {
        var verifier = new FakeVerifier();
        await using var server = await StartAsync(verifier);
        var ann = await server.SignUpAsync("Ann");
        using var client = server.Client(ann.token);

        // The first sending is stored; the second, with the same key, is answered 200 instead of
        // 201, with the same run id and the repeated mark.
        var first = (await (await RunningServer.SubmitAsync(client, Board, 1500, FakeVerifier.Proving, "same")).Content.ReadFromJsonAsync<RunResponse>())!;
        var again = await RunningServer.SubmitAsync(client, Board, 1500, FakeVerifier.Proving, "same");
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        var repeated = (await again.Content.ReadFromJsonAsync<RunResponse>())!;
        Assert.Equal(first.runId, repeated.runId);
        Assert.True(repeated.repeated);
        // Still one verification after two sendings: a repeat is answered from what is stored and
        // costs no replay.
        Assert.Equal(1, verifier.Started);

        // A new key makes this a run of its own, but 1600 is slower than 1500, so the board keeps
        // its single entry for the player.
        var slower = (await (await RunningServer.SubmitAsync(client, Board, 1600, FakeVerifier.Proving, "slower")).Content.ReadFromJsonAsync<RunResponse>())!;
        Assert.False(slower.best);
        var board = (await client.GetFromJsonAsync<EntryResponse[]>($"/api/leaderboards/{Board}"))!;
        Assert.Equal(1500, Assert.Single(board).centiseconds);
        Assert.Equal(first.runId, board[0].runId);
    }

    [SkippableFact]
    public async Task A_retry_answers_whether_its_run_is_the_best_now_on_its_own_board()
    {
        // The retry's answer is read with the player's sign-in, and its "best" from the board and player of the run.
        await using var server = await StartAsync(new FakeVerifier());
        var ann = await server.SignUpAsync("Ann");
        using var client = server.Client(ann.token);
        // Reads the body as a run whether the answer is 201 or 200, since a repeat has the same
        // shape as a first sending.
        async Task<RunResponse> Send(string board, long time, string key) =>
            (await (await RunningServer.SubmitAsync(client, board, time, FakeVerifier.Proving, key)).Content.ReadFromJsonAsync<RunResponse>())!;

        var first = await Send(Board, 1500, "first");
        // A faster time on another board: if the retry looked for the best across boards, 1000
        // would beat 1500 and the answer would wrongly say it is not the best.
        await Send(OtherBoard, 1000, "other");
        var again = await Send(Board, 1500, "first");
        Assert.Equal((first.runId, true, true, 1L), (again.runId, again.repeated, again.best, again.rank));

        // With 1400 on the board, the retry of 1500 must no longer be called the best. The answer
        // is thus worked out at the time of the retry and is not a copy of the first one.
        await Send(Board, 1400, "faster");
        var later = await Send(Board, 1500, "first");
        Assert.Equal((first.runId, true, false), (later.runId, later.repeated, later.best));
    }

    [SkippableFact]
    public async Task A_rotated_or_revoked_token_sends_no_run()
    {
        await using var server = await StartAsync(new FakeVerifier());
        var ann = await server.SignUpAsync("Ann");
        using var old = server.Client(ann.token);
        // Stores a run under the key "before", so that the checks below can tell a known key from
        // a new one.
        Assert.Equal(HttpStatusCode.Created, (await RunningServer.SubmitAsync(old, Board, 1500, FakeVerifier.Proving, "before")).StatusCode);

        // Rotating is done with the old token itself, which stops working as soon as the new one
        // is handed out.
        var fresh = (await (await old.PostAsync("/api/players/me/token", null)).Content.ReadFromJsonAsync<SignUpResponse>())!;
        // A key sent before under the old token is no way in either.
        Assert.Equal(HttpStatusCode.Unauthorized, (await RunningServer.SubmitAsync(old, Board, 1500, FakeVerifier.Proving, "before")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await RunningServer.SubmitAsync(old, Board, 1400, FakeVerifier.Proving, "after")).StatusCode);
        using var current = server.Client(fresh.token);
        // The key belongs to the player and not to the token: under the fresh token it is
        // recognised as a repeat and answered 200.
        Assert.Equal(HttpStatusCode.OK, (await RunningServer.SubmitAsync(current, Board, 1500, FakeVerifier.Proving, "before")).StatusCode);

        Assert.Equal(HttpStatusCode.NoContent, (await current.DeleteAsync("/api/players/me/token")).StatusCode);
        // The same sending was refused under the old token, so its key was never stored; here the
        // revoked token alone decides.
        Assert.Equal(HttpStatusCode.Unauthorized, (await RunningServer.SubmitAsync(current, Board, 1400, FakeVerifier.Proving, "after")).StatusCode);
    }

    [SkippableFact]
    public async Task Equal_times_share_a_rank_and_the_page_around_a_player_is_centred_on_them()
    {
        await using var server = await StartAsync(new FakeVerifier());
        // One run for each player, numbered by place in this array: Player 4 has 1300, with 1200
        // just ahead and 1400 just behind. Players 1 and 2 tie at 1100.
        var times = new[] { 1000L, 1100, 1100, 1200, 1300, 1400, 1500 };
        var players = new List<SignUpResponse>();
        for (int i = 0; i < times.Length; i++)
        {
            var p = await server.SignUpAsync("Player " + i);
            players.Add(p);
            using var c = server.Client(p.token);
            // All players send the same key "run" and each gets a 201, so a key is only compared
            // with the same player's earlier ones.
            Assert.Equal(HttpStatusCode.Created, (await RunningServer.SubmitAsync(c, Board, times[i], FakeVerifier.Proving, "run")).StatusCode);
        }
        using var client = server.Client(players[4].token);
        var top = (await client.GetFromJsonAsync<EntryResponse[]>($"/api/leaderboards/{Board}?top=4"))!;
        // The two at 1100 share rank 2 and the next is 4, not 3: a rank is one more than the
        // number of faster entries.
        Assert.Equal([1L, 2, 2, 4], top.Select(e => e.rank));

        // A reach of 1 asks for one neighbour on each side of the player who signs the request,
        // here Player 4.
        var around = (await client.GetFromJsonAsync<EntryResponse[]>($"/api/leaderboards/{Board}/around-me?reach=1"))!;
        Assert.Equal(["Player 3", "Player 4", "Player 5"], around.Select(e => e.name));
        Assert.Equal([4L, 5, 6], around.Select(e => e.rank));

        using var newcomer = server.Client((await server.SignUpAsync("Newcomer")).token);
        // A player with no time on the board gets an empty page and not an error.
        Assert.Empty((await newcomer.GetFromJsonAsync<EntryResponse[]>($"/api/leaderboards/{Board}/around-me"))!);
    }

    [SkippableFact]
    public async Task A_board_just_read_shows_a_new_best_time_at_once_and_a_time_too_slow_for_it_changes_nothing()
    {
        // Two entries a read: a board of two is full, so a slower third time leaves the read as it was.
        await using var server = await StartAsync(new FakeVerifier(), "MaxBoardEntries=2");
        var runners = new List<HttpClient>();
        // A time of 0 marks Cy as signed up without a first run, so the board starts with Ann and
        // Bob alone.
        foreach (var (name, time) in new[] { ("Ann", 1000L), ("Bob", 1100L), ("Cy", 0L) })
        {
            runners.Add(server.Client((await server.SignUpAsync(name)).token));
            if (time > 0)
                Assert.Equal(HttpStatusCode.Created, (await RunningServer.SubmitAsync(runners[^1], Board, time, FakeVerifier.Proving, "first")).StatusCode);
        }
        var reader = runners[0];
        async Task<string[]> Shown() => (await reader.GetFromJsonAsync<EntryResponse[]>($"/api/leaderboards/{Board}?top=2"))!
            .Select(e => $"{e.rank} {e.name} {e.centiseconds}").ToArray();
        // This first read matters: the checks after it must hold even where the server answers
        // from a read it has kept.
        Assert.Equal(["1 Ann 1000", "2 Bob 1100"], await Shown());

        Assert.Equal(HttpStatusCode.Created, (await RunningServer.SubmitAsync(runners[2], Board, 1200, FakeVerifier.Proving, "slow")).StatusCode);
        Assert.Equal(["1 Ann 1000", "2 Bob 1100"], await Shown());

        // Each read right after the run's answer, on both paths to a board.
        Assert.Equal(HttpStatusCode.Created, (await RunningServer.SubmitAsync(runners[2], Board, 900, FakeVerifier.Proving, "fast")).StatusCode);
        Assert.Equal(["1 Cy 900", "2 Ann 1000"], await Shown());
        // Bob improves from 1100 to 1000 and ties with Ann, who was there first. She keeps the
        // second line and the cut at two entries leaves him out.
        Assert.Equal(HttpStatusCode.Created, (await RunningServer.SubmitAsync(runners[1], Board, 1000, FakeVerifier.Proving, "tie")).StatusCode);
        Assert.Equal(["1 Cy 900", "2 Ann 1000"], await Shown());
        Assert.Equal(HttpStatusCode.Created, (await RunningServer.SubmitAsync(runners[1], Board, 800, FakeVerifier.Proving, "best")).StatusCode);
        // The public path is read before the other one, so it has to show the new time on its own.
        // 800 and 900 centiseconds appear as 8 and 9 seconds.
        Assert.Equal([new PublicEntry(1, "Bob", 8), new PublicEntry(2, "Cy", 9)],
            (await reader.GetFromJsonAsync<PublicEntry[]>($"/leaderboards/{Board}?top=2"))!);
        Assert.Equal(["1 Bob 800", "2 Cy 900"], await Shown());
        // Disposed only here because reader is one of these clients and is used to the end.
        foreach (var runner in runners)
            runner.Dispose();
    }

    /// <summary>
    /// Each row breaks one thing and keeps the rest good: an unknown board, a time of zero, no key,
    /// and a key containing blanks.
    /// </summary>
    [SkippableTheory]
    [InlineData("no-board", 1000, "k", HttpStatusCode.NotFound)]
    [InlineData(Board, 0, "k", HttpStatusCode.BadRequest)]
    [InlineData(Board, 1000, "", HttpStatusCode.BadRequest)]
    [InlineData(Board, 1000, "key with blanks", HttpStatusCode.BadRequest)]
    public async Task A_submission_that_names_no_board_time_or_key_is_refused_before_any_replay(string board, long claimed, string key, HttpStatusCode expected)
    {
        var verifier = new FakeVerifier();
        await using var server = await StartAsync(verifier);
        using var client = server.Client((await server.SignUpAsync("Ann")).token);
        // Built by hand because SubmitAsync would add the key header in every case, and the empty
        // key has to mean that no header is sent.
        var request = new HttpRequestMessage(HttpMethod.Post, $"/api/leaderboards/{board}/runs?claimedCentiseconds={claimed}")
        {
            Content = new ByteArrayContent(FakeVerifier.Proving),
        };
        // Skips the client's own checks on the header value, so that it is the server that judges
        // the key.
        if (key.Length > 0)
            request.Headers.TryAddWithoutValidation(Headers.IDEMPOTENCY_KEY, key);
        Assert.Equal(expected, (await client.SendAsync(request)).StatusCode);
        // A replay is the costly part, so a request that cannot succeed must be turned away before
        // the verifier sees it.
        Assert.Equal(0, verifier.Started);
    }

    [SkippableFact]
    public async Task Submissions_need_a_token_and_a_recording_within_the_size_limit()
    {
        var verifier = new FakeVerifier();
        await using var server = await StartAsync(verifier, "MaxRecordingBytes=1000");
        using (var anonymous = server.Client())
            Assert.Equal(HttpStatusCode.Unauthorized, (await RunningServer.SubmitAsync(anonymous, Board, 1000, FakeVerifier.Proving, "k")).StatusCode);
        using var client = server.Client((await server.SignUpAsync("Ann")).token);
        // One byte over the limit of 1000 set above.
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await RunningServer.SubmitAsync(client, Board, 1000, new byte[1001], "k")).StatusCode);
        // An empty recording is outside the allowed size as well and gets the same status.
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await RunningServer.SubmitAsync(client, Board, 1000, [], "k")).StatusCode);
        Assert.Equal(0, verifier.Started);
    }

    [SkippableFact]
    public async Task A_full_queue_answers_503_with_retry_after_and_takes_the_run_once_a_worker_is_free()
    {
        // The gate starts with no permits, so a verification that has begun stays under way until
        // the test releases it.
        var gate = new SemaphoreSlim(0);
        await using var server = await StartAsync(new FakeVerifier { Gate = gate }, "Workers=1", "QueueCapacity=1");
        using var client = server.Client((await server.SignUpAsync("Ann")).token);

        // Not awaited: the answer comes only when the run is verified, and that waits for the
        // gate.
        var busy = RunningServer.SubmitAsync(client, Board, 1000, FakeVerifier.Proving, "a");
        // The worker must have taken the first run before the second is sent, or the first could
        // still hold the only place in the queue and the second would be turned away.
        await WaitUntil(() => ((FakeVerifier)Verifier(server)).Started == 1);
        var queued = RunningServer.SubmitAsync(client, Board, 1100, FakeVerifier.Proving, "b");
        // Pending counts the run under way as well as the waiting one, so 2 means that the worker
        // is busy and the queue is full.
        await WaitUntil(() => Queue(server).Pending == 2);

        var turnedAway = await RunningServer.SubmitAsync(client, Board, 1200, FakeVerifier.Proving, "c");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, turnedAway.StatusCode);
        Assert.Equal("2", turnedAway.Headers.GetValues("Retry-After").Single());

        // Three permits: for the run under way, the queued one and the second sending of "c". The
        // one turned away never reached the verifier and used none.
        gate.Release(3);
        Assert.Equal(HttpStatusCode.Created, (await busy).StatusCode);
        Assert.Equal(HttpStatusCode.Created, (await queued).StatusCode);
        // The same key gets a 201 this time, so the 503 left nothing stored under it and a client
        // may simply send the run again.
        Assert.Equal(HttpStatusCode.Created, (await RunningServer.SubmitAsync(client, Board, 1200, FakeVerifier.Proving, "c")).StatusCode);
    }

    [SkippableFact]
    public async Task More_submissions_a_minute_than_allowed_are_answered_429()
    {
        await using var server = await StartAsync(new FakeVerifier(), "SubmissionsPerMinute=2");
        using var client = server.Client((await server.SignUpAsync("Ann")).token);
        // Each sending has a new key, so none is a repeat and all three count as submissions; the
        // third is over the limit of 2.
        Assert.Equal(HttpStatusCode.Created, (await RunningServer.SubmitAsync(client, Board, 1000, FakeVerifier.Proving, "1")).StatusCode);
        Assert.Equal(HttpStatusCode.Created, (await RunningServer.SubmitAsync(client, Board, 1000, FakeVerifier.Proving, "2")).StatusCode);
        var limited = await RunningServer.SubmitAsync(client, Board, 1000, FakeVerifier.Proving, "3");
        Assert.Equal(HttpStatusCode.TooManyRequests, limited.StatusCode);
        // Another player has a limit of their own.
        using var other = server.Client((await server.SignUpAsync("Bob")).token);
        Assert.Equal(HttpStatusCode.Created, (await RunningServer.SubmitAsync(other, Board, 1000, FakeVerifier.Proving, "1")).StatusCode);
    }

    [SkippableFact]
    public async Task Stopping_the_server_finishes_the_verification_under_way()
    {
        var gate = new SemaphoreSlim(0);
        // No await using here, because stopping the app is part of the test; the finally block
        // only has to dispose it.
        var server = await StartAsync(new FakeVerifier { Gate = gate }, "Workers=1");
        try
        {
            using var client = server.Client((await server.SignUpAsync("Ann")).token);
            var underWay = RunningServer.SubmitAsync(client, Board, 1000, FakeVerifier.Proving, "a");
            await WaitUntil(() => ((FakeVerifier)Verifier(server)).Started == 1);
            // The stop begins while the verification is held at the gate. The pause lets the
            // shutdown take hold before the gate opens; without it the run could finish first and
            // the test would prove nothing.
            var stopping = server.App.StopAsync();
            await Task.Delay(200);
            gate.Release();
            // The player still gets a full answer, although the server was already stopping when
            // the verification ended.
            Assert.Equal(HttpStatusCode.Created, (await underWay).StatusCode);
            await stopping;
        }
        finally
        {
            await server.App.DisposeAsync();
        }
    }

    [SkippableFact]
    public async Task A_real_run_is_proved_by_replaying_it_and_a_tampered_claim_or_file_is_refused_with_the_reason()
    {
        // With no verifier given, the server replays the recordings itself.
        await using var server = await StartAsync();
        using var client = server.Client((await server.SignUpAsync("Ann")).token);
        var (run, time) = ShippedRuns.Of(1);

        // The claim is a single centisecond below the real time, the smallest possible lie, and
        // the refusal must quote it in seconds: a claim of 1234 would read 12.34 s.
        var faster = await RunningServer.SubmitAsync(client, Board, time - 1, run, "faster");
        Assert.Equal(HttpStatusCode.UnprocessableEntity, faster.StatusCode);
        Assert.Contains($"the run is sent as {(time - 1) / 100.0:F2} s", await faster.Content.ReadAsStringAsync());

        // A winning run with its true time, sent to the board of another level, so only the level
        // can be the reason for the refusal.
        var (otherLevel, otherTime) = ShippedRuns.Of(2);
        var wrongBoard = await RunningServer.SubmitAsync(client, Board, otherTime, otherLevel, "other");
        Assert.Equal(HttpStatusCode.UnprocessableEntity, wrongBoard.StatusCode);
        // The body is read as raw JSON, where quotes are escaped, so the expected text contains a
        // backslash before each quote.
        Assert.Contains("it is a run of \\\"Level2\\\", not of \\\"Level1\\\"", await wrongBoard.Content.ReadAsStringAsync());

        // A replay costs up to its claimed time: a claim past the server's longest is refused before any replay.
        var slow = await RunningServer.SubmitAsync(client, Board, 1800 * 100L + 1, run, "slow");
        Assert.Equal(HttpStatusCode.UnprocessableEntity, slow.StatusCode);
        Assert.Contains("at most 1800 s", await slow.Content.ReadAsStringAsync());

        // The same winning play marked as a practice of a level being made goes on no board.
        var practice = RecordingCodec.Encode(RecordingCodec.Decode(run) is var played ? new RunRecording
        {
            GameVersion = played.GameVersion, LevelHash = played.LevelHash, SceneName = played.SceneName, Seed = played.Seed,
            StepCount = played.StepCount, Events = played.Events, Outcome = played.Outcome, LevelSeconds = played.LevelSeconds, Practice = true,
        } : null!);
        var practised = await RunningServer.SubmitAsync(client, Board, time, practice, "practice");
        Assert.Equal(HttpStatusCode.UnprocessableEntity, practised.StatusCode);
        Assert.Contains("practice play of a level being made", await practised.Content.ReadAsStringAsync());

        // Half a recording and then plain noise: broken input has to end in the same kind of
        // refusal as a false claim, and not in a server error.
        var cut = await RunningServer.SubmitAsync(client, Board, time, run[..(run.Length / 2)], "cut");
        Assert.Equal(HttpStatusCode.UnprocessableEntity, cut.StatusCode);
        // The cast keeps the low byte, so i = 7 gives 259 and then 3. The bytes look random but
        // are the same in every test run.
        var noise = await RunningServer.SubmitAsync(client, Board, time, [.. Enumerable.Range(0, 500).Select(i => (byte)(i * 37))], "noise");
        Assert.Equal(HttpStatusCode.UnprocessableEntity, noise.StatusCode);
        // None of the six refused sendings may have left an entry.
        Assert.Empty((await client.GetFromJsonAsync<EntryResponse[]>($"/api/leaderboards/{Board}"))!);

        // The untouched file with its true time is accepted, which shows that the refusals above
        // came from what was changed.
        var proved = await RunningServer.SubmitAsync(client, Board, time, run, "proved");
        Assert.Equal(HttpStatusCode.Created, proved.StatusCode);
        var entry = Assert.Single((await client.GetFromJsonAsync<EntryResponse[]>($"/api/leaderboards/{Board}"))!);
        Assert.Equal(time, entry.centiseconds);
        // The stored run is the file sent, so the game can race it as a ghost.
        Assert.Equal(run, await client.GetByteArrayAsync($"/api/runs/{entry.runId}/recording"));
    }

    [SkippableFact]
    public async Task Health_answers_while_the_database_does()
    {
        await using var server = await StartAsync(new FakeVerifier());
        using var client = server.Client();
        var health = await client.GetFromJsonAsync<HealthResponse>("/health");
        Assert.Equal("ok", health!.status);
        // A healthy answer carries no reason.
        Assert.Null(health.reason);
    }

    [SkippableFact]
    public async Task Sign_up_points_at_the_player_and_a_token_can_be_rotated_or_revoked()
    {
        await using var server = await StartAsync(new FakeVerifier());
        using var anyone = server.Client();
        var signUp = await anyone.PostAsJsonAsync("/api/players", new SignUpRequest("Ann"));
        var ann = (await signUp.Content.ReadFromJsonAsync<SignUpResponse>())!;
        // Follows the Location header of the sign-up answer with a client that has no token: a
        // player's name and id can be read by anyone.
        var where = await anyone.GetFromJsonAsync<PlayerResponse>(signUp.Headers.Location);
        Assert.Equal(new PlayerResponse(ann.playerId, "Ann"), where);

        using var old = server.Client(ann.token);
        var rotated = await old.PostAsync("/api/players/me/token", null);
        Assert.Equal(HttpStatusCode.OK, rotated.StatusCode);
        var fresh = (await rotated.Content.ReadFromJsonAsync<SignUpResponse>())!;
        Assert.NotEqual(ann.token, fresh.token);
        // The old token must fail at once, with no time in which both are accepted.
        Assert.Equal(HttpStatusCode.Unauthorized, (await old.GetAsync("/api/players/me")).StatusCode);
        using var current = server.Client(fresh.token);
        Assert.Equal(HttpStatusCode.OK, (await current.GetAsync("/api/players/me")).StatusCode);

        Assert.Equal(HttpStatusCode.NoContent, (await current.DeleteAsync("/api/players/me/token")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await current.GetAsync("/api/players/me")).StatusCode);
        // A revoked token cannot be exchanged for a new one either.
        Assert.Equal(HttpStatusCode.Unauthorized, (await current.PostAsync("/api/players/me/token", null)).StatusCode);
        // The account and its name stay.
        Assert.Equal("Ann", (await anyone.GetFromJsonAsync<PlayerResponse>($"/api/players/{ann.playerId}"))!.name);
    }

    /// <summary>
    /// The first row has the form of an id but belongs to nobody, so it is not found; the other two
    /// do not have that form and are bad requests. The escaped slashes keep the second row a single
    /// path segment, so it is read as an id.
    /// </summary>
    [SkippableTheory]
    [InlineData("0123456789abcdef0123456789abcdef", HttpStatusCode.NotFound)]
    [InlineData("..%2F..%2Fetc%2Fpasswd", HttpStatusCode.BadRequest)]
    [InlineData("1' OR '1'='1", HttpStatusCode.BadRequest)]
    public async Task A_player_id_that_is_no_players_is_refused(string id, HttpStatusCode expected)
    {
        await using var server = await StartAsync(new FakeVerifier());
        using var client = server.Client();
        Assert.Equal(expected, (await client.GetAsync("/api/players/" + id)).StatusCode);
    }

    [SkippableFact]
    public async Task Old_recordings_are_dropped_but_the_best_and_latest_stay_and_a_late_retry_stores_nothing_new()
    {
        // Keeps the recording of only one recent run for the player, and prunes five times a
        // second so that the test need not wait long.
        await using var server = await StartAsync(new FakeVerifier(), "KeepRecentRunsPerPlayer=1", "PruneEverySeconds=0.2");
        using var client = server.Client((await server.SignUpAsync("Ann")).token);
        var runs = new Dictionary<string, RunResponse>();
        // The order matters: the first run is the fastest and the last is the newest, so "middle"
        // is the only one that neither rule protects.
        foreach (var (key, time) in new[] { ("best", 1000L), ("middle", 1100L), ("latest", 1200L) })
        {
            var response = await RunningServer.SubmitAsync(client, Board, time, FakeVerifier.Proving, key);
            runs[key] = (await response.Content.ReadFromJsonAsync<RunResponse>())!;
        }
        // Blocks on the request because WaitUntil takes a condition that is not async.
        HttpStatusCode Recording(string key) => client.GetAsync($"/api/runs/{runs[key].runId}/recording").Result.StatusCode;
        // The status is Gone and not NotFound: the run is still known, only its recording has been
        // dropped. Once this is seen, pruning has run, so the two checks after it mean something.
        await WaitUntil(() => Recording("middle") == HttpStatusCode.Gone);
        Assert.Equal(HttpStatusCode.OK, Recording("best"));
        Assert.Equal(HttpStatusCode.OK, Recording("latest"));
        // The run and its key outlive the recording, so a late retry gets 200 and the old run id,
        // where a forgotten key would store the run a second time.
        var retry = await RunningServer.SubmitAsync(client, Board, 1100, FakeVerifier.Proving, "middle");
        Assert.Equal(HttpStatusCode.OK, retry.StatusCode);
        Assert.Equal(runs["middle"].runId, (await retry.Content.ReadFromJsonAsync<RunResponse>())!.runId);
    }

    [SkippableFact]
    public async Task A_malformed_chunked_body_is_a_bad_request_not_a_server_error()
    {
        await using var server = await StartAsync(new FakeVerifier());
        var ann = await server.SignUpAsync("Ann");
        // A raw socket, because HttpClient writes the chunk sizes itself and could not send a
        // broken one.
        using var socket = new System.Net.Sockets.TcpClient();
        await socket.ConnectAsync(server.Address.Host, server.Address.Port);
        var stream = socket.GetStream();
        // After the blank line a chunked body has to begin with its size in hexadecimal digits,
        // and "not-a-size" is none. The headers before it are valid, token and key included, so
        // only the body can be at fault.
        var request = $"POST /api/leaderboards/{Board}/runs?claimedCentiseconds=1000 HTTP/1.1\r\nHost: localhost\r\n" +
            $"Authorization: Bearer {ann.token}\r\nIdempotency-Key: chunky\r\nTransfer-Encoding: chunked\r\n\r\nnot-a-size\r\n\r\n";
        await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(request));
        using var reader = new StreamReader(stream);
        // The status line is all the test needs. The time limit turns a connection that never
        // answers into a failure instead of a hang.
        var status = await reader.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20));
        Assert.StartsWith("HTTP/1.1 400", status);
    }

    /// <summary>
    /// Returns the very object given to StartAsync, as it is registered as a single instance; tests
    /// cast it back to FakeVerifier to read Started.
    /// </summary>
    protected static IRunVerifier Verifier(RunningServer server) =>
        (IRunVerifier)server.App.Services.GetService(typeof(IRunVerifier))!;

    /// <summary>
    /// The server's own queue, for waiting on a count that no response shows.
    /// </summary>
    protected static VerificationQueue Queue(RunningServer server) =>
        (VerificationQueue)server.App.Services.GetService(typeof(VerificationQueue))!;

    /// <summary>
    /// Polls instead of sleeping for a fixed time, with at most 400 pauses of 25 ms, which make 10
    /// s. The condition is asked once more in the assertion, so it should stay true once it has
    /// become true.
    /// </summary>
    protected static async Task WaitUntil(Func<bool> condition)
    {
        for (int i = 0; i < 400 && !condition(); i++)
            await Task.Delay(25);
        Assert.True(condition(), "The server did not reach the expected state within 10 s.");
    }
}
