/*
 * Ends a level by a win or a loss through OutcomeLevel and checks what the popup shows, what its
 * buttons charge and store, and what is saved when the program ends. A test typically calls Win or
 * kills the baby, steps the engine, taps a button and then reads the saved data back. SaveData is
 * static, so the class belongs to a collection whose tests xUnit runs one after another.
 */
using MilkRun.Game.Controls;
using MilkRun.Game.LevelEnd;
using MilkRun.Game.Saves;

namespace MilkRun.Content.Tests.Screens;

[Collection("SaveData")]
public class EndLevelScreenTests
{
    /// <summary>
    /// The two halves tell the rounding apart: 41.5 goes up to the even 42 and 42.5 goes down to
    /// it, where rounding halves up would show 43.
    /// </summary>
    [Theory]
    [InlineData(41.5f, "42s")]
    [InlineData(42.5f, "42s")]
    [InlineData(42.6f, "43s")]
    [InlineData(0.4f, "0s")]
    public void The_popup_shows_the_time_in_whole_seconds_with_halves_to_even(float seconds, string text)
    {
        using var level = new OutcomeLevel();
        level.Win(seconds);
        Assert.Equal(text, level.Text("TimeText"));
    }

    /// <summary>
    /// The limits are 30, 20 and 10 seconds, as the star texts show. A time of 20 is below 30 only,
    /// so it earns one star.
    /// </summary>
    [Theory]
    [InlineData(9f, true, true, true)]
    [InlineData(10f, true, true, false)] // equal to the third limit earns no third star
    [InlineData(20f, true, false, false)]
    [InlineData(30f, false, false, false)]
    public void A_star_needs_a_time_strictly_below_its_limit(float seconds, bool first, bool second, bool third)
    {
        using var level = new OutcomeLevel();
        level.Win(seconds);
        level.level.host.Step();
        Assert.Equal([first, second, third], [level.Shown("Star1Yellow"), level.Shown("Star2Yellow"), level.Shown("Star3Yellow")]);
        Assert.Equal(["30", "20", "10"], [level.Text("StarText1"), level.Text("StarText2"), level.Text("StarText3")]);
    }

    [Fact]
    public void Each_star_is_decided_by_its_own_limit()
    {
        using var level = new OutcomeLevel();
        // The popup is called directly here, without a win, so the game-over state is set by hand
        // first.
        level.World.isGameOver = true;
        // Level 4 in 25 seconds against limits of 30, 60 and 20, which do not fall in order: 25 is
        // below the first two and not below the third.
        level.Popup.ShowEndGamePopup(4, 25f, 30f, 60f, 20f);
        Assert.Equal([true, true, false], [level.Shown("Star1Yellow"), level.Shown("Star2Yellow"), level.Shown("Star3Yellow")]);
    }

    [Fact]
    public void A_first_completion_keeps_the_banner_and_the_level_complete_button_stores_the_exact_time_and_scene_name()
    {
        using var level = new OutcomeLevel();
        level.Win(17.25f);
        Assert.Equal("Level Complete", level.Text("BannerText"));
        Assert.Contains("First Complete, show Success Banner", level.Log);
        Assert.False(SaveData.levels.ContainsKey(4)); // the popup saves nothing

        level.level.host.Step();
        level.Tap("LevelCompleteButton");
        Assert.Contains("First Complete, Saving score 4", level.Log);
        Assert.Equal("LevelSelect", level.level.host.Engine.ActiveSceneName);
        // The stored time is the exact float, not the rounded one on the popup, and the name is
        // that of the scene.
        var stored = StoredRecord(4)!;
        Assert.Equal(17.25f, stored.BestTime);
        Assert.Equal("Outcomes", stored.LevelName);
    }

    /// <summary>
    /// An equal time is no record: 20 against 20 keeps the old entry just as 25 against 20 would
    /// improve it only by being faster.
    /// </summary>
    [Theory]
    [InlineData(20f, 20f, false, 20f)]
    [InlineData(25f, 20f, true, 20f)]
    [InlineData(15f, 20f, false, 15f)]
    public void A_repeat_saves_only_a_strictly_faster_time_and_keeps_the_stored_name(float best, float time, bool record, float bestAfter)
    {
        using var level = new OutcomeLevel();
        OutcomeLevel.SetStoredRecord(4, best);
        level.Win(time);
        Assert.Equal(record ? "New Record" : "Level Complete", level.Text("BannerText"));
        Assert.Contains($"Repeat Complete, time_taken = {FloatText.Format(time)} old record = {FloatText.Format(best)}", level.Log);

        level.level.host.Step();
        level.Tap("LevelCompleteButton");
        Assert.Equal(record, level.Log.Contains("New Best Time, Saving score for level 4"));
        var stored = StoredRecord(4)!;
        Assert.Equal(bestAfter, stored.BestTime);
        // A first completion stores "Outcomes" as the name, so finding "Earlier" shows that a
        // faster time replaces the time alone.
        Assert.Equal("Earlier", stored.LevelName);
    }

