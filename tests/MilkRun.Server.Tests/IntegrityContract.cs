/*
 * Drives a running server over HTTP, with a fake verifier in place of real replays, and checks
 * what it stores, answers and refuses. A derived class supplies the database through NewDatabase,
 * and StartAsync brings up a server on it. Most tests sign a player up, send a run or a name, then
 * compare the status code, the body and the boards. The older-database test goes the other way
 * round: it writes rows straight into the tables first and only then starts a server on them. The
 * verifier's count of started replays shows whether an answer came from storage or from a replay.
 */
using System.Net;
using System.Net.Http.Json;
using MilkRun.Server.Accounts;
using MilkRun.Server.Api;
using MilkRun.Server.Storage;
using MilkRun.Server.Verification;

namespace MilkRun.Server.Tests;

/// <summary>
/// What keeps the boards honest about who and what: one run per key, one player per name however it is written
/// or disguised, the game's own name rule, and a database an older server left still serving. Run on SQLite and
/// on PostgreSQL.
/// </summary>
public abstract class IntegrityContract
{
    /// <summary>
    /// Two boards are needed to show that a key is tied to its board too: a run refused on the
    /// second must leave that one empty.
    /// </summary>
    protected const string Board = "milkrun.level-1.best-times";
    protected const string OtherBoard = "milkrun.level-2.best-times";

    /// <summary>
    /// Differs from FakeVerifier.Proving in its bytes but has to pass the fake verifier as well,
    /// because either run may win the race test and be stored.
    /// </summary>
    private static readonly byte[] OtherProving = [1, 9, 9];

    /// <summary>A fresh, empty database: its settings, and the connection string to give a server (null for SQLite in the folder).</summary>
    protected abstract (ServerOptions options, string? postgres) NewDatabase();

    /// <summary>
    /// Without a database the server gets a fresh one. A test that has seeded its own must pass it
    /// in, or the server would start on an empty one.
    /// </summary>
    private async Task<RunningServer> StartAsync(IRunVerifier verifier, (ServerOptions options, string? postgres)? database = null, params string[] settings)
    {
        // A null connection string means SQLite, and then the data folder is what leads the server
        // to the same database the options name. With PostgreSQL the string alone does that.
        var (options, postgres) = database ?? NewDatabase();
        return await RunningServer.StartAsync(postgres, verifier, settings, dataFolder: postgres is null ? options.DataFolder : null);
    }

    /// <summary>
    /// The first run is always Board, 1500 and FakeVerifier.Proving. Each refused row changes
    /// exactly one of the three, so a failing row tells which part the server left out of its
    /// comparison.
    /// </summary>
    public static TheoryData<string, long, byte[], HttpStatusCode> SecondSendings => new()
    {
        { Board, 1500, FakeVerifier.Proving, HttpStatusCode.OK }, // a retry
        { Board, 1500, OtherProving, HttpStatusCode.UnprocessableEntity }, // another recording
        { Board, 1400, FakeVerifier.Proving, HttpStatusCode.UnprocessableEntity }, // another claimed time
        { OtherBoard, 1500, FakeVerifier.Proving, HttpStatusCode.UnprocessableEntity }, // another board
    };

