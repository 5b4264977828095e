using BenchmarkDotNet.Attributes;
using MilkRun.Benchmarks.World;
using MilkRun.Content.Editing;
using MilkRun.Content.Levels;

namespace MilkRun.Benchmarks.Editing;

/// <summary>
/// What one editor change costs with its live check: a square painted (the text edited, the undo step kept, the
/// whole text read again by the level reader), against reading the same text alone.
/// </summary>
[MemoryDiagnoser]
public class LiveCheckBenchmarks
{
    private string _text = "";
    private LevelDocument _doc = null!;
    private GridPoint _square;
    private bool _wall;

    /// <summary>Two shipped levels, and the 48 by 48 stress level with its 130 creatures.</summary>
    [Params("level-10.level", "level-demo.level", "stress.level")]
    public string Level { get; set; } = "level-10.level";

    [GlobalSetup]
    public void Setup()
    {
        if (Level == "stress.level")
        {
            _text = StressLevel.Text();
            _doc = LevelDocument.FromText(_text, Level);
        }
        else
        {
            var path = Path.Combine(SceneLoadBenchmarks.ContentRoot(), "levels", Level);
            _text = File.ReadAllText(path);
            _doc = LevelDocument.Open(path);
        }
        var level = _doc.Level!;
        _square = level.Floor.First(p => p != level.Baby && p != level.Exit && _doc.SymbolAt(p) == '.');
    }

    [Benchmark(Baseline = true)]
    public LevelFile ReadAlone() => LevelReader.Read(_text, Level);

    [Benchmark]
    public int PaintAndCheck()
    {
        _wall = !_wall;
        _doc.Paint(_square, _wall ? '#' : '.');
        return _doc.Errors.Count;
    }
}
