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

    protected override void Start()
    {
        worldController = WorldController.Find(Scene);
        // Every block starts as a wall, whatever isBlockUp says.
        Square().isBlocked = true;
    }

    public void BringBlockUp()
    {
        isBlockUp = true;
        StartRoutine(Raise());
        Square().isBlocked = true;
    }

    public void BringBlockDown()
    {
        isBlockUp = false;
        StartRoutine(Lower());
        Square().isBlocked = false;
    }

    private GameSquare Square() => FixtureSquare.Of(worldController, transform);

    private IEnumerable<Wait> Raise()
    {
        Log.Info("Moving Block Up");
        float d = 0.4f;
        do
        {
            d -= DepthStep;
            SetDepth(d);
            yield return Wait.Seconds(StepSeconds);
        }
        while (d >= 0);
        Log.Info("Block Finished Going Up");
    }

    private IEnumerable<Wait> Lower()
    {
        Log.Info("Moving block Down");
        float d = 0f;
        // Compared in double precision, so the float sum just above 0.4 still takes one more step.
        while ((double)d <= 0.4)
        {
            d += DepthStep;
            SetDepth(d);
            yield return Wait.Seconds(StepSeconds);
        }
        Log.Info("Block Finished Going Down");
    }

    private void SetDepth(float z)
    {
        var p = transform.position;
        transform.position = new Vector3(p.X, p.Y, z);
    }
}
