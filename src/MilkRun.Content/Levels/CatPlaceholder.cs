using MilkRun.Engine;

namespace MilkRun.Content.Levels;

/// <summary>Stands in for the cat's controller on a built cat and keeps its scene-set values until that controller exists.</summary>
public sealed class CatPlaceholder : Component
{
    public CatDefinition definition = null!;
}
