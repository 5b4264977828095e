using BenchmarkDotNet.Attributes;
using MilkRun.Content;
using MilkRun.Engine;
using MilkRun.Game.Platform;
using MilkRun.Game.Saves;

namespace MilkRun.Benchmarks.World;

/// <summary>
/// A new window size on the level-select screen with the shipped levels, and the frame after it: laid out again
/// in place (a copy of the screen built for the new size to read the places from), against the baseline of the
/// screen loaded again for the new size and its first frame, as a resize used to do.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class LevelSelectResizeBenchmarks
{
    private const float FrameSeconds = 1f / 60f;

    private MilkRun.Engine.Engine _engine = null!;
    private bool _portrait;

    [GlobalSetup]
    public void Setup()
    {
        var registry = new SceneRegistry();
        GameScenes.Register(registry, SceneLoadBenchmarks.ContentRoot());
        var folder = Directory.CreateTempSubdirectory("milkrun-bench-resize-").FullName;
        _engine = new MilkRun.Engine.Engine(new EngineOptions { Scenes = registry, DataFolder = new DataFolder(folder) });
        SaveData.Host = new SaveHost(_engine.DataFolder, _engine.Log, _engine.Clock);
        SaveData.Load();
        ScriptedGameServicesClient.RegisterOn(_engine, signedIn: false);
        ScriptedAdvertService.RegisterOn(_engine);
        _engine.LoadSceneNow(GameScenes.LEVEL_SELECT);
        _engine.Tick(FrameSeconds);
        _engine.Log.Clear();
    }

    private void NextSize()
    {
        _portrait = !_portrait;
        _engine.ResizeScreen(_portrait ? 720 : 1280, _portrait ? 1280 : 720);
    }

    [Benchmark(Baseline = true)]
    public void LoadedAgainAndFirstFrame()
    {
        // Only the screen's size for the next build, as the old resize had it; the load lays nothing out in place.
        _portrait = !_portrait;
        _engine.Screen.width = _portrait ? 720 : 1280;
        _engine.Screen.height = _portrait ? 1280 : 720;
        _engine.LoadSceneNow(GameScenes.LEVEL_SELECT);
        _engine.Tick(FrameSeconds);
        _engine.Log.Clear();
    }

    [Benchmark]
    public void LaidOutInPlaceAndNextFrame()
    {
        NextSize();
        _engine.Tick(FrameSeconds);
        _engine.Log.Clear();
    }
}
