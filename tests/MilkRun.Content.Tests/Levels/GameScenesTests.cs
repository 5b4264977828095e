/*
 * Checks how level files become named scenes and which are refused. Each test fills a temporary
 * content root, or points at a missing or the shipped one, runs GameScenes.Register on a fresh
 * registry, and compares the registered names with the returned errors. A refused file adds an
 * error with its place in the text and does not stop the other files from registering.
 */
using MilkRun.Content.Screens;
using MilkRun.Content.Levels;
using MilkRun.Engine;

namespace MilkRun.Content.Tests.Levels;

public class GameScenesTests
{
    private const string Level = "level: 1\nscene: {0}\nstar1: 3\nstar2: 2\nstar3: 1\nmap:\n#####\n#B.E#\n#####\n";

    private sealed class Content : IDisposable
    {
        /// <summary>
        /// A fresh folder for each instance keeps tests from seeing one another's files.
        /// </summary>
        public readonly string root = Directory.CreateTempSubdirectory("milkrun-content-").FullName;
        public string Levels => Path.Combine(root, GameScenes.LEVELS_FOLDER);

        /// <summary>
        /// When text is given it replaces the whole template and the scene argument goes unused.
        /// The returned path is what errors are compared with.
        /// </summary>
        public string Write(string file, string scene, string? text = null)
        {
            Directory.CreateDirectory(Levels);
            var path = Path.Combine(Levels, file);
            File.WriteAllText(path, text ?? string.Format(Level, scene));
            return path;
        }

        /// <summary>
        /// Runs at the end of the using scope, even when an assertion throws, and takes the levels
        /// folder with it.
        /// </summary>
        public void Dispose() => Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void Registers_each_good_file_by_its_scene_name_and_nothing_of_a_broken_one()
    {
        using var content = new Content();
        var levels = content.Levels;
        content.Write("a.level", "Good");
        content.Write("b.level", "Broken", string.Format(Level, "Broken").Replace("#B.E#", "#B?E#"));
        content.Write("d.level", "LevelSelect");
        content.Write("notes.txt", "", "not a level");

        var registry = new SceneRegistry();
        var errors = GameScenes.Register(registry, content.root);

        // Names come in order of registration, the good levels first and the game's own screens
        // after them, and the text file leaves no trace.
        Assert.Equal(["Good", GameScenes.INTRO, GameScenes.LEVEL_SELECT, OwnLevelsScreen.SCENE_NAME], registry.Names);
        Assert.Equal(2, errors.Count);
        Assert.Equal((Path.Combine(levels, "b.level"), 8, 3), (errors[0].File, errors[0].Line, errors[0].Column));
        Assert.Equal((Path.Combine(levels, "d.level"), 2), (errors[1].File, errors[1].Line));
        Assert.Equal("The scene name \"LevelSelect\" belongs to one of the game's own scenes; give the level another.", errors[1].Message);
    }

    [Theory]
    [InlineData("Showcase")]
    [InlineData("Models")]
    [InlineData("Stress")]
    [InlineData("Intro")]
    [InlineData("Custom")] // registered by the program before the content
    public void A_level_that_takes_the_name_of_a_scene_of_the_game_is_refused_and_the_scene_kept(string name)
    {
        using var content = new Content();
        var path = content.Write("a.level", name);
        var registry = new SceneRegistry();
        // Only Custom and the showcase scene are registered beforehand; Models, Stress and Intro
        // must be refused although the registry does not hold them yet.
        Action<Scene> own = _ => { };
        registry.Register("Custom", own);
        registry.Register(GameScenes.SHOWCASE, own);

        var error = Assert.Single(GameScenes.Register(registry, content.root));

        Assert.Equal($"{path}:2:1: The scene name \"{name}\" belongs to one of the game's own scenes; give the level another.", error.ToString());
        // ReadLevels has no registry to look in, so the name taken by the program is passed to it;
        // a refused file comes back with a null Level.
        Assert.DoesNotContain(GameScenes.ReadLevels(content.root, ["Custom"]), f => f.Level is not null);
    }

    [Fact]
    public void Two_files_that_give_one_scene_name_are_both_refused_whichever_sorts_first()
    {
        using var content = new Content();
        // A copy left beside level 1 sorts before it and used to take its place.
        var copy = content.Write("level-01 copy.level", "Level1");
        var first = content.Write("level-01.level", "Level1");
        content.Write("level-02.level", "Level2");

        var registry = new SceneRegistry();
        var errors = GameScenes.Register(registry, content.root);

        Assert.Equal(["Level2", GameScenes.INTRO, GameScenes.LEVEL_SELECT, OwnLevelsScreen.SCENE_NAME], registry.Names);
        // Each file's error names the other one, so whichever the player opens first points to its
        // rival. Level2 is unaffected.
        Assert.Equal([
            $"{copy}:2:1: The scene name \"Level1\" is also given by level-01.level (line 2); no file of that name is used until each has its own.",
            $"{first}:2:1: The scene name \"Level1\" is also given by level-01 copy.level (line 2); no file of that name is used until each has its own.",
        ], errors.Select(e => e.ToString()));
    }

    [SkippableFact]
    public void A_named_pipe_among_the_levels_is_refused_and_the_rest_still_registers()
    {
        Skip.If(OperatingSystem.IsWindows(), "named pipes in a folder are a Unix thing");
        using var content = new Content();
        content.Write("level-01.level", "Level1");
        Directory.CreateDirectory(content.Levels);
        var pipe = Path.Combine(content.Levels, "level-00.level");
        LevelReaderTests.MakeFifo(pipe);

        var registry = new SceneRegistry();
        // Opening a pipe for reading blocks until something writes to it, so registration runs on
        // a task and a hang becomes a failure after 30 seconds.
        var registering = Task.Run(() => GameScenes.Register(registry, content.root));
        Assert.True(registering.Wait(TimeSpan.FromSeconds(30)), "start-up waited on the named pipe");

        Assert.Contains("Level1", registry.Names);
        Assert.Equal(pipe, Assert.Single(registering.Result).File);
    }

    [Fact]
    public void A_content_root_without_levels_registers_only_the_game_screens()
    {
        var registry = new SceneRegistry();
        // The random name makes sure the folder does not exist; its absence counts as no levels,
        // not as an error.
        Assert.Empty(GameScenes.Register(registry, Path.Combine(Path.GetTempPath(), "milkrun-no-such-" + Guid.NewGuid().ToString("N"))));
        Assert.Equal([GameScenes.INTRO, GameScenes.LEVEL_SELECT, OwnLevelsScreen.SCENE_NAME], registry.Names);
    }

    [Fact]
    public void Every_shipped_level_file_reads_without_a_mistake()
    {
        var root = RepositoryContent.Root;
        var registry = new SceneRegistry();
        var errors = GameScenes.Register(registry, root);
        // Joining the errors puts every mistake with its file and line into the failure message.
        Assert.True(errors.Count == 0, string.Join(Environment.NewLine, errors));
        Assert.Contains("Demo", registry.Names);
    }
}
