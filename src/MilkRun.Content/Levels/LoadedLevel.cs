using MilkRun.Engine;

namespace MilkRun.Content.Levels;

/// <summary>On "GameWorld": the level file the scene was built from (camera zoom, milk cost, winning moves).</summary>
public sealed class LoadedLevel : Component
{
    public LevelFile level = null!;
}
