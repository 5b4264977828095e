using BenchmarkDotNet.Attributes;

namespace MilkRun.Benchmarks.World;

/// <summary>
/// A frame of the 48×48 stress level, stepped headless at 60 frames a second: with its 100 zombies and 30 cats,
/// and the same level with no creatures. Both warm up for 3,000 frames, so the chases are under way.
/// <c>-- --stress-report</c> gives the same level's per-frame median, percentiles and rays per second.
/// </summary>
[MemoryDiagnoser]
public class StressBenchmarks
{
    private MilkRun.Engine.Engine _engine = null!;

    [Params(false, true)]
    public bool Creatures { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _engine = StressLevel.Load(Creatures);
        for (int i = 0; i < 3000; i++)
            _engine.Tick(StressReport.FrameSeconds);
        StressReport.PrepareLog(_engine);
    }

    [Benchmark]
    public void Frame() => _engine.Tick(StressReport.FrameSeconds);
}
