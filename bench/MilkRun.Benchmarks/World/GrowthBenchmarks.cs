using BenchmarkDotNet.Attributes;

namespace MilkRun.Benchmarks.World;

/// <summary>
/// A frame of boards 24 to 192 squares a side (see <see cref="GrowthLevel"/>), with and without creatures, and of the
/// 192 board with only a wall ring; each warmed up for 600 frames (ten seconds of play) at 60 frames a second.
/// </summary>
[MemoryDiagnoser]
public class GrowthBenchmarks
{
    private MilkRun.Engine.Engine _engine = null!;

    [Params("24", "24 creatures", "48", "48 creatures", "96", "96 creatures", "192", "192 creatures", "192 wall ring")]
    public string Board { get; set; } = "48";

    [GlobalSetup]
    public void Setup()
    {
        var parts = Board.Split(' ', 2);
        int side = int.Parse(parts[0]);
        var board = parts.Length == 1 ? GrowthLevel.Board(side, creatures: false)
            : parts[1] == "creatures" ? GrowthLevel.Board(side, creatures: true)
            : GrowthLevel.WallRing(side);
        _engine = GrowthLevel.Load(board);
        for (int i = 0; i < 600; i++)
            _engine.Tick(StressReport.FrameSeconds);
        StressReport.PrepareLog(_engine);
    }

    [Benchmark]
    public void Frame() => _engine.Tick(StressReport.FrameSeconds);
}
