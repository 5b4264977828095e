using System.Numerics;
using BenchmarkDotNet.Attributes;
using MilkRun.Engine;
using MilkRun.Engine.Physics;

namespace MilkRun.Benchmarks.Engine;

/// <summary>
/// Zombie sight sweeps through the physics grid against a scan of every collider, on two 40×40 levels: "dense"
/// (a wall ring and 1,000 walls, most rays stop within a square or two) and "open" (a wall ring, a few walls and
/// flat traps, buttons and exits under the ray height, so rays run their full 5 to 10 squares). Each of
/// <see cref="Zombies"/> zombies stands on an open square inside its own character collider and casts the true
/// 61-ray fan across its heading; rays per second = <see cref="RaysPerOp"/> / mean time.
/// </summary>
[MemoryDiagnoser]
public class RaycastBenchmarks
{
    public const int Side = 40;
    public const int Zombies = 40;
    public const int RaysPerFan = 61;
    public const int RaysPerOp = Zombies * RaysPerFan;

    private Scene _scene = null!;
    private readonly Vector3[] _origins = new Vector3[RaysPerOp];
    private readonly Vector3[] _directions = new Vector3[RaysPerOp];
    private readonly float[] _lengths = new float[RaysPerOp];

    [Params("dense", "open")]
    public string Level { get; set; } = "dense";

    [GlobalSetup]
    public void Setup()
    {
        _scene = new MilkRun.Engine.Engine().NewScene();
        var random = new Random(42);
        var walls = new HashSet<(int, int)>();
        for (int i = 1; i <= Side; i++)
            foreach (var p in new[] { (i, 1), (i, Side), (1, i), (Side, i) })
                walls.Add(p);
        int wallCount = Level == "dense" ? 1000 : 200;
        while (walls.Count < wallCount)
            walls.Add((random.Next(2, Side), random.Next(2, Side)));
        foreach (var (x, y) in walls)
            Box($"wall {x},{y}", x, y, 1f, 1f, trigger: false);

        var open = new List<(int x, int y)>();
        for (int x = 2; x < Side; x++)
            for (int y = 2; y < Side; y++)
                if (!walls.Contains((x, y)))
                    open.Add((x, y));
        Shuffle(open, random);
        int next = 0;
        if (Level == "open")
            for (; next < 150; next++)
                Box("flat " + next, open[next].x, open[next].y, 0.8f, 0.1f, trigger: true);

        for (int z = 0; z < Zombies; z++)
        {
            var (x, y) = open[next++];
            // The zombie's own trigger, standing up from its feet as level content builds characters.
            Box("zombie " + z, x, y, 0.8f, 0.8f, trigger: true);
            var forward = (z % 4) switch { 0 => Vector3.UnitY, 1 => Vector3.UnitX, 2 => -Vector3.UnitY, _ => -Vector3.UnitX };
            float length = 5 + random.Next(0, 6);
            for (int r = 0; r < RaysPerFan; r++)
            {
                float s = -3f + 0.1f * r;
                var d = forward.X == 0 ? forward + new Vector3(s, 0, 0) : forward + new Vector3(0, s, 0);
                int i = z * RaysPerFan + r;
                _origins[i] = new Vector3(x, y, -0.2f);
                _directions[i] = Vector3.Normalize(d);
                _lengths[i] = length;
            }
        }
        _scene.Physics.Sync();
    }

    private void Box(string name, int x, int y, float side, float height, bool trigger)
    {
        var o = _scene.CreateObject(name);
        o.transform.position = new Vector3(x, y, 0);
        var box = o.AddComponent<BoxCollider>();
        box.size = new Vector3(side, side, height);
        box.center = new Vector3(0, 0, -height * 0.5f);
        box.isTrigger = trigger;
    }

    private static void Shuffle<T>(List<T> list, Random random)
    {
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = random.Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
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