    [SkippableTheory]
    [MemberData(nameof(SecondSendings))]
    public async Task A_key_sent_again_answers_the_stored_run_only_for_the_same_run(string board, long claimed, byte[] recording, HttpStatusCode expected)
    {
        var verifier = new FakeVerifier();
        await using var server = await StartAsync(verifier);
        using var client = server.Client((await server.SignUpAsync("Ann")).token);
        // Stores the run that owns the key "once"; its runId is what a true retry must give back.
        var first = (await (await RunningServer.SubmitAsync(client, Board, 1500, FakeVerifier.Proving, "once")).Content.ReadFromJsonAsync<RunResponse>())!;

        var again = await RunningServer.SubmitAsync(client, board, claimed, recording, "once");
        Assert.Equal(expected, again.StatusCode);
        if (expected == HttpStatusCode.OK)
            Assert.Equal(first.runId, (await again.Content.ReadFromJsonAsync<RunResponse>())!.runId);
        else
            Assert.Contains("The Idempotency-Key \\\"once\\\" was used for another run", await again.Content.ReadAsStringAsync());
        // Either way nothing is replayed again and the board holds the first run alone.
        Assert.Equal(1, verifier.Started);
        // With 1400 claimed the second time, for example, the board must still show 1500 under the
        // first runId: a faster claim under a used key changes nothing.
        var entry = Assert.Single((await client.GetFromJsonAsync<EntryResponse[]>($"/api/leaderboards/{Board}"))!);
        Assert.Equal((first.runId, 1500L), (entry.runId, entry.centiseconds));
        // Matters for the row that sends to the other board: the refusal must come before anything
        // is written there.
        Assert.Empty((await client.GetFromJsonAsync<EntryResponse[]>($"/api/leaderboards/{OtherBoard}"))!);
    }

    [SkippableFact]
    public async Task Two_runs_racing_under_one_key_store_one_and_the_other_is_refused()
    {
        // Starts with no permits, so each replay waits inside the verifier until the test releases
        // it.
        var gate = new SemaphoreSlim(0);
        var verifier = new FakeVerifier { Gate = gate };
        // One player's two runs replayed side by side (by default they take turns).
        await using var server = await StartAsync(verifier, null, "Workers=2", "AccountReplaysAtOnce=2");
        using var client = server.Client((await server.SignUpAsync("Ann")).token);
        // Both pass the look-up before either is stored, and meet at the insert.
        var one = RunningServer.SubmitAsync(client, Board, 1500, FakeVerifier.Proving, "raced");
        // Time and recording both differ from the first run, so the loser can't be taken for a
        // retry and must get 422.
        var other = RunningServer.SubmitAsync(client, Board, 1600, OtherProving, "raced");
        // Both replays must have started before the gate opens. Released earlier, the first run
        // could be stored before the second looks its key up, and the clash at the insert would
        // never be tested.
        await WaitUntil(() => verifier.Started == 2);
        gate.Release(2);
        // Either run may win, so the statuses are sorted: 201 comes before 422 whichever request
        // was stored.
        var statuses = new[] { (await one).StatusCode, (await other).StatusCode }.Order().ToArray();
        Assert.Equal([HttpStatusCode.Created, HttpStatusCode.UnprocessableEntity], statuses);
        Assert.Single((await client.GetFromJsonAsync<EntryResponse[]>($"/api/leaderboards/{Board}"))!);
    }

    /// <summary>
    /// The columns are the name taken first, the name tried next, the status and a piece of the
    /// answer. Created rows leave that piece empty, which any body contains.
    /// </summary>
    public static TheoryData<string, string, HttpStatusCode, string> SecondNames => new()
    {
        { "José", "Jose\u0301", HttpStatusCode.Conflict, "is taken" }, // the accent typed apart
        { "Jose\u0301", "José", HttpStatusCode.Conflict, "is taken" },
        { "Ann", "ANN", HttpStatusCode.Conflict, "is taken" },
        { "Alice", "Ａｌｉｃｅ", HttpStatusCode.BadRequest, "can't draw character 1" }, // full width: one player by the key, refused first by the rule
        { "Alice", "AIice", HttpStatusCode.Conflict, "looks too much like \\\"Alice\\\"" }, // capital I for small l
        { "alice", "aIice", HttpStatusCode.Conflict, "looks too much like \\\"alice\\\"" },
        { "OSCAR", "0SCAR", HttpStatusCode.Conflict, "looks too much like" },
        { "Emma", "Ernma", HttpStatusCode.Conflict, "looks too much like" },
        { "Wendy", "VVendy", HttpStatusCode.Conflict, "looks too much like" },
        { "Ann Lee", "Ann  Lee", HttpStatusCode.Conflict, "looks too much like" },
        { "O’Neil", "O'Neil", HttpStatusCode.Conflict, "looks too much like" },
        { "Bill", "Biil", HttpStatusCode.Created, "" }, // small i keeps its dot
        { "René", "Rene", HttpStatusCode.Created, "" }, // the accent shows
        { "AIice", "alice", HttpStatusCode.Created, "" }, // looks like "Alice", not like "alice"
    };

