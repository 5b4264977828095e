using System.Numerics;
using BenchmarkDotNet.Attributes;
using MilkRun.Engine;
using MilkRun.Engine.Physics;

namespace MilkRun.Benchmarks.Engine;

/// <summary>
/// Zombie sight sweeps through the physics grid against a scan of every collider and against a bare walk over a
/// grid of wall flags (the least a ray through the squares can cost), on three 40×40 levels: "dense" (a wall ring
/// and 1,000 walls, most rays stop within a square or two), "maze" (corridors one square wide) and "open" (a wall
/// ring, a few walls and flat traps, buttons and exits under the ray height, so rays run their full 5 to 10
/// squares). Each of <see cref="Zombies"/> zombies stands on an open square inside its own character collider and
/// casts the true 61-ray fan across its heading; rays per second = <see cref="RaysPerOp"/> / mean time.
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

    private bool[] _wallFlags = [];

    [Params("dense", "maze", "open")]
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
        if (Level == "maze")
            Maze(walls, random);
        int wallCount = Level == "dense" ? 1000 : 200;
        while (Level != "maze" && walls.Count < wallCount)
            walls.Add((random.Next(2, Side), random.Next(2, Side)));
        _wallFlags = new bool[(Side + 1) * (Side + 1)];
        foreach (var (x, y) in walls)
            _wallFlags[y * (Side + 1) + x] = true;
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

    /// <summary>Corridors one square wide: every square walled except a maze cut through the odd squares.</summary>
    private static void Maze(HashSet<(int, int)> walls, Random random)
    {
        for (int x = 2; x < Side; x++)
            for (int y = 2; y < Side; y++)
                walls.Add((x, y));
        var stack = new Stack<(int x, int y)>();
        stack.Push((3, 3));
        walls.Remove((3, 3));
        var steps = new[] { (2, 0), (-2, 0), (0, 2), (0, -2) };
        while (stack.Count > 0)
        {
            var (x, y) = stack.Peek();
            var open = steps.Where(s => x + s.Item1 is > 1 and < Side - 1 && y + s.Item2 is > 1 and < Side - 1 && walls.Contains((x + s.Item1, y + s.Item2))).ToList();
            if (open.Count == 0)
            {
                stack.Pop();
                continue;
            }
            var (dx, dy) = open[random.Next(open.Count)];
            walls.Remove((x + dx / 2, y + dy / 2));
            walls.Remove((x + dx, y + dy));
            stack.Push((x + dx, y + dy));
        }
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

    /// <summary>The same rays through a grid of wall flags, stopping at the first wall square: no colliders at all.</summary>
    [Benchmark(OperationsPerInvoke = RaysPerOp)]
    public int BareWalk()
    {
        int hits = 0;
        for (int i = 0; i < RaysPerOp; i++)
            if (WalkFlags(_origins[i], _directions[i], _lengths[i]) >= 0f)
                hits++;
        return hits;
    }

    private float WalkFlags(Vector3 o, Vector3 d, float length)
    {
        const int stride = Side + 1;
        int x = (int)MathF.Floor(o.X + 0.5f), y = (int)MathF.Floor(o.Y + 0.5f);
        int stepX = d.X > 0 ? 1 : d.X < 0 ? -1 : 0, stepY = d.Y > 0 ? 1 : d.Y < 0 ? -1 : 0;
        float tDeltaX = stepX != 0 ? MathF.Abs(1f / d.X) : float.PositiveInfinity;
        float tDeltaY = stepY != 0 ? MathF.Abs(1f / d.Y) : float.PositiveInfinity;
        float tMaxX = stepX > 0 ? (x + 0.5f - o.X) / d.X : stepX < 0 ? (x - 0.5f - o.X) / d.X : float.PositiveInfinity;
        float tMaxY = stepY > 0 ? (y + 0.5f - o.Y) / d.Y : stepY < 0 ? (y - 0.5f - o.Y) / d.Y : float.PositiveInfinity;
        float t = 0f;
        while (t <= length)
        {
            if ((uint)x > Side || (uint)y > Side)
                return -1f;
            if (_wallFlags[y * stride + x] && t > 0f)
                return t;
            if (tMaxX < tMaxY)
            {
                t = tMaxX;
                tMaxX += tDeltaX;
                x += stepX;
            }
            else
            {
                t = tMaxY;
                tMaxY += tDeltaY;
                y += stepY;
            }
        }
        return -1f;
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
