using MilkRun.Engine;

namespace MilkRun.Game.World;

/// <summary>Solid scenery: blocks the square under it for the whole level.</summary>
public class SolidBackgroundController : Component
{
    protected override void Start()
    {
        var world = WorldController.Find(Scene);
        FixtureSquare.Of(world, transform).isBlocked = true;
    }
}
