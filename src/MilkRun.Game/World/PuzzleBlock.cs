using System.Numerics;
using MilkRun.Engine;

namespace MilkRun.Game.World;

/// <summary>A wall block that a floor button lowers into the floor and raises again.</summary>
public class PuzzleBlock : Component
{
    /// <summary>Depth of one animation step, world units, and the pause between steps, seconds.</summary>
    public const float DepthStep = 0.04f;
    public const float StepSeconds = 0.1f;

    public bool isBlockUp = true;
    public WorldController worldController = null!;

    // The rise and the fall, each run again on its own routine; made at the start so a toggle makes no garbage.
    private PuzzleBlockMove? _raise, _lower;
    private Routine? _raising, _lowering;

    protected override void Start()
    {
        worldController = WorldController.Find(Scene);
        _raise = new PuzzleBlockMove(this, up: true);
        _lower = new PuzzleBlockMove(this, up: false);
        _raising = NewRoutine();
        _lowering = NewRoutine();
        // Every block starts as a wall, whatever isBlockUp says.
        Square().isBlocked = true;
    }

    public void BringBlockUp()
    {
        isBlockUp = true;
        // A block sent up again while still rising (two buttons) rises twice at once, each on its own steps.
        if (_raise is not null && _raising is { IsRunning: false })
            _raising = StartRoutine(_raising, _raise.Arm());
        else
            StartRoutine(new PuzzleBlockMove(this, up: true));
        Square().isBlocked = true;
    }

    public void BringBlockDown()
    {
        isBlockUp = false;
        if (_lower is not null && _lowering is { IsRunning: false })
            _lowering = StartRoutine(_lowering, _lower.Arm());
        else
            StartRoutine(new PuzzleBlockMove(this, up: false));
        Square().isBlocked = false;
    }

    private GameSquare Square() => FixtureSquare.Of(worldController, transform);

    internal void SetDepth(float z)
    {
        var p = transform.position;
        transform.position = new Vector3(p.X, p.Y, z);
    }
}
