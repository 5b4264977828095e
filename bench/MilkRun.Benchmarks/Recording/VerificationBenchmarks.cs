using BenchmarkDotNet.Attributes;
using MilkRun.Content;
using MilkRun.Content.Levels;
using MilkRun.Content.Recordings;
using MilkRun.Content.Solving;

namespace MilkRun.Benchmarks.Recording;

/// <summary>
/// How fast a recording is proved, on one core: each shipped level's solution recorded in steps of 1/60 s,
/// read and replayed by the verifier, against the headless replay of the level's script (the baseline), which
/// runs the same steps without reading, checking or comparing anything. The recording's own game time over
/// the verification time is how much faster than real time it is; one over the time is runs per second per core.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 8)]
public class VerificationBenchmarks
{
    private LevelFile _level = null!;
    private byte[] _file = [];

    public static IEnumerable<string> Levels() =>
        Directory.GetFiles(Path.Combine(ContentRoot(), GameScenes.LEVELS_FOLDER), "*" + GameScenes.LEVEL_EXTENSION)
            .Select(Path.GetFileName).Order(StringComparer.Ordinal)!;

    [ParamsSource(nameof(Levels))]
    public string Level { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        QuietSaveData.EnsureHost();
        _level = LevelReader.ReadFile(Path.Combine(ContentRoot(), GameScenes.LEVELS_FOLDER, Level));
        var (recording, _) = HeadlessRecording.Record(_level);
        _file = Content.Recordings.RecordingCodec.Encode(recording);
        Console.WriteLine($"// {Level}: {recording.TotalSeconds:0.00} s of play, {recording.StepCount} steps, {_file.Length} bytes");
    }

    [Benchmark(Baseline = true)]
    public float ScriptReplay() => SolutionReplay.Run(_level).LevelSeconds;

    [Benchmark]
    public bool Verify() => RecordingVerifier.Verify(_file, scene => scene == _level.SceneName ? _level : null).Verified;

    /// <summary>The repository's content folder, above the benchmark's output folder.</summary>
    public static string ContentRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "content", GameScenes.LEVELS_FOLDER)))
                return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("no content/levels above " + AppContext.BaseDirectory);
    }
}
