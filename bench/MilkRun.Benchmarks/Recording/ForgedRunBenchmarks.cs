using BenchmarkDotNet.Attributes;
using MilkRun.Content;
using MilkRun.Content.Levels;
using MilkRun.Content.Recordings;
using MilkRun.Content.Solving;

namespace MilkRun.Benchmarks.Recording;

/// <summary>
/// What a forged file of a few bytes costs the verifier, against proving the longest shipped solution (level 10,
/// the baseline): a claim of 0.02 s that then runs on (refused after a handful of steps), one that stays paused
/// for all the paused steps allowed, and one with more steps than its claim and the pause allowance together.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 8)]
public class ForgedRunBenchmarks
{
    private LevelFile _level = null!;
    private byte[] _honest = [], _runsOn = [], _pausedAllowance = [], _tooManySteps = [];

    [GlobalSetup]
    public void Setup()
    {
        QuietSaveData.EnsureHost();
        _level = LevelReader.ReadFile(Path.Combine(VerificationBenchmarks.ContentRoot(), GameScenes.LEVELS_FOLDER, "level-10.level"));
        var (recording, _) = HeadlessRecording.Record(_level);
        _honest = RecordingCodec.Encode(recording);
        int allowed = RecordingVerifier.RunningStepsAllowed(0.02f);
        _runsOn = Forge(recording, RecordingVerifier.MAX_PAUSED_STEPS);
        _pausedAllowance = Forge(recording, allowed + RecordingVerifier.MAX_PAUSED_STEPS, new RecordedEvent(1, RecordedCommand.Pause));
        _tooManySteps = Forge(recording, RunRecording.MAX_STEPS);
    }

    private static byte[] Forge(RunRecording r, int steps, params RecordedEvent[] events) => RecordingCodec.Encode(new RunRecording
    {
        GameVersion = r.GameVersion, LevelHash = r.LevelHash, SceneName = r.SceneName, Seed = r.Seed,
        StepCount = steps, Events = events, Outcome = RunOutcome.Won, LevelSeconds = 0.02f,
    });

    private RecordingVerdict Verify(byte[] file) => RecordingVerifier.Verify(file, scene => scene == _level.SceneName ? _level : null);

    [Benchmark(Baseline = true)]
    public bool HonestLevel10() => Verify(_honest).Verified;

    [Benchmark]
    public int ForgedRunsOnPastItsClaim() => Verify(_runsOn).StepsReplayed;

    [Benchmark]
    public int ForgedPausedForTheWholeAllowance() => Verify(_pausedAllowance).StepsReplayed;

    [Benchmark]
    public int ForgedWithMoreStepsThanItsClaimAllows() => Verify(_tooManySteps).StepsReplayed;
}
