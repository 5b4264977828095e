using BenchmarkDotNet.Attributes;
using MilkRun.Content;
using MilkRun.Content.Levels;
using MilkRun.Content.Solving;
using MilkRun.Content.Recordings;

namespace MilkRun.Benchmarks.Recording;

/// <summary>
/// What recording costs a step: one step of a running level with its recorder on, against the same level
/// without one (the baseline). A step without a command adds a counter.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class RecordingOverheadBenchmarks
{
    private const float StepSeconds = RunRecording.STEP_SECONDS;
    private LevelSimulation _plain = null!;
    private LevelSimulation _recorded = null!;

    [Params("level-01.level", "level-10.level")]
    public string Level { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        var level = LevelReader.ReadFile(Path.Combine(VerificationBenchmarks.ContentRoot(), GameScenes.LEVELS_FOLDER, Level));
        _plain = new LevelSimulation(level, StepSeconds);
        _recorded = new LevelSimulation(level, StepSeconds);
        new RunRecorder(level.ContentHash, level.SceneName, LevelSimulation.RANDOM_SEED).Attach(_recorded.Engine.ActiveScene);
        // Past the start steps and the first allocations, as in play.
        for (int i = 0; i < 120; i++)
        {
            _plain.Step();
            _recorded.Step();
        }
        _plain.Engine.Log.Clear();
        _recorded.Engine.Log.Clear();
    }

    [Benchmark(Baseline = true)]
    public void StepWithoutRecorder() => _plain.Step();

    [Benchmark]
    public void StepWithRecorder() => _recorded.Step();
}
