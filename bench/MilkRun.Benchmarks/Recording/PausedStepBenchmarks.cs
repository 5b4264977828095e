using BenchmarkDotNet.Attributes;
using MilkRun.Content;
using MilkRun.Content.Levels;
using MilkRun.Content.Recordings;
using MilkRun.Content.Solving;

namespace MilkRun.Benchmarks.Recording;

/// <summary>
/// What a paused step costs the verifier, against a running step of the same level (the baseline): the bound on a
/// recording's paused steps is priced from this ratio.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class PausedStepBenchmarks
{
    private LevelSimulation _running = null!;
    private LevelSimulation _paused = null!;

    [Params("level-05.level", "level-10.level")]
    public string Level { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        QuietSaveData.EnsureHost();
        var level = LevelReader.ReadFile(Path.Combine(VerificationBenchmarks.ContentRoot(), GameScenes.LEVELS_FOLDER, Level));
        _running = new LevelSimulation(level, RunRecording.STEP_SECONDS);
        _paused = new LevelSimulation(level, RunRecording.STEP_SECONDS);
        for (int i = 0; i < 120; i++)
        {
            _running.Step();
            _paused.Step();
        }
        _paused.World.RequestPause(true);
        _paused.Step();
        _running.Engine.Log.Clear();
        _paused.Engine.Log.Clear();
    }

    [Benchmark(Baseline = true)]
    public void RunningStep() => _running.Step();

    [Benchmark]
    public void PausedStep() => _paused.Step();
}
