/*
 * Times three things on a level text generated for each Side: reading it, reading it and building
 * its scene, and stepping a built scene. Setup gives two engines one registry whose scene is built
 * from whatever _level holds when the load happens. ReadAndBuild loads into one engine again and
 * again, while the other is loaded once and then only ticked, so the frame figure contains no
 * load.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using MilkRun.Content.Levels;
using MilkRun.Engine;
using MilkRun.Game.Saves;

namespace MilkRun.Benchmarks.World;

/// <summary>
/// What a level costs to read, to build into a scene, and per frame once built: a square level with a wall ring,
/// a wall every fourth square inside, the baby and the exit. Reading is the baseline.
/// </summary>
[MemoryDiagnoser]
public class LevelLoadBenchmarks
{
    private string _text = "";
    private LevelFile _level = null!;
    private MilkRun.Engine.Engine _engine = null!;
    private MilkRun.Engine.Engine _playing = null!;

    [Params(8, 40)]
    public int Side { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var map = new StringBuilder("level: 1\nscene: Bench\nstar1: 3\nstar2: 2\nstar3: 1\nmap:\n");
        for (int r = 0; r < Side; r++)
        {
            for (int c = 0; c < Side; c++)
            {
                bool edge = r == 0 || c == 0 || r == Side - 1 || c == Side - 1;
                // The first matching case wins, so the border comes before everything else. With
                // Side 8 the baby is at (1, 1), the exit at (6, 6) and the one inner wall at (4,
                // 4); Side 40 has 81 inner walls.
                map.Append(edge ? '#' : (r, c) == (1, 1) ? 'B' : (r, c) == (Side - 2, Side - 2) ? 'E' : (r % 4 == 0 && c % 4 == 0) ? '#' : '.');
            }
            map.Append('\n');
        }
        _text = map.ToString();
        _level = LevelReader.Read(_text, "bench.level");
        var registry = new SceneRegistry();
        // The lambda reads the field at load time, so the level ReadAndBuild has just read is the
        // one built.
        registry.Register("Bench", scene => LevelBuilder.Build(scene, _level));
        var folder = Directory.CreateTempSubdirectory("milkrun-bench-").FullName;
        _engine = new MilkRun.Engine.Engine(new EngineOptions { Scenes = registry, DataFolder = new DataFolder(folder) });
        _playing = new MilkRun.Engine.Engine(new EngineOptions { Scenes = registry, DataFolder = new DataFolder(folder) });
        SaveData.Host = new SaveHost(_playing.DataFolder, _playing.Log, _playing.Clock);
        _playing.LoadSceneNow("Bench");
        // Spends the first frame here, so that the frame benchmark does not include it.
        _playing.Tick(1f / 60f);
    }

    [Benchmark(Baseline = true)]
    public LevelFile Read() => LevelReader.Read(_text, "bench.level");

    [Benchmark]
    public Scene ReadAndBuild()
    {
        _level = LevelReader.Read(_text, "bench.level");
        return _engine.LoadSceneNow("Bench");
    }

    [Benchmark]
    public void FrameOfABuiltLevel() => _playing.Tick(1f / 60f);
}
