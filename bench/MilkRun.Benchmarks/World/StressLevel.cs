using MilkRun.Content.Levels;
using MilkRun.Engine;
using MilkRun.Game.Saves;

namespace MilkRun.Benchmarks.World;

/// <summary>
/// The 48×48 stress level (stress.level beside this file): 100 zombies and 30 cats, or the same level with no
/// creatures. Its hunters are retagged "MovingObject" after the build, so their cats see and flee them.
/// </summary>
public static class StressLevel
{
    public const string SCENE = "Stress48";
    public const string HUNTER = "Hunter";

    /// <summary>Map symbols of the level's zombies and cats.</summary>
    private const string CreatureSymbols = "HWXYC";

    /// <summary>The level file's text, found from the program's folder or the working folder up to the repository.</summary>
    public static string Text()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var path = Path.Combine(dir.FullName, "bench", "MilkRun.Benchmarks", "World", "stress.level");
                if (File.Exists(path))
                    return File.ReadAllText(path);
            }
        throw new FileNotFoundException("bench/MilkRun.Benchmarks/World/stress.level not found above " + AppContext.BaseDirectory);
    }

    /// <summary>The level's text without its zombies and cats: their squares are floor and their lines gone.</summary>
    public static string WithoutCreatures(string text)
    {
        var lines = new List<string>();
        bool inMap = false;
        foreach (var line in text.Split('\n'))
        {
            if (line.StartsWith("zombie ") || line.StartsWith("cat "))
                continue;
            if (line.StartsWith("map:"))
                inMap = true;
            else if (line.Trim().Length == 0)
                inMap = false;
            lines.Add(inMap ? string.Concat(line.Select(c => CreatureSymbols.Contains(c) ? '.' : c)) : line);
        }
        return string.Join('\n', lines);
    }

    /// <summary>A headless engine with the stress level loaded (save files in a fresh folder), not yet stepped.</summary>
    public static MilkRun.Engine.Engine Load(bool creatures, string? dataFolder = null)
    {
        var text = Text();
        var level = LevelReader.Read(creatures ? text : WithoutCreatures(text), "stress.level");
        var registry = new SceneRegistry();
        registry.Register(SCENE, scene =>
        {
            LevelBuilder.Build(scene, level);
            foreach (var o in scene.objects)
                if (o.name == HUNTER)
                    o.tag = LevelBuilder.TAG_MOVING_OBJECT;
        });
        var folder = dataFolder ?? Directory.CreateTempSubdirectory("milkrun-stress-").FullName;
        var engine = new MilkRun.Engine.Engine(new EngineOptions { Scenes = registry, RandomSeed = 7, DataFolder = new DataFolder(folder) });
        SaveData.Host = new SaveHost(engine.DataFolder, engine.Log, engine.Clock);
        engine.LoadSceneNow(SCENE);
        return engine;
    }
}
