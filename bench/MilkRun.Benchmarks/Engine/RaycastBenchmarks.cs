using System.Numerics;
using BenchmarkDotNet.Attributes;
using MilkRun.Engine;
using MilkRun.Engine.Physics;

namespace MilkRun.Benchmarks.Engine;

/// <summary>
/// Ray casts through the physics grid against a scan of every collider: 1,000 boxes on a 40×40 level,
/// and a sight-sweep-shaped load (fans of rays 5 to 10 squares long from open squares of a walled level).
/// Each benchmark casts <see cref="RaysPerOp"/> rays, so rays per second = RaysPerOp / mean time.
/// </summary>
[MemoryDiagnoser]
public class RaycastBenchmarks
{
    public const int RaysPerOp = 1_000;

    private Scene _scene = null!;
    private Vector3[] _origins = null!;
    private Vector3[] _directions = null!;
    private float[] _lengths = null!;

    [GlobalSetup]
    public void Setup()
    {
        _scene = new MilkRun.Engine.Engine().NewScene();
        var random = new Random(42);
        var taken = new HashSet<(int, int)>();
        // A border wall plus scattered walls, 1,000 boxes in all.
        for (int i = 1; i <= 40; i++)
            foreach (var p in new[] { (i, 1), (i, 40), (1, i), (40, i) })
                taken.Add(p);
        while (taken.Count < 1000)
            taken.Add((random.Next(2, 40), random.Next(2, 40)));
        foreach (var (x, y) in taken)
        {
            var o = _scene.CreateObject($"wall {x},{y}");
            o.transform.position = new Vector3(x, y, 0);
            o.AddComponent<BoxCollider>().size = new Vector3(1, 1, 1);
        }

        _origins = new Vector3[RaysPerOp];
        _directions = new Vector3[RaysPerOp];
        _lengths = new float[RaysPerOp];
        for (int i = 0; i < RaysPerOp; i++)
        {
            (int x, int y) square;
            do square = (random.Next(2, 40), random.Next(2, 40));
            while (taken.Contains(square));
            _origins[i] = new Vector3(square.x, square.y, -0.2f);
            // Fans of 61 rays: forward plus a sideways offset of −3..3, as a zombie's sweep does.
            float s = -3f + 0.1f * (i % 61);
            var forward = (i / 61 % 4) switch { 0 => Vector3.UnitY, 1 => Vector3.UnitX, 2 => -Vector3.UnitY, _ => -Vector3.UnitX };
            var d = forward.X == 0 ? forward + new Vector3(s, 0, 0) : forward + new Vector3(0, s, 0);
            _directions[i] = Vector3.Normalize(d);
            _lengths[i] = 5f + random.Next(0, 6);
        }
        _scene.Physics.Sync();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = RaysPerOp)]
    public int BruteForce()
    {
        int hits = 0;
        for (int i = 0; i < RaysPerOp; i++)
            if (_scene.Physics.RaycastBruteForce(_origins[i], _directions[i], _lengths[i], out _))
                hits++;
        return hits;
    }

    [Benchmark(OperationsPerInvoke = RaysPerOp)]
    public int Grid()
    {
        int hits = 0;
        for (int i = 0; i < RaysPerOp; i++)
            if (_scene.Physics.Raycast(_origins[i], _directions[i], _lengths[i], out _))
                hits++;
        return hits;
    }
}
