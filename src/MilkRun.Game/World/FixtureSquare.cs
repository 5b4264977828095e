using MilkRun.Engine;

namespace MilkRun.Game.World;

/// <summary>How a fixture finds its square: its world x and y with the fractions dropped.</summary>
public static class FixtureSquare
{
    public static GameSquare Of(WorldController world, Transform transform)
    {
        var p = transform.position;
        return world.GetGameSquare((int)MathF.Truncate(p.X), (int)MathF.Truncate(p.Y));
    }
}
