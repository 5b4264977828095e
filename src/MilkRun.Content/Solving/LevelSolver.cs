using System.Diagnostics;
using MilkRun.Content.Levels;
using MilkRun.Game.Characters;

namespace MilkRun.Content.Solving;

/// <summary>
/// Proves a level winnable by playing it: at every moment the baby is ready, it tries each of the four moves and
/// a short wait, through the real engine at a fixed frame duration with a seeded random source. The engine
/// cannot be copied, so each choice is a fresh run of the level from its start with the script that leads to
/// it. Lines of play are taken shortest level time first, helped along by the distance to the exit (A*), and
/// a state already reached as early or earlier is not followed again, so the first win taken is the fastest the
/// search can find.
/// </summary>
public static class LevelSolver
{
    /// <summary>Lines of play taken at once per runner, so that runs of unequal length keep every runner busy.</summary>
    private const int NODES_PER_RUNNER = 4;

    private static readonly SolutionStep[] Moves =
    [
        SolutionStep.Press(MovingObject.MOVE_UP), SolutionStep.Press(MovingObject.MOVE_RIGHT),
        SolutionStep.Press(MovingObject.MOVE_DOWN), SolutionStep.Press(MovingObject.MOVE_LEFT),
    ];

    public static SearchResult Solve(LevelFile level, SearchOptions? options = null, CancellationToken cancel = default)
    {
        var o = options ?? new SearchOptions();
        var clock = Stopwatch.StartNew();
        var distance = ExitDistances(level);
        float Heuristic(int x, int y)
        {
            int d = distance[x, y];
            return d == int.MaxValue ? float.PositiveInfinity : Math.Max(0, d - 1) / level.BabySpeed;
        }

        int simulations = 0;
        var seen = new Dictionary<string, float>(StringComparer.Ordinal);
        var open = new PriorityQueue<Node, float>();
        var root = Run(level, [], o);
        simulations++;
        if (root.Outcome != LevelOutcome.Playing)
            return root.Outcome == LevelOutcome.Won
                ? new SearchResult(SearchVerdict.Proved, root.LevelSeconds, [], 1, simulations, clock.Elapsed)
                : new SearchResult(SearchVerdict.NoWin, null, null, 1, simulations, clock.Elapsed);
        seen[root.Key!] = root.Seconds;
        open.Enqueue(new Node(null, default, root.Seconds, root.BabyX, root.BabyY, false), root.Seconds + Heuristic(root.BabyX, root.BabyY));

        var batch = new List<Node>();
        var children = new List<(Node parent, SolutionStep step)>();
        bool gaveUp = false;
        while (open.Count > 0)
        {
            if (clock.Elapsed.TotalSeconds > o.TimeLimitSeconds || cancel.IsCancellationRequested)
            {
                gaveUp = true;
                break;
            }
            batch.Clear();
            while (batch.Count < o.Parallelism * NODES_PER_RUNNER && open.TryPeek(out var next, out _))
            {
                if (next.IsWin)
                {
                    if (batch.Count > 0)
                        break;
                    open.Dequeue();
                    return new SearchResult(SearchVerdict.Proved, next.Seconds, next.Script(), seen.Count, simulations, clock.Elapsed);
                }
                open.Dequeue();
                batch.Add(next);
            }

            children.Clear();
            foreach (var node in batch)
            {
                foreach (var move in Moves)
                {
                    var (dx, dy) = Offset(move.Move!);
                    if (!level.IsWalkable(node.BabyX + dx, node.BabyY + dy))
                        continue;
                    children.Add((node, move));
                }
                children.Add((node, SolutionStep.Wait(o.WaitSeconds)));
            }

            var results = new Probe[children.Count];
            Parallel.For(0, children.Count, new ParallelOptions { MaxDegreeOfParallelism = o.Parallelism }, i =>
            {
                var (parent, step) = children[i];
                var script = parent.Script();
                script.Add(step);
                results[i] = Run(level, script, o);
            });
            simulations += children.Count;

            for (int i = 0; i < children.Count; i++)
            {
                var r = results[i];
                var (parent, step) = children[i];
                if (r.Outcome == LevelOutcome.Won)
                {
                    open.Enqueue(new Node(parent, step, r.LevelSeconds, r.BabyX, r.BabyY, true), r.LevelSeconds);
                    continue;
                }
                if (r.Outcome != LevelOutcome.Playing)
                    continue;
                if (seen.TryGetValue(r.Key!, out var earlier) && earlier <= r.Seconds + 1e-4f)
                    continue;
                seen[r.Key!] = r.Seconds;
                float f = r.Seconds + Heuristic(r.BabyX, r.BabyY);
                if (float.IsFinite(f))
                    open.Enqueue(new Node(parent, step, r.Seconds, r.BabyX, r.BabyY, false), f);
            }
        }
        return new SearchResult(gaveUp ? SearchVerdict.NotProved : SearchVerdict.NoWin, null, null, seen.Count, simulations, clock.Elapsed);
    }

