/*
 * Drives the own-levels page through a headless host: which files it lists, how a level started
 * from it plays, and how its publish button picks a file and reports the answer. The page reads
 * level files from a folder under the host's data folder, so a test that needs levels writes them
 * there before opening the scene. Frames run only when the host is stepped, by Open, Settle, Tap
 * or Press, and the assertions read the state left after those.
 */
using MilkRun.Content.Screens;
using MilkRun.Content.Tests.Levels;
using MilkRun.Engine.UI;
using MilkRun.Game.Saves;
using MilkRun.Game.World;

namespace MilkRun.Content.Tests.Screens;

/// <summary>
/// SaveData is static and each ScreenHost points it at its own folder, so these tests join a
/// collection, whose tests xUnit does not run side by side.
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
        Directory.CreateDirectory(folder);
        File.Copy(Path.Combine(LevelHost.ContentRoot, "levels", "outcomes.level"), Path.Combine(folder, "mine.level"));
        // A level number alone does not make a level: this file gets no button and only raises the
        // note's count to 1.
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
        // Loading again checks the balance as stored, not just the one in memory: 30 before and 30
        // after means the start took nothing.
        SaveData.Load();
        Assert.Equal(30f, SaveData.milkData!.CurrentMilk);
    }

    [Fact]
    public void Without_own_levels_the_page_says_how_to_make_one_and_leads_to_the_editor()
    {
        using var screens = new ScreenHost();
        screens.Open(OwnLevelsScreen.SCENE_NAME);
        Assert.Equal("No levels yet: make one in the editor.", screens.Component<UIText>("Note").text);
        Assert.Equal("Editor", screens.Component<UIText>("EditorButton").text);
        Assert.Equal("Back", screens.Component<UIText>("BackButton").text);
    }

    /// <summary>
    /// Keeps each path it is given, in order, and answers at once with the bare file name, so a
    /// test can check both the file chosen and the line shown.
    /// </summary>
    private sealed class FakePublisher : IOwnLevelPublisher
    {
        public readonly List<string> files = new();

        public void Publish(string file, Action<string> say)
        {
            files.Add(file);
            say("Sent " + Path.GetFileName(file));
        }
    }

    [Fact]
    public void Publish_acts_on_the_level_the_focus_was_last_on_and_the_line_says_the_answer_until_another_is_picked()
    {
        using var screens = new ScreenHost();
        var folder = Path.Combine(screens.host.Engine.DataFolder.Path, OwnLevelsScreen.FOLDER);
        Directory.CreateDirectory(folder);
        var text = File.ReadAllText(Path.Combine(LevelHost.ContentRoot, "levels", "outcomes.level"));
        // Different scene names let the publish line tell which level is picked; the file names a
        // and b put First on button 0 and Second on button 1.
        File.WriteAllText(Path.Combine(folder, "a.level"), text.Replace("scene: Outcomes", "scene: First"));
        File.WriteAllText(Path.Combine(folder, "b.level"), text.Replace("scene: Outcomes", "scene: Second"));
        var publisher = new FakePublisher();
        screens.host.Engine.Services.Set<IOwnLevelPublisher>(publisher);
        screens.Open(OwnLevelsScreen.SCENE_NAME).Settle();
        string Line() => screens.Component<UIText>("PublishLine").text;
        Assert.Equal("Publish shares \"First\" with other players.", Line());

        // From Shared levels, first in reading order: the two levels, then Back, the editor and Publish.
        ScreenHost.Press(screens.host, "Tab Tab");
        Assert.Equal("MyLevelButton1", screens.Scene.focus.focused?.gameObject.name);
        Assert.Equal("Publish shares \"Second\" with other players.", Line());
        // Passes Back and the editor button on the way to Publish; neither is a level, so the pick
        // has to stay on Second.
        ScreenHost.Press(screens.host, "Tab Tab Tab");
        Assert.Equal("PublishButton", screens.Scene.focus.focused?.gameObject.name);
        ScreenHost.Press(screens.host, "Return");
        Assert.Equal([Path.Combine(folder, "b.level")], publisher.files);
        Assert.Equal("Sent b.level", Line());

        // A touch on Publish sends the same level: the pointer on the button picks no other.
        screens.Tap("PublishButton");
        Assert.Equal([Path.Combine(folder, "b.level"), Path.Combine(folder, "b.level")], publisher.files);
        // Four moves back from Publish: the editor, Back, button 1, button 0. Shift goes down in
        // the same frame as each Tab.
        ScreenHost.Press(screens.host, "Tab+Shift Tab+Shift Tab+Shift Tab+Shift");
        Assert.Equal("MyLevelButton0", screens.Scene.focus.focused?.gameObject.name);
        Assert.Equal("Publish shares \"First\" with other players.", Line());
        Assert.Equal(OwnLevelsScreen.SCENE_NAME, screens.SceneName);
    }

    [Fact]
    public void Without_a_way_to_publish_the_button_says_so_and_without_levels_there_is_no_button()
    {
        using (var screens = new ScreenHost())
        {
            screens.Open(OwnLevelsScreen.SCENE_NAME).Settle();
            Assert.Null(screens.Scene.Find("PublishButton"));
            Assert.Null(screens.Scene.Find("PublishLine"));
        }
        // The first host is disposed by now, which matters because both set the same static save
        // data. This one has a level but no publisher registered, so the button exists and a tap
        // brings the fixed message.
        using (var screens = new ScreenHost())
        {
            var folder = Path.Combine(screens.host.Engine.DataFolder.Path, OwnLevelsScreen.FOLDER);
            Directory.CreateDirectory(folder);
            File.Copy(Path.Combine(LevelHost.ContentRoot, "levels", "outcomes.level"), Path.Combine(folder, "mine.level"));
            screens.Open(OwnLevelsScreen.SCENE_NAME).Settle();
            screens.Tap("PublishButton");
            Assert.Equal(OwnLevelPicker.NO_PUBLISHER, screens.Component<UIText>("PublishLine").text);
        }
    }
}
