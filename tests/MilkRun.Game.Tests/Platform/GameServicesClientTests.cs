/*
 * Checks the deployment settings reader and the game services clients. The settings tests parse
 * small texts or the shipped file with one edit, and compare the exact problems reported: some
 * faults refuse the file, others only leave an entry out. The client tests run an engine frame by
 * frame, because answers arrive through callbacks on a later Tick and not inside the call. The
 * scripted client plays chosen outcomes, and a fallback client answers when none is registered.
 */
using MilkRun.Engine;
using MilkRun.Game.Platform;

namespace MilkRun.Game.Tests.Platform;

public class GameServicesClientTests
{
    [Fact]
    public void The_shipped_settings_name_twenty_distinct_leaderboards_and_the_application()
    {
        // Use loads the file and hands it to GPGSIds, so it must run before the static identifiers
        // below are read.
        var settings = ShippedDeployment.Use();
        Assert.Empty(settings.problems);
        Assert.NotEqual("", settings.gameServicesApplicationId);
        Assert.Equal(20, settings.leaderboards.Values.Distinct().Count());
        Assert.Equal(settings.leaderboards["leaderboard_level_4_best_times"], GPGSIds.leaderboard_level_4_best_times);
        Assert.Equal(settings.leaderboards["leaderboard_level_10"], GPGSIds.leaderboard_level_10);
        Assert.Equal(settings.gameServicesApplicationId, GPGSIds.application_id);
    }