    [SkippableTheory]
    [MemberData(nameof(SecondNames))]
    public async Task A_name_that_is_or_looks_like_a_taken_one_is_refused_and_others_are_not(string first, string second, HttpStatusCode expected, string says)
    {
        await using var server = await StartAsync(new FakeVerifier());
        // The order counts, as the likeness is not the same both ways: "AIice" after "Alice" is
        // refused, but "alice" after "AIice" is allowed.
        await server.SignUpAsync(first);
        using var client = server.Client();
        var response = await client.PostAsJsonAsync("/api/players", new SignUpRequest(second));
        Assert.Equal(expected, response.StatusCode);
        // The body is read as raw JSON, which is why the expected texts carry a backslash before
        // each quote.
        Assert.Contains(says, await response.Content.ReadAsStringAsync());
    }

    [SkippableFact]
    public async Task A_name_is_kept_as_given_in_its_composed_form()
    {
        await using var server = await StartAsync(new FakeVerifier());
        // The name has blanks at both ends and its accent as a separate character. The server must
        // trim the one and compose the other into the single U+00E9.
        var jose = await server.SignUpAsync("  Jose\u0301 ");
        Assert.Equal("Jos\u00E9", jose.name);
        using var client = server.Client(jose.token);
        // Reading the name back by token shows that the composed form was stored, not just echoed
        // at sign-up.
        Assert.Equal("Jos\u00E9", (await client.GetFromJsonAsync<PlayerResponse>("/api/players/me"))!.name);
    }

    /// <summary>
    /// Positions count from 1 and include blanks: in "Zoë 😀" the letters are 1 to 3, the space is 4
    /// and the emoji is 5.
    /// </summary>
    [SkippableTheory]
    [InlineData("王小明", 1)]
    [InlineData("Zoë 😀", 5)]
    [InlineData("\u0410nn", 1)] // a Cyrillic A
    [InlineData("Ann\u3164", 4)] // Hangul filler, blank to look at
    [InlineData("\u2800", 1)] // a blank braille pattern
    [InlineData("ſam", 1)] // Latin, but not in the game's font
    public async Task A_name_with_a_character_the_game_cannot_draw_is_refused_with_the_rule_s_reason(string name, int character)
    {
        await using var server = await StartAsync(new FakeVerifier());
        using var client = server.Client();
        var response = await client.PostAsJsonAsync("/api/players", new SignUpRequest(name));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // The whole sentence is compared, so a change to the rule's wording or to its counting has
        // to be made here too.
        Assert.Equal($"The game can't draw character {character} of this name. Use Latin letters, digits and common signs.",
            (await response.Content.ReadFromJsonAsync<ProblemBody>())!.detail);
    }

