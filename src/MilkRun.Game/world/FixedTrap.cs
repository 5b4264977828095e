using MilkRun.Engine;

namespace MilkRun.Game.World;

/// <summary>A fire trap standing on a square.</summary>
public class FixedTrap : Component
{
    public const string TRAP_TYPE_FIRE = "CONSTANT_FIRE";

    /// <summary>The kind of trap; only fire traps burn.</summary>
    public string trapType = TRAP_TYPE_FIRE;
}
