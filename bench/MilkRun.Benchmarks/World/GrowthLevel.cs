using MilkRun.Content.Levels;
using MilkRun.Engine;
using MilkRun.Game.Saves;
using MilkRun.Game.Saves.SaveFormat;

namespace MilkRun.Benchmarks.World;

/// <summary>
/// Boards of 24, 48, 96 and 192 squares a side made from the 48×48 stress level, for how a frame's cost grows with
/// the board and its creatures: 48 is the stress level itself, 96 and 192 are 2×2 and 4×4 copies of it (one baby
/// and exit, in the bottom-left copy; 400 zombies and 120 cats at 96, 1,600 and 480 at 192), 24 is its top-left
/// quarter closed by walls. The wall ring is a board with walls round its edge and nothing else.
/// </summary>
public static class GrowthLevel
{
    public const int StressSide = 48;

    public static string Text(int side, bool creatures)
    {
        var (header, map, definitions) = Split(StressLevel.Text());
        var rows = side == 24 ? Quarter(map) : Tile(map, side / StressSide);
        var text = Join(header, rows, definitions);
        return creatures ? text : StressLevel.WithoutCreatures(text);
    }

    /// <summary>A board with walls round its edge, the baby and the exit in its top-left corner, nothing else.</summary>
    public static string WallRing(int side)
    {
        var (header, _, _) = Split(StressLevel.Text());
        var rows = new List<string>();
        for (int y = 0; y < side; y++)
            rows.Add(y == 0 || y == side - 1 ? new string('#', side)
                : y == 1 ? "#B#E" + new string('.', side - 5) + "#"
                : "#" + new string('.', side - 2) + "#");
        return Join(header, rows, []);
    }

    /// <summary>A headless engine with the board loaded, hunters retagged as in the stress level, not yet stepped.</summary>
    public static MilkRun.Engine.Engine Load(string text)
    {
        var level = LevelReader.Read(text, "growth.level");
        var registry = new SceneRegistry();
        registry.Register(level.SceneName, scene =>
        {
            LevelBuilder.Build(scene, level);
            foreach (var o in scene.objects)
                if (o.name == StressLevel.HUNTER)
                    o.tag = LevelBuilder.TAG_MOVING_OBJECT;
        });
        var folder = Directory.CreateTempSubdirectory("milkrun-growth-").FullName;
        var engine = new MilkRun.Engine.Engine(new EngineOptions { Scenes = registry, RandomSeed = 7, DataFolder = new DataFolder(folder) });
        SaveData.Host = new SaveHost(engine.DataFolder, engine.Log, engine.Clock);
        engine.LoadSceneNow(level.SceneName);
        return engine;
    }

    private static (List<string> header, List<string> map, List<string> definitions) Split(string text)
    {
        var header = new List<string>();
        var map = new List<string>();
        var definitions = new List<string>();
        int part = 0;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (part == 0)
            {
                header.Add(line);
                if (line.StartsWith("map:"))
                    part = 1;
            }
            else if (part == 1 && line.Trim().Length > 0)
                map.Add(line);
            else if (part == 1)
                part = 2;
            else
                definitions.Add(line);
        }
        return (header, map, definitions);
    }

    private static string Join(List<string> header, List<string> rows, List<string> definitions) =>
        string.Join('\n', header) + "\n" + string.Join('\n', rows) + "\n\n" + string.Join('\n', definitions) + "\n";

    private static List<string> Tile(List<string> map, int copies)
    {
        var rows = new List<string>();
        for (int ty = 0; ty < copies; ty++)
            foreach (var row in map)
            {
                var line = new System.Text.StringBuilder();
                for (int tx = 0; tx < copies; tx++)
                    line.Append(tx == 0 && ty == copies - 1 ? row : row.Replace('B', '#').Replace('E', '#'));
                rows.Add(line.ToString());
            }
        return rows;
    }

    private static List<string> Quarter(List<string> map)
    {
        const int side = StressSide / 2;
        var rows = new List<string>();
        for (int y = 0; y < 18; y++)
            rows.Add(map[y][..(side - 1)] + "#");
        for (int y = 18; y < side; y++)
            rows.Add(y == 19 ? "#B#E" + new string('#', side - 4) : new string('#', side));
        return rows;
    }
}