    [SkippableFact]
    public async Task A_database_an_older_server_left_keeps_its_players_and_runs_and_gains_the_new_checks()
    {
        var database = NewDatabase();
        // Opened directly and disposed before the server starts, so the server finds the rows as
        // left by a process that has gone.
        await using (var old = Database.Open(database.options))
        {
            // Only the first migration is applied before the rows go in. The server started later
            // on this database has to bring the rest, among it the recording_sha256 column used
            // further down.
            await Migrations.ApplyAsync(old, 1);
            await using var connection = await old.OpenConnectionAsync();
            // As the older server kept them: keys upper-cased without normalisation, two players by today's checks twice.
            (string id, string name, string key)[] players =
            [
                ("p1", "Alice", "ALICE"), ("p2", "Ａｌｉｃｅ", "ＡＬＩＣＥ"), ("p3", "Jose\u0301", "JOSE\u0301"), ("p4", "Jos\u00E9", "JOS\u00C9"),
            ];
            // Only the hash of each token is stored, so "token-p1" and its like can sign in below.
            // The loop index doubles as a distinct creation time.
            for (int i = 0; i < players.Length; i++)
                await connection.ExecuteAsync("INSERT INTO players (id, name, name_key, token_hash, created_at) VALUES (@id, @name, @key, @token, @at)",
                    null, default, ("@id", players[i].id), ("@name", players[i].name), ("@key", players[i].key), ("@token", Tokens.Hash("token-" + players[i].id)), ("@at", (long)i));
            await connection.ExecuteAsync("""
                INSERT INTO runs (id, player_id, leaderboard_id, centiseconds, level_hash, recording, idempotency_key, created_at)
                VALUES ('r1', 'p1', @board, 1500, 'hash', @recording, 'old-key', 10)
                """, null, default, ("@board", Board), ("@recording", FakeVerifier.Proving));
            // The board has a table of its own, and no server is running to fill it from the run
            // above.
            await connection.ExecuteAsync("INSERT INTO best_times (leaderboard_id, player_id, run_id, centiseconds, achieved_at) VALUES (@board, 'p1', 'r1', 1500, 10)",
                null, default, ("@board", Board));
        }

        var verifier = new FakeVerifier();
        await using var server = await StartAsync(verifier, database);
        // Old names must come back exactly as stored: p2 stays in full width and p3 keeps its
        // accent apart, though a new player could no longer sign up that way.
        foreach (var (id, name) in new[] { ("p1", "Alice"), ("p2", "Ａｌｉｃｅ"), ("p3", "Jose\u0301"), ("p4", "Jos\u00E9") })
        {
            using var signedIn = server.Client("token-" + id);
            Assert.Equal(new PlayerResponse(id, name), await signedIn.GetFromJsonAsync<PlayerResponse>("/api/players/me"));
        }

        using var alice = server.Client("token-p1");
        // Run r1 was stored without a hash of its recording, yet the same recording must be
        // recognised as a retry and the other one refused.
        var again = await RunningServer.SubmitAsync(alice, Board, 1500, FakeVerifier.Proving, "old-key");
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        Assert.Equal("r1", (await again.Content.ReadFromJsonAsync<RunResponse>())!.runId);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, (await RunningServer.SubmitAsync(alice, Board, 1500, OtherProving, "old-key")).StatusCode);
        // A row an older process wrote beside this one has no hash yet: its recording tells.
        await using (var beside = Database.Open(database.options))
        await using (var connection = await beside.OpenConnectionAsync())
            await connection.ExecuteAsync("UPDATE runs SET recording_sha256 = NULL", null, default);
        Assert.Equal(HttpStatusCode.OK, (await RunningServer.SubmitAsync(alice, Board, 1500, FakeVerifier.Proving, "old-key")).StatusCode);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, (await RunningServer.SubmitAsync(alice, Board, 1500, OtherProving, "old-key")).StatusCode);
        // Four runs were sent under the old key, two answered and two refused, and none of them
        // may reach the verifier.
        Assert.Equal(0, verifier.Started);

        using var anonymous = server.Client();
        // The old rows must count in today's checks: "alice" and "JOSÉ" share a key with a stored
        // name and "AIice" looks like "Alice". "Bob" shows that sign-up still works.
        foreach (var (name, expected) in new[] { ("alice", HttpStatusCode.Conflict), ("AIice", HttpStatusCode.Conflict), ("JOSÉ", HttpStatusCode.Conflict), ("Bob", HttpStatusCode.Created) })
            Assert.Equal(expected, (await anonymous.PostAsJsonAsync("/api/players", new SignUpRequest(name))).StatusCode);
    }

    private static async Task WaitUntil(Func<bool> condition)
    {
        // 400 waits of 25 ms make the 10 s in the message. The condition is tested before each
        // wait, so a state already reached costs no time.
        for (int i = 0; i < 400 && !condition(); i++)
            await Task.Delay(25);
        Assert.True(condition(), "The server did not reach the expected state within 10 s.");
    }

    /// <summary>
    /// Holds just the parts of an error answer a test may read; other JSON properties are ignored.
    /// </summary>
    private sealed record ProblemBody(string? title, string? detail);
}
