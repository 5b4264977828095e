/*
 * Drives the own-levels screen through ScreenHost, whose fresh data folder stands in for the
 * player's disk. One test puts level files there, opens the screen and taps into a level; the
 * other opens it with nothing there.
 */
using MilkRun.Content.Screens;
using MilkRun.Content.Tests.Levels;
using MilkRun.Engine.UI;
using MilkRun.Game.Saves;
using MilkRun.Game.World;

namespace MilkRun.Content.Tests.Screens;

/// <summary>
/// SaveData is static, so sharing this collection keeps xUnit from running these tests in parallel
/// with others that swap or save it.
/// </summary>
[Collection("SaveData")]
public class OwnLevelsScreenTests
{
    [Fact]
    public void A_players_own_level_is_listed_and_plays_as_practice_without_milk_and_a_file_with_mistakes_is_counted()
    {
        using var screens = new ScreenHost();
        screens.Saved(milk: 30f);
        var folder = Path.Combine(screens.host.Engine.DataFolder.Path, OwnLevelsScreen.FOLDER);
        // The files must be in place before Open, which builds the screen: one valid copy gives
        // MyLevelButton0, and the unreadable one gets no button, only the count in the note.
        Directory.CreateDirectory(folder);
        File.Copy(Path.Combine(LevelHost.ContentRoot, "levels", "outcomes.level"), Path.Combine(folder, "mine.level"));
        File.WriteAllText(Path.Combine(folder, "broken.level"), "level: 1\n");

        screens.Open(OwnLevelsScreen.SCENE_NAME);
        Assert.Equal("Outcomes", screens.Component<UIText>("MyLevelButton0").text);
        Assert.Null(screens.Scene.Find("MyLevelButton1"));
        Assert.Equal("1 file has mistakes: open it in the editor.", screens.Component<UIText>("Note").text);

        screens.Tap("MyLevelButton0");
        screens.host.Step();
        Assert.Equal(OwnLevelsScreen.SCENE_PREFIX + "mine.level", screens.SceneName);
        Assert.True(WorldController.Find(screens.Scene)._isPractice);
        // Its tries cost nothing, and the buttons say so.
        var notes = screens.Scene.FindObjectsOfType<UIText>(includeHidden: true).Select(t => t.text).ToList();
        Assert.DoesNotContain(notes, t => t.Contains("10 milk"));
        Assert.Contains("free", notes);
        // Reloads from disk, so the 30 compared is the stored balance, not a value left in memory.
        SaveData.Load();
        Assert.Equal(30f, SaveData.milkData!.CurrentMilk);
    }

    /// <summary>
    /// The test never creates the levels folder, so the screen must also open when it is absent.
    /// </summary>
    [Fact]
    public void Without_own_levels_the_page_says_how_to_make_one_and_leads_to_the_editor()
    {
        using var screens = new ScreenHost();
        screens.Open(OwnLevelsScreen.SCENE_NAME);
        Assert.Equal("No levels yet: make one in the editor.", screens.Component<UIText>("Note").text);
        Assert.Equal("Editor", screens.Component<UIText>("EditorButton").text);
        Assert.Equal("Back", screens.Component<UIText>("BackButton").text);
    }
}