    /// <summary>Runs the level with a script to the next moment the baby is ready, or to the level's end.</summary>
    private static Probe Run(LevelFile level, IReadOnlyList<SolutionStep> script, SearchOptions o)
    {
        var sim = new LevelSimulation(level, o.FrameSeconds, o.Seed);
        var player = new SolutionPlayer(script);
        while (true)
        {
            if (sim.Outcome != LevelOutcome.Playing)
                return new Probe(sim.Outcome, sim.Seconds, sim.LevelTime, null, sim.Baby.currentLocationX, sim.Baby.currentLocationY);
            if (sim.Seconds > o.MaxLevelSeconds)
                return new Probe(LevelOutcome.TimedOut, sim.Seconds, sim.LevelTime, null, 0, 0);
            // The first frame runs every start step, so the level is set up before anything is judged.
            if (sim.Frames > 0 && player.IsAtDecisionPoint)
                return new Probe(LevelOutcome.Playing, sim.Seconds, sim.LevelTime, StateKey.Of(sim, o.PositionQuantum),
                    sim.Baby.currentLocationX, sim.Baby.currentLocationY);
            player.BeforeFrame(sim.Engine);
            sim.Step();
        }
    }

    /// <summary>Squares from each square to the exit, through anything but walls and scenery.</summary>
    private static int[,] ExitDistances(LevelFile level)
    {
        var d = new int[level.Width + 2, level.Height + 2];
        for (int x = 0; x < d.GetLength(0); x++)
            for (int y = 0; y < d.GetLength(1); y++)
                d[x, y] = int.MaxValue;
        var queue = new Queue<(int x, int y)>();
        d[level.Exit.X, level.Exit.Y] = 0;
        queue.Enqueue((level.Exit.X, level.Exit.Y));
        while (queue.TryDequeue(out var p))
        {
            foreach (var move in Moves)
            {
                var (dx, dy) = Offset(move.Move!);
                int nx = p.x + dx, ny = p.y + dy;
                if (!level.IsWalkable(nx, ny) || d[nx, ny] != int.MaxValue)
                    continue;
                d[nx, ny] = d[p.x, p.y] + 1;
                queue.Enqueue((nx, ny));
            }
        }
        return d;
    }

    private static (int dx, int dy) Offset(string direction) => direction switch
    {
        MovingObject.MOVE_UP => (0, 1),
        MovingObject.MOVE_DOWN => (0, -1),
        MovingObject.MOVE_LEFT => (-1, 0),
        _ => (1, 0),
    };

    private readonly record struct Probe(LevelOutcome Outcome, float Seconds, float LevelSeconds, string? Key, int BabyX, int BabyY);

    /// <summary>A line of play: the step that led here from its parent, and where and when the baby is ready.</summary>
    private sealed class Node(Node? parent, SolutionStep step, float seconds, int babyX, int babyY, bool isWin)
    {
        private readonly Node? _parent = parent;
        private readonly SolutionStep _step = step;
        public float Seconds { get; } = seconds;
        public int BabyX { get; } = babyX;
        public int BabyY { get; } = babyY;
        public bool IsWin { get; } = isWin;

        public List<SolutionStep> Script()
        {
            var steps = new List<SolutionStep>();
            for (var n = this; n._parent is not null; n = n._parent)
                steps.Add(n._step);
            steps.Reverse();
            return steps;
        }
    }
}
