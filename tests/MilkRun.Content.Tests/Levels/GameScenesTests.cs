using MilkRun.Content.Levels;
using MilkRun.Engine;

namespace MilkRun.Content.Tests.Levels;

public class GameScenesTests
{
    private const string Level = "level: 1\nscene: {0}\nstar1: 3\nstar2: 2\nstar3: 1\nmap:\n#####\n#B.E#\n#####\n";

    [Fact]
    public void Registers_each_good_file_by_its_scene_name_and_nothing_of_a_broken_one()
    {
        var root = Directory.CreateTempSubdirectory("milkrun-content-").FullName;
        try
        {
            var levels = Directory.CreateDirectory(Path.Combine(root, GameScenes.LEVELS_FOLDER)).FullName;
            File.WriteAllText(Path.Combine(levels, "a.level"), string.Format(Level, "Good"));
            File.WriteAllText(Path.Combine(levels, "b.level"), string.Format(Level, "Broken").Replace("#B.E#", "#B?E#"));
            File.WriteAllText(Path.Combine(levels, "c.level"), string.Format(Level, "Good"));
            File.WriteAllText(Path.Combine(levels, "d.level"), string.Format(Level, "LevelSelect"));
            File.WriteAllText(Path.Combine(levels, "notes.txt"), "not a level");

            var registry = new SceneRegistry();
            var errors = GameScenes.Register(registry, root);

            Assert.Equal(["Good", GameScenes.INTRO, GameScenes.LEVEL_SELECT], registry.Names);
            Assert.Equal(3, errors.Count);
            Assert.Equal((Path.Combine(levels, "b.level"), 8, 3), (errors[0].File, errors[0].Line, errors[0].Column));
            Assert.Equal((Path.Combine(levels, "c.level"), 2), (errors[1].File, errors[1].Line));
            Assert.Contains("already used by a.level", errors[1].Message);
            Assert.Equal((Path.Combine(levels, "d.level"), 2), (errors[2].File, errors[2].Line));
            Assert.Contains("belongs to the game's own screen", errors[2].Message);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void A_content_root_without_levels_registers_only_the_game_screens()
    {
        var registry = new SceneRegistry();
        Assert.Empty(GameScenes.Register(registry, Path.Combine(Path.GetTempPath(), "milkrun-no-such-" + Guid.NewGuid().ToString("N"))));
        Assert.Equal([GameScenes.INTRO, GameScenes.LEVEL_SELECT], registry.Names);
    }

    [Fact]
    public void Every_shipped_level_file_reads_without_a_mistake()
    {
        var root = RepositoryContent.Root;
        var registry = new SceneRegistry();
        var errors = GameScenes.Register(registry, root);
        Assert.True(errors.Count == 0, string.Join(Environment.NewLine, errors));
        Assert.Contains("Demo", registry.Names);
    }
}
