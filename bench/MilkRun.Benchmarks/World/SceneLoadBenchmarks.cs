using BenchmarkDotNet.Attributes;
using MilkRun.Content;
using MilkRun.Content.Levels;
using MilkRun.Engine;
using MilkRun.Game.Saves;

namespace MilkRun.Benchmarks.World;

/// <summary>
/// What a player waits for when a shipped level opens, headless: its scene built and its first frame run (where
/// every component starts and the level start reads the save files). The baseline is an empty scene replacing
/// the last one and its first frame. The parts apart: the build alone, the save files' read alone, and the
/// level file's read (done once at program start, not at a scene load).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class SceneLoadBenchmarks
{
    private const float FrameSeconds = 1f / 60f;

    private MilkRun.Engine.Engine _engine = null!;
    private LevelFile _level = null!;
    private string _path = "";

    /// <summary>Every level file in content/levels, by file name.</summary>
    public static IEnumerable<string> Levels() =>
        Directory.GetFiles(Path.Combine(ContentRoot(), GameScenes.LEVELS_FOLDER), "*" + GameScenes.LEVEL_EXTENSION)
            .Select(Path.GetFileName).Order(StringComparer.Ordinal)!;

    [ParamsSource(nameof(Levels))]
    public string Level { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        var root = ContentRoot();
        _path = Path.Combine(root, GameScenes.LEVELS_FOLDER, Level);
        _level = LevelReader.ReadFile(_path);
        var registry = new SceneRegistry();
        GameScenes.Register(registry, root);
        var folder = Directory.CreateTempSubdirectory("milkrun-bench-load-").FullName;
        _engine = new MilkRun.Engine.Engine(new EngineOptions { Scenes = registry, DataFolder = new DataFolder(folder) });
        SaveData.Host = new SaveHost(_engine.DataFolder, _engine.Log, _engine.Clock);
        // Save files in place, as a player who has played before has them.
        SaveData.levels = new Dictionary<int, LevelData> { [_level.LevelIndex] = new LevelData { LevelName = _level.SceneName, BestTime = 30 } };
        SaveData.Save();
        _engine.LoadSceneNow(_level.SceneName);
        _engine.Tick(FrameSeconds);
        _engine.Log.Clear();
    }

    [Benchmark(Baseline = true)]
    public void EmptySceneAndFirstFrame()
    {
        _engine.NewScene("Empty");
        _engine.Tick(FrameSeconds);
        _engine.Log.Clear();
    }

    [Benchmark]
    public void LevelSceneAndFirstFrame()
    {
        _engine.LoadSceneNow(_level.SceneName);
        _engine.Tick(FrameSeconds);
        _engine.Log.Clear();
    }

    [Benchmark]
    public void LevelSceneBuildOnly()
    {
        _engine.LoadSceneNow(_level.SceneName);
        _engine.Log.Clear();
    }

    [Benchmark]
    public void SaveFilesRead()
    {
        SaveData.Load();
        _engine.Log.Clear();
    }

    [Benchmark]
    public LevelFile LevelFileRead() => LevelReader.ReadFile(_path);

    internal static string ContentRoot()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (Directory.Exists(Path.Combine(candidate, GameScenes.LEVELS_FOLDER)))
                    return candidate;
            }
        throw new DirectoryNotFoundException("content/levels not found above " + AppContext.BaseDirectory);
    }
}
