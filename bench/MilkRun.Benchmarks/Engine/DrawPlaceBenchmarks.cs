using System.Numerics;
using BenchmarkDotNet.Attributes;
using MilkRun.Engine;

namespace MilkRun.Benchmarks.Engine;

/// <summary>
/// What drawing between steps costs the renderer: the places of 130 pieces (a busy level's creatures) that all
/// moved in the latest step, read blended, against reading them as they stand; and a step that moves them all,
/// which keeps their places before the step aside, against one that only scales them (which keeps nothing).
/// </summary>
public class DrawPlaceBenchmarks
{
    private const int Pieces = 130;
    private MilkRun.Engine.Engine _engine = null!;
    private Transform[] _pieces = null!;
    private float _x;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new MilkRun.Engine.Engine();
        var scene = _engine.NewScene();
        _pieces = new Transform[Pieces];
        for (int i = 0; i < Pieces; i++)
        {
            var body = scene.CreateObject("piece" + i);
            // Drawn through a child, as the characters' models are.
            _pieces[i] = scene.CreateObject("model", body).transform;
        }
        _engine.RunFrame(0);
        _engine.RunFrame(0);
        _engine.RunFrame(1.0 / 60);
        foreach (var p in _pieces)
            p.parent!.position += new Vector3(0.02f, 0, 0);
        _engine.RunFrame(0.5 / 60);
    }

    [Benchmark(Baseline = true)]
    public Vector3 PlacesAsTheyStand()
    {
        var sum = Vector3.Zero;
        foreach (var p in _pieces)
            sum += p.localToWorldMatrix.Translation;
        return sum;
    }

    [Benchmark]
    public Vector3 PlacesBetweenSteps()
    {
        var sum = Vector3.Zero;
        foreach (var p in _pieces)
            sum += p.drawLocalToWorldMatrix.Translation;
        return sum;
    }

    [Benchmark]
    public void ScaleEveryPiece()
    {
        _x += 1e-6f;
        foreach (var p in _pieces)
            p.parent!.localScale = new Vector3(1 + _x, 1, 1);
    }

    [Benchmark]
    public void MoveEveryPiece()
    {
        _x += 1e-6f;
        foreach (var p in _pieces)
            p.parent!.localPosition = new Vector3(_x, 1, 0);
    }
}
