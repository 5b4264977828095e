using MilkRun.Engine;

namespace MilkRun.Content.Levels;

/// <summary>Stands in for the zombie's controller on a built zombie and keeps its scene-set values until that controller exists.</summary>
public sealed class ZombiePlaceholder : Component
{
    public ZombieDefinition definition = null!;
}