    /// <summary>
    /// Each case fails one step later than the one before: invalid JSON, a root that is not an
    /// object, a missing application identifier, and a missing leaderboards section.
    /// </summary>
    [Theory]
    [InlineData("{", "line 1")]
    [InlineData("[]", "\"gameServices\" section")]
    [InlineData("{\"gameServices\": {\"leaderboards\": {}}}", "\"applicationId\"")]
    [InlineData("{\"gameServices\": {\"applicationId\": \"a\"}}", "\"leaderboards\" section")]
    public void Broken_settings_say_what_is_wrong(string json, string expected)
    {
        var e = Assert.Throws<DeploymentSettingsException>(() => DeploymentSettings.Parse(json, "test.json"));
        Assert.StartsWith("test.json: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    /// <summary>The shipped settings with one edit to their text.</summary>
    private static string Shipped(string find, string replace)
    {
        string text = File.ReadAllText(ShippedDeployment.FindFile());
        // Without this check, a search text that no longer occurs would leave the file unedited
        // and the test would examine the wrong input. Replace changes every occurrence, so the
        // search text should be unique.
        Assert.Contains(find, text);
        return text.Replace(find, replace);
    }

    /// <summary>
    /// A line is slipped in ahead of "applicationId". The address is trimmed of its spaces; a
    /// number in its place is reported as a problem and leaves the server empty, but the rest of
    /// the settings still load.
    /// </summary>
    [Theory]
    [InlineData("", "", null)]
    [InlineData("\"leaderboardServer\": \" https://boards.example.org \",", "https://boards.example.org", null)]
    [InlineData("\"leaderboardServer\": 5,", "", "d.json: \"leaderboardServer\" is not a text address; the local leaderboards are used.")]
    public void The_leaderboard_server_is_read_from_the_game_services_section(string line, string expected, string? problem)
    {
        var settings = DeploymentSettings.Parse(Shipped("\"applicationId\"", line + "\"applicationId\""), "d.json");
        Assert.Equal(expected, settings.leaderboardServer);
        if (problem is null)
            Assert.Empty(settings.problems);
        else
            Assert.Equal([problem], settings.problems);
    }

    /// <summary>
    /// The messages hold line numbers of the shipped file, so adding, removing or moving lines
    /// there means updating them here. The "missing" case removes a whole line up to its \n, which
    /// requires that line ending in the file.
    /// </summary>
    public static TheoryData<string, string, string[], string[]> BadIdentifiers => new()
    {
        { "missing", "\"leaderboard_level_3_best_times\": \"milkrun.level-3.best-times\",\n", [
            "d.json: \"leaderboards\" (line 4) gives no identifier for \"leaderboard_level_3_best_times\"; level 3's times are not reported." ],
            ["leaderboard_level_3_best_times"] },
        { "empty", "\"milkrun.level-7.best-times\"", [
            "d.json: line 21: \"leaderboard_level_7_best_times\" has an empty identifier; level 7's times are not reported." ],
            ["leaderboard_level_7_best_times"] },
        { "blank", "\"milkrun.level-2\"", [
            "d.json: line 6: \"leaderboard_level_2\" has an empty identifier; that leaderboard is not used." ],
            ["leaderboard_level_2"] },
        { "a number", "\"milkrun.level-10.best-times\"", [
            "d.json: line 24: \"leaderboard_level_10_best_times\" is not a text identifier; level 10's times are not reported." ],
            ["leaderboard_level_10_best_times"] },
        { "used twice", "\"milkrun.level-5.best-times\"", [
            "d.json: line 18: \"leaderboard_level_4_best_times\" has the identifier \"milkrun.level-4.best-times\" of \"leaderboard_level_5_best_times\" too; level 4's times are not reported.",
            "d.json: line 19: \"leaderboard_level_5_best_times\" has the identifier \"milkrun.level-4.best-times\" of \"leaderboard_level_4_best_times\" too; level 5's times are not reported." ],
            ["leaderboard_level_4_best_times", "leaderboard_level_5_best_times"] },
    };

    [Theory]
    [MemberData(nameof(BadIdentifiers))]
    public void A_leaderboard_identifier_missing_empty_or_used_twice_is_left_out_with_a_located_message(string kind, string find, string[] messages, string[] leftOut)
    {
        // Turns the kind of fault into the text put in place of the found one; the last arm serves
        // "used twice".
        string replace = kind switch
        {
            "missing" => "",
            "empty" => "\"\"",
            "blank" => "\"  \"",
            "a number" => "10",
            _ => "\"milkrun.level-4.best-times\"",
        };
        var settings = DeploymentSettings.Parse(Shipped(find, replace), "d.json");

        Assert.Equal(messages, settings.problems);
        // Both sides are sorted because only the set of names matters. It proves that the faulty
        // entries are gone and that no others went with them.
        Assert.Equal(DeploymentSettings.LeaderboardNames.Except(leftOut).Order(StringComparer.Ordinal), settings.leaderboards.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(settings.leaderboards.Count, settings.leaderboards.Values.Distinct().Count());
    }

    [Fact]
    public void A_missing_settings_file_is_reported_with_its_path()
    {
        // The fresh GUID makes a folder name that does not exist, so neither the folder nor the
        // file can be found.
        var path = Path.Combine(Path.GetTempPath(), "milkrun-no-such-" + Guid.NewGuid().ToString("N"), "deployment.json");
        var e = Assert.Throws<DeploymentSettingsException>(() => DeploymentSettings.Load(path));
        Assert.Contains(path, e.Message);
    }

    [Theory]
    [InlineData(ReportOutcome.Succeeds, true)]
    [InlineData(ReportOutcome.CompletesUnsuccessfully, false)]
    public void A_scripted_report_answers_on_a_later_frame(ReportOutcome outcome, bool expected)
    {
        var engine = new Engine.Engine();
        var client = ScriptedGameServicesClient.RegisterOn(engine, signedIn: true);
        client.reportOutcome = outcome;
        var answers = new List<(bool success, long frame)>();
        Assert.Same(client, engine.GameServicesClient());

        engine.Tick(0.02f);
        // Sent after the first Tick, so the answer comes in the second and carries frame 2. The
        // empty list right after the call shows that nothing was answered at once.
        client.ReportScore(950, "board", s => answers.Add((s, engine.Time.frameCount)));
        Assert.Empty(answers);
        engine.Tick(0.02f);
        Assert.Equal([(expected, 2L)], answers);
        Assert.Equal([(950L, "board")], client.reports);
    }

    [Fact]
    public void A_report_that_fails_at_once_raises_and_never_calls_back()
    {
        var engine = new Engine.Engine();
        var client = ScriptedGameServicesClient.RegisterOn(engine, signedIn: true);
        client.reportOutcome = ReportOutcome.FailsAtOnce;
        client.failureMessage = "no network";
        bool called = false;
        var e = Assert.Throws<GameServicesException>(() => client.ReportScore(1, "board", _ => called = true));
        Assert.Equal("no network", e.Message);
        // Several frames pass to catch a callback that was queued before the exception; callers
        // get the exception or the callback, not both.
        for (int i = 0; i < 3; i++)
            engine.Tick(0.02f);
        Assert.False(called);
    }

    [Fact]
    public void A_callback_asked_for_inside_a_frame_callback_waits_for_a_later_frame()
    {
        var engine = new Engine.Engine();
        var frames = new List<long>();
        // The posted action runs in frame 1, and two frames later is frame 3. Counting from the
        // frame of the request keeps a callback from running in the frame that asked for it.
        engine.Post(() => FrameCallback.Later(engine, () => frames.Add(engine.Time.frameCount), frames: 2));
        for (int i = 0; i < 4; i++)
            engine.Tick(0.02f);
        Assert.Equal([3L], frames);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_scripted_sign_in_reports_its_outcome_and_signs_in_on_success(bool succeeds, bool signedInAfter)
    {
        var engine = new Engine.Engine();
        var client = ScriptedGameServicesClient.RegisterOn(engine);
        client.signInSucceeds = succeeds;
        bool? answer = null;
        client.Authenticate(SignInMode.Silent, s => answer = s);
        // Even a sign-in that will succeed does not count until its answer has been delivered by
        // the next Tick.
        Assert.False(client.IsAuthenticated());
        engine.Tick(0.02f);
        Assert.Equal(succeeds, answer);
        Assert.Equal(signedInAfter, client.IsAuthenticated());
        Assert.Equal([SignInMode.Silent], client.signIns);
    }

    [Fact]
    public void Without_a_registered_client_the_game_is_never_signed_in()
    {
        var engine = new Engine.Engine();
        var client = engine.GameServicesClient();
        Assert.IsType<NeverSignedInGameServicesClient>(client);
        Assert.Same(client, engine.GameServicesClient());
        // Starting from null tells "answered no" from "did not answer": Assert.False also fails on
        // null.
        bool? signedIn = null, stored = null;
        client.Authenticate(SignInMode.Interactive, s => signedIn = s);
        client.ReportScore(5, "board", s => stored = s);
        engine.Tick(0.02f);
        Assert.False(signedIn);
        Assert.False(stored);
        Assert.False(client.IsAuthenticated());
    }
}
