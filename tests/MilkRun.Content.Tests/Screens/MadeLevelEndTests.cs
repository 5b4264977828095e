/*
 * Checks where a level marked as practice leads when it ends, and that winning it leaves the saved
 * record for its number alone. Each test takes a started level from MadeLevel, triggers a win or a
 * menu exit, then steps the host once so that the requested scene change has happened before the
 * scene name is read.
 */
using MilkRun.Game.Controls;
using MilkRun.Game.LevelEnd;
using MilkRun.Game.Saves;

namespace MilkRun.Content.Tests.Screens;

/// <summary>A made level shares its number with a shipped one, but never its record: it is compared with none and goes back to the made levels.</summary>
[Collection("SaveData")]
public class MadeLevelEndTests
{
    private static OutcomeLevel MadeLevel()
    {
        var level = new OutcomeLevel();
        level.World._isPractice = true;
        level.level.host.Engine.Scenes.Register(LevelCompleteButton.MY_LEVELS, s => s.CreateObject("MyLevelsStandIn"));
        // A win at 12 s would beat these 30 s, so a comparison by level number would show up as a
        // new record.
        OutcomeLevel.SetStoredRecord(level.World._levelIndex, 30f, "Shipped");
        return level;
    }

    [Fact]
    public void A_made_level_s_win_shows_no_record_of_the_shipped_level_with_its_number_and_continue_leads_to_the_made_levels()
    {
        using var level = MadeLevel();
        level.Win(12f);

        Assert.NotEqual(EndGamePopup.NEW_RECORD_TEXT, level.Text("BannerText"));
        Assert.DoesNotContain(level.Log, l => l.StartsWith("Repeat Complete"));
        Assert.False(level.Shown("ReplayNote"));
        level.Button<MobileButton>("LevelCompleteButton").ActivateButton();
        level.level.host.Step();
        Assert.Equal(LevelCompleteButton.MY_LEVELS, level.level.host.Engine.ActiveSceneName);
        Assert.Equal(30f, SaveData.levels[4].BestTime);
    }

    [Fact]
    public void Leaving_a_made_level_by_its_menu_leads_to_the_made_levels()
    {
        using var level = MadeLevel();
        level.Button<MobileButton>("MenuExitButton").ActivateButton();
        level.level.host.Step();
        Assert.Equal(LevelCompleteButton.MY_LEVELS, level.level.host.Engine.ActiveSceneName);
    }
}
