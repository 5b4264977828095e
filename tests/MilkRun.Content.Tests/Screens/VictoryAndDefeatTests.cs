/*
 * Checks what the player sees and what is reported when a level ends. Most tests build an
 * OutcomeLevel, end it through Win, Baby.Kill or real movement, then read the screen objects, the
 * log and the scripted client's reports. Win and Kill act at once, so assertions directly after
 * them cover the same frame, while a Step in between marks an effect that arrives later. The
 * report tests choose the client's sign-in state and outcome before winning, because the report is
 * sent inside Win.
 */
using MilkRun.Engine;
using MilkRun.Game.Characters;
using MilkRun.Game.Controls;
using MilkRun.Game.Platform;
using MilkRun.Game.LevelEnd;
using MilkRun.Game.Saves;

namespace MilkRun.Content.Tests.Screens;

/// <summary>
/// Each level works on the static SaveData, so the shared collection keeps these tests from running
/// beside others that use it.
/// </summary>
[Collection("SaveData")]
public class VictoryAndDefeatTests
{
    /// <summary>
    /// The popup shows 9.5 as whole seconds, \"10s\", while the log keeps the fraction and the
    /// report carries hundredths: 9.5 x 100 = 950.
    /// </summary>
    [Fact]
    public void Victory_on_level_4_after_9_5_seconds_signed_in_reports_950_and_shows_the_saved_icon_when_it_is_stored()
    {
        using var level = new OutcomeLevel(signedIn: true);
        level.Win(9.5f);

        Assert.True(level.World.isGameOver);
        Assert.True(level.Shown("EndGamePopup"));
        Assert.Equal("10s", level.Text("TimeText"));
        Assert.Contains("Game over - Victory level 4, showing buttons and score timer - 9.5", level.Log);
        Assert.Equal([(950L, GPGSIds.leaderboard_level_4_best_times)], level.client.reports);
        Assert.False(level.Shown("ScoreSaveIcon"));

        // The report is already recorded, but its result only arrives with the next frame; the
        // icon must wait for that confirmation.
        level.level.host.Step();
        Assert.True(level.Shown("ScoreSaveIcon"));
        Assert.Contains("Leaderboard for level 4 updated with 9.5 : True", level.Log);
    }

    /// <summary>
    /// Rows 1, 8 and 9 map to their own leaderboard. Row 10 and the out-of-range 0, -3 and 11 all
    /// share level 10's, which pins both ends of the fallback.
    /// </summary>
    public static TheoryData<int, string> Leaderboards() => new()
    {
        { 1, "leaderboard_level_1_best_times" },
        { 8, "leaderboard_level_8_best_times" },
        { 9, "leaderboard_level_9_best_times" },
        { 10, "leaderboard_level_10_best_times" },
        { 0, "leaderboard_level_10_best_times" },
        { -3, "leaderboard_level_10_best_times" },
        { 11, "leaderboard_level_10_best_times" },
    };

    [Theory]
    [MemberData(nameof(Leaderboards))]
    public void Levels_outside_1_to_9_report_to_level_10s_best_times(int levelIndex, string constant)
    {
        using var level = new OutcomeLevel(signedIn: true);
        // The level is built as number 4, so the index is replaced before Win, which picks the
        // leaderboard from it.
        level.World._levelIndex = levelIndex;
        level.Win(2.5f);
        var expected = DeploymentSettings.LoadFromContent(RepositoryContent.Root).leaderboards[constant];
        Assert.Equal([(250L, expected)], level.client.reports);
    }

    /// <summary>
    /// The rows separate truncation from rounding: 12.349 s is 1234.9 hundredths and must give
    /// 1234, and 0.001 s gives 0.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 250)]
    [InlineData(12.349f, 1234)]
    [InlineData(0.001f, 0)]
    [InlineData(100000.5f, 10000050)]
    public void A_score_is_the_time_in_hundredths_with_smaller_fractions_dropped(float seconds, long score) =>
        Assert.Equal(score, Game.World.WorldController.ScoreInHundredths(seconds));

    [Fact]
    public void Victory_while_not_signed_in_shows_the_popup_and_reports_nothing()
    {
        using var level = new OutcomeLevel(signedIn: false);
        level.Win(9.5f);
        // A successful report shows its icon after one frame, so three frames leave room for a
        // late one to appear.
        level.level.host.Step(3);
        Assert.True(level.Shown("EndGamePopup"));
        Assert.Empty(level.client.reports);
        // Leaving out the first letter matches the word with either a capital or a small L.
        Assert.DoesNotContain(level.Log, l => l.Contains("eaderboard"));
        Assert.False(level.Shown("ScoreSaveIcon"));
    }

    [Fact]
    public void A_report_that_fails_at_once_shows_the_error_screen_over_the_popup_with_a_usable_exit()
    {
        using var level = new OutcomeLevel(signedIn: true);
        level.client.reportOutcome = ReportOutcome.FailsAtOnce;
        level.client.failureMessage = "The network is down.";
        level.Win(9.5f);

        Assert.True(level.Shown("ErrorScreen"));
        Assert.True(level.Shown("EndGamePopup"));
        // The error's full description: its kind, its message and where it was raised.
        Assert.StartsWith("MilkRun.Game.Platform.GameServicesException: The network is down.", level.Text("ErrorMessage"));
        // The text includes the stack trace, so renaming ProcessWinGame breaks this assertion.
        Assert.Contains("at MilkRun.Game.World.WorldController.ProcessWinGame()", level.Text("ErrorMessage"));
        Assert.True(level.Button<ExitButton>("ErrorExitButton").isButtonActive);

        level.level.host.Step();
        level.Tap("ErrorExitButton");
        Assert.Contains("Exit Level", level.Log);
        Assert.Equal("LevelSelect", level.level.host.Engine.ActiveSceneName);
    }

