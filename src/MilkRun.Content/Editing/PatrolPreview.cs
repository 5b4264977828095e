using System.Numerics;
using MilkRun.Content.Levels;
using MilkRun.Content.Solving;
using MilkRun.Engine;
using MilkRun.Game.Characters;

namespace MilkRun.Content.Editing;

/// <summary>
/// Where each zombie walks and what it sees while nobody disturbs it: the level runs headless through the game's
/// own code with the baby taken off the board, and the zombies' own sight sweeps (the rays they cast, as the
/// development viewer shows them) are collected square by square.
/// </summary>
public static class PatrolPreview
{
    /// <summary>Game time a preview runs, seconds: long enough for a round of the shipped levels' patrols.</summary>
    public const float SECONDS = 40f;

    /// <summary>One look: where the rays start and where each ends, in sweep order (world x, y).</summary>
    public sealed record Fan(Vector2 Origin, IReadOnlyList<Vector2> Ends);

    /// <summary>A zombie's walk: the squares in the order it entered them, and its looks along the way.</summary>
    public sealed record Walk(char Symbol, GridPoint Start, IReadOnlyList<GridPoint> Squares, IReadOnlyList<Fan> Fans);

    public static IReadOnlyList<Walk> Run(LevelFile level, float seconds = SECONDS, CancellationToken cancel = default)
    {
        var sim = new LevelSimulation(level, LevelSimulation.FRAME_SECONDS);
        // Nothing to chase: the patrol as designed.
        sim.Baby.gameObject.SetActive(false);
        sim.Engine.Log.KeepDebugLines = true;
        var zombies = new List<ZombieController>();
        sim.Engine.ActiveScene.FindObjectsOfType(zombies);
        var squares = zombies.Select(_ => new List<GridPoint>()).ToList();
        var fans = zombies.Select(_ => new List<Fan>()).ToList();
        var seen = zombies.Select(_ => new HashSet<(GridPoint, string?)>()).ToList();
        var rays = new List<DebugSegment>();
        int frames = (int)(seconds / sim.FrameSeconds);
        for (int f = 0; f < frames && !cancel.IsCancellationRequested; f++)
        {
            sim.Step();
            for (int i = 0; i < zombies.Count; i++)
            {
                var z = zombies[i];
                var at = new GridPoint(z.currentLocationX, z.currentLocationY);
                if (squares[i].Count == 0 || squares[i][^1] != at)
                    squares[i].Add(at);
            }
            rays.Clear();
            rays.AddRange(sim.Engine.Log.DebugLines);
            sim.Engine.Log.ClearDebugLines();
            sim.Engine.Log.Clear();
            // A sweep's rays all start where its zombie stands, a little below its middle.
            foreach (var sweep in rays.GroupBy(r => r.From))
            {
                var origin = new Vector2(sweep.Key.X, sweep.Key.Y);
                int owner = -1;
                float best = float.MaxValue;
                for (int i = 0; i < zombies.Count; i++)
                {
                    var p = zombies[i].transform.position;
                    float d = Vector2.DistanceSquared(origin, new Vector2(p.X, p.Y));
                    if (d < best)
                    {
                        best = d;
                        owner = i;
                    }
                }
                // A cat's looks are logged the same way; only sweeps from where a zombie stands are its own.
                if (owner < 0 || best > 0.01f || !seen[owner].Add((squares[owner][^1], zombies[owner].currentDirection)))
                    continue;
                fans[owner].Add(new Fan(origin, sweep.Select(r => new Vector2(r.To.X, r.To.Y)).ToList()));
            }
        }
        var walks = new List<Walk>();
        for (int i = 0; i < zombies.Count; i++)
        {
            var definition = level.Zombies.FirstOrDefault(d => d.At == (squares[i].Count > 0 ? squares[i][0] : default));
            walks.Add(new Walk(definition?.Symbol ?? '?', squares[i].Count > 0 ? squares[i][0] : default, squares[i], fans[i]));
        }
        return walks;
    }
}
