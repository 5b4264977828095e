using MilkRun.Content.Levels;
using MilkRun.Engine;
using MilkRun.Game.Saves;
using MilkRun.Game.Saves.SaveFormat;

namespace MilkRun.Benchmarks.World;

/// <summary>
/// Boards of 24, 48, 96 and 192 squares a side made from the 48×48 stress level, for how a frame's cost grows with
/// the board and its creatures: 48 is the stress level itself, 96 and 192 are 2×2 and 4×4 copies of it (one baby
/// and exit, in the bottom-left copy; 400 zombies and 120 cats at 96, 1,600 and 480 at 192), 24 is its top-left
/// quarter closed by walls. The wall ring is a board with walls round its edge and nothing else. Boards past the
/// level reader's limits are laid out from the 48×48 level as read, square by square: they are not level files.
/// </summary>
public static class GrowthLevel
{
    public const int StressSide = 48;

    public static LevelFile Board(int side, bool creatures)
    {
        var text = StressLevel.Text();
        if (!creatures)
            text = StressLevel.WithoutCreatures(text);
        if (side == 24)
        {
            var (header, map, definitions) = Split(text);
            var rows = Quarter(map);
            // Only the kinds of creature and marker the quarter still shows.
            var shown = string.Concat(rows);
            definitions = definitions.Where(d => d.Split(' ', 3) is not [_, [var symbol, ':'], _] || shown.Contains(symbol)).ToList();
            return LevelReader.Read(Join(header, rows, definitions), "growth.level");
        }
        return Tile(LevelReader.Read(text, "stress.level"), side / StressSide);
    }

    /// <summary>A board with walls round its edge, the baby and the exit in one corner, nothing else.</summary>
    public static LevelFile WallRing(int side)
    {
        var stress = LevelReader.Read(StressLevel.WithoutCreatures(StressLevel.Text()), "stress.level");
        var walls = new List<GridPoint>();
        var floor = new List<GridPoint>();
        for (int x = 1; x <= side; x++)
            for (int y = 1; y <= side; y++)
                (x == 1 || y == 1 || x == side || y == side ? walls : floor).Add(new GridPoint(x, y));
        return Copy(stress, side, walls, floor, [], [], [], new GridPoint(2, 2), new GridPoint(side - 1, side - 1));
    }

    /// <summary>Copies of a level side by side, copies × copies; the baby and the exit stay in the first copy only.</summary>
    private static LevelFile Tile(LevelFile level, int copies)
    {
        var walls = new List<GridPoint>();
        var floor = new List<GridPoint>();
        var markers = new List<RouteMarkerDefinition>();
        var zombies = new List<ZombieDefinition>();
        var cats = new List<CatDefinition>();
        for (int tx = 0; tx < copies; tx++)
            for (int ty = 0; ty < copies; ty++)
            {
                GridPoint Move(GridPoint p) => new(p.X + tx * level.Width, p.Y + ty * level.Height);
                walls.AddRange(level.Walls.Select(Move));
                floor.AddRange(level.Floor.Select(Move));
                markers.AddRange(level.Markers.Select(m => m with { At = Move(m.At) }));
                zombies.AddRange(level.Zombies.Select(z => z with { At = Move(z.At) }));
                cats.AddRange(level.Cats.Select(c => c with { At = Move(c.At) }));
            }
        return Copy(level, level.Width * copies, walls, floor, markers, zombies, cats, level.Baby, level.Exit);
    }

    private static LevelFile Copy(LevelFile level, int side, List<GridPoint> walls, List<GridPoint> floor,
        List<RouteMarkerDefinition> markers, List<ZombieDefinition> zombies, List<CatDefinition> cats, GridPoint baby, GridPoint exit) => new()
    {
        LevelIndex = level.LevelIndex, SceneName = "Growth" + side, Star1Seconds = level.Star1Seconds, Star2Seconds = level.Star2Seconds,
        Star3Seconds = level.Star3Seconds, BabySpeed = level.BabySpeed, BabyFacing = level.BabyFacing,
        Width = side, Height = side, Baby = baby, Exit = exit, Walls = walls, Floor = floor, Markers = markers, Zombies = zombies, Cats = cats,
    };

    /// <summary>A headless engine with the board loaded, hunters retagged as in the stress level, not yet stepped.</summary>
    public static MilkRun.Engine.Engine Load(LevelFile level)
    {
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