    [Fact]
    public void A_report_that_completes_unsuccessfully_only_writes_an_error_line()
    {
        using var level = new OutcomeLevel(signedIn: true);
        level.client.reportOutcome = ReportOutcome.CompletesUnsuccessfully;
        level.Win(9.5f);
        level.level.host.Step(2);

        var errors = level.level.host.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        // Compares the whole list, so any additional error line during the run also fails the
        // test.
        Assert.Equal(["Failed saving scores to leaderboard"], errors);
        Assert.False(level.Shown("ScoreSaveIcon"));
        Assert.False(level.Shown("ErrorScreen"));
    }

    /// <summary>
    /// The two rows sit on either side of the cost of a try: 9.5 is too little, and exactly 10 is
    /// enough. The balance goes into the save files before the level's first frame.
    /// </summary>
    [Theory]
    [InlineData(9.5f, false)]
    [InlineData(10f, true)]
    public void Defeat_offers_the_restart_only_with_ten_milk_for_another_try(float milk, bool restartOffered)
    {
        using var level = new OutcomeLevel(milk: milk);
        level.level.Baby.Kill();

        Assert.True(level.World.isGameOver);
        Assert.Contains("Game over, showing buttons and score", level.Log);
        Assert.True(level.Shown("DefeatExitButton"));
        Assert.Equal(restartOffered, level.Shown("DefeatRestartButton"));
        Assert.Equal(!restartOffered, level.Shown("DefeatNotEnoughMilk"));
        Assert.Equal(restartOffered, level.Button<RestartButton>("DefeatRestartButton").isButtonActive);
        Assert.Equal(!restartOffered, level.Log.Contains("Not enough Milk 9.5"));
        Assert.False(level.Button<MenuButton>("MenuButton").isButtonActive);
        Assert.False(level.Button<ZoomButtonScript>("ZoomIn").isButtonActive);
        Assert.False(level.Shown("EndGamePopup"));
    }

    [Fact]
    public void After_a_defeat_the_timer_stands_still_and_the_baby_takes_no_more_moves()
    {
        using var level = new OutcomeLevel();
        // Ten frames of 0.05 s pass before the death, so the timer is compared after half a second
        // of play and not at the very start.
        level.level.host.Step(10);
        level.level.Baby.Kill();
        float time = level.World.timer;
        level.level.Baby.MoveDirection(MovingObject.MOVE_RIGHT);
        level.level.host.Step(20);
        Assert.Equal(time, level.World.timer);
        Assert.Equal((4, 2), level.level.BabySquare);
        Assert.Equal("die", level.level.Baby.anim!.state);
    }

    /// <summary>
    /// Two queued steps lead left into the fire or right to the exit. StepUntil stops at the first
    /// frame with isGameOver set, so the death and the screens must already be there without
    /// another step.
    /// </summary>
    [Fact]
    public void The_baby_walking_into_the_fire_loses_the_level_in_that_frame_and_the_exit_wins_it()
    {
        using (var burnt = new OutcomeLevel())
        {
            burnt.level.Baby.MoveDirection(MovingObject.MOVE_LEFT);
            burnt.level.Baby.MoveDirection(MovingObject.MOVE_LEFT);
            Assert.True(burnt.level.host.StepUntil(() => burnt.World.isGameOver, 100));
            Assert.True(burnt.level.Baby.isDead);
            Assert.True(burnt.Shown("DefeatExitButton"));
            Assert.Contains("Baby has ran into fire and died", burnt.Log);
        }
        // The burnt level's block has ended and disposed it by now, so the two levels never hold
        // the shared save state together.
        using var won = new OutcomeLevel();
        won.level.Baby.MoveDirection(MovingObject.MOVE_RIGHT);
        won.level.Baby.MoveDirection(MovingObject.MOVE_RIGHT);
        Assert.True(won.level.host.StepUntil(() => won.World.isGameOver, 100));
        Assert.False(won.level.Baby.isDead);
        Assert.True(won.Shown("EndGamePopup"));
    }

    [Fact]
    public void A_zombie_that_reaches_the_baby_eats_it_and_the_defeat_shows_in_the_same_frame()
    {
        using var level = new Levels.LevelHost("Eaten");
        var world = level.World;
        Assert.True(level.host.StepUntil(() => level.host.LogTexts.Contains("Zed has impacted with Baby"), 400),
            "the zombie never reached the baby");

        // In the frame of the bite.
        Assert.True(world.isGameOver);
        Assert.True(level.Baby.isDead);
        Assert.Equal("die", level.Baby.anim!.state);
        Assert.True(level.Scene.Find("DefeatExitButton")!.activeInHierarchy);
        var lines = level.Log;
        // IndexOf gives -1 for a missing line, so this fails both when the defeat is logged before
        // the bite and when it is not logged at all.
        Assert.True(lines.IndexOf("Game over, showing buttons and score") > lines.IndexOf("Zed has impacted with Baby"));

        level.host.Step(40); // the zombie stays on the dead baby: nothing more is eaten
        // Matching only the end of the line counts a bite by any zombie, not just Zed's.
        Assert.Single(level.Log, l => l.EndsWith("has impacted with Baby"));
    }
}
