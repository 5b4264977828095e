/*
 * Setup builds one engine and scene for each Components value, and Frame then ticks that same
 * engine again and again.
 */
using BenchmarkDotNet.Attributes;
using MilkRun.Engine;

namespace MilkRun.Benchmarks.Engine;

/// <summary>The cost of the frame loop itself: 500 components whose update does nothing.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private sealed class Idle : Component
    {
        protected override void Update() { }
    }

    private MilkRun.Engine.Engine _engine = null!;

    /// <summary>
    /// The 0 run times a bare tick; the 500 figure minus it, divided by 500, is the cost per
    /// component.
    /// </summary>
    [Params(0, 500)]
    public int Components { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new MilkRun.Engine.Engine();
        var scene = _engine.NewScene();
        for (int i = 0; i < Components; i++)
            scene.CreateObject("o" + i).AddComponent<Idle>();
        // Any work done only on the first tick happens here, outside the timed frames.
        _engine.Tick(1f / 60f);
    }

    [Benchmark]
    public void Frame() => _engine.Tick(1f / 60f);
}