    /// <summary>
    /// Exactly 10 milk is still enough and leaves 0; with 9.5 the restart is not offered and the
    /// milk stays as it was.
    /// </summary>
    [Theory]
    [InlineData(50f, true, 40f)]
    [InlineData(10f, true, 0f)]
    [InlineData(9.5f, false, 9.5f)]
    public void Restarting_from_the_popup_costs_ten_milk_saves_no_result_and_reloads_the_level(float milk, bool offered, float milkAfter)
    {
        using var level = new OutcomeLevel(milk: milk);
        var before = level.Scene;
        level.Win(12f);
        Assert.Equal(offered, level.Shown("PopupRestartButton"));
        Assert.Equal(!offered, level.Shown("PopupNotEnoughMilk"));
        Assert.Equal(offered, level.Button<RestartButton>("PopupRestartButton").isButtonActive);

        level.level.host.Step();
        // The tap is made even when the button is not offered, to show that it then neither
        // charges milk nor reloads.
        level.Tap("PopupRestartButton");
        // A reload keeps the scene's name, so only a different scene object tells that the level
        // was started again.
        Assert.Equal(offered, level.Scene != before);
        Assert.Equal("Outcomes", level.level.host.Engine.ActiveSceneName);
        // Dropping the copy in memory before loading makes the comparison test what was stored,
        // not what the game still holds.
        SaveData.milkData = null;
        SaveData.Load();
        Assert.Equal(milkAfter, SaveData.milkData!.CurrentMilk);
        Assert.Null(StoredRecord(4));
        if (offered)
            Assert.Contains("Reducing Milk for restarting level " + FloatText.Format(milkAfter), level.Log);
    }

    [Fact]
    public void The_defeat_buttons_restart_for_ten_milk_and_exit_for_nothing()
    {
        // This level is disposed at the end of the block, before the second one is made, because
        // both work on the same static SaveData.
        using (var level = new OutcomeLevel(milk: 30f))
        {
            level.level.Baby.Kill();
            level.level.host.Step();
            level.Tap("DefeatRestartButton");
            Assert.Contains("Restart Level", level.Log);
            Assert.Equal(20f, SaveData.milkData!.CurrentMilk);
            Assert.False(level.World.isGameOver); // a fresh level
        }
        using var exit = new OutcomeLevel(milk: 30f);
        exit.level.Baby.Kill();
        exit.level.host.Step();
        exit.Tap("DefeatExitButton");
        Assert.Equal("LevelSelect", exit.level.host.Engine.ActiveSceneName);
        // Loads again from storage, so that an exit which charged milk or recorded the loss would
        // show.
        SaveData.milkData = null;
        SaveData.Load();
        Assert.Equal(30f, SaveData.milkData!.CurrentMilk);
        Assert.Empty(SaveData.levels);
    }

    [Fact]
    public void A_win_still_on_screen_when_the_program_ends_is_saved_without_leaving_the_level()
    {
        using var level = new OutcomeLevel();
        // Nothing has been won yet, so there is nothing to save and the call returns false.
        Assert.False(LevelCompleteButton.SaveShownWinAtExit(level.Scene));
        level.level.host.Step(5);
        level.Win(14.5f);
        level.level.host.Step();

        // True means that a result was written. The scene must stay the same afterwards, as the
        // step and the name check below confirm.
        Assert.True(LevelCompleteButton.SaveShownWinAtExit(level.Scene));
        level.level.host.Step();
        Assert.Equal("Outcomes", level.level.host.Engine.ActiveSceneName);
        Assert.Equal(14.5f, StoredRecord(4)!.BestTime);
        Assert.False(LevelCompleteButton.SaveShownWinAtExit(level.Scene)); // the same time again is no better
    }

    [Fact]
    public void A_lost_level_saves_nothing_when_the_program_ends()
    {
        using var level = new OutcomeLevel();
        level.level.Baby.Kill();
        Assert.False(LevelCompleteButton.SaveShownWinAtExit(level.Scene));
        Assert.Null(StoredRecord(4));
    }

    /// <summary>
    /// The player is signed in so that a time could be reported at all; otherwise the empty list of
    /// reports would prove nothing. The 5 milk is less than the 10 a restart costs in other levels,
    /// and must still be 5 after the new try.
    /// </summary>
    [Fact]
    public void A_practice_level_won_signed_in_keeps_no_record_reports_no_time_and_tries_again_for_free()
    {
        using var level = new OutcomeLevel(signedIn: true, milk: 5f);
        // Must be set before the win, since Win is what brings up the popup and would report the
        // time.
        level.World._isPractice = true;
        level.Win(12f);
        Assert.True(level.Shown("EndGamePopup"));
        // Less milk than a try costs elsewhere: a practice try is offered all the same.
        Assert.True(level.Shown("PopupRestartButton"));
        Assert.Empty(level.client.reports);
        Assert.False(LevelCompleteButton.SaveShownWinAtExit(level.Scene));

        level.level.host.Step();
        level.Tap("PopupRestartButton");
        SaveData.milkData = null;
        SaveData.Load();
        Assert.Equal(5f, SaveData.milkData!.CurrentMilk);
        Assert.Null(StoredRecord(4));
    }

    /// <summary>
    /// Replaces the levels in memory with an empty set and loads, so a record found here comes from
    /// storage. Returns null when the level has none. As a side effect SaveData.levels holds the
    /// loaded records afterwards.
    /// </summary>
    private static LevelData? StoredRecord(int levelIndex)
    {
        SaveData.levels = new Dictionary<int, LevelData>();
        SaveData.Load();
        return SaveData.levels.GetValueOrDefault(levelIndex);
    }
}
