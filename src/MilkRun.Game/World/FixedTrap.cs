using System.Numerics;
using MilkRun.Engine;

namespace MilkRun.Game.World;

/// <summary>A fire trap on a square: burns what walks in, then gives way to a spent copy.</summary>
public class FixedTrap : Component
{
    public const string TRAP_TYPE_FIRE = "CONSTANT_FIRE";

    /// <summary>Removal delay of a used trap, seconds of game time.</summary>
    public const float RemovalDelaySeconds = 1.0f;

    /// <summary>Template of the burnt-out trap.</summary>
    public SceneObject? _expiredTrap;

    public string trapType = TRAP_TYPE_FIRE;

    protected override void Start()
    {
        var world = WorldController.Find(Scene);
        FixtureSquare.Of(world, transform).fixedTrap = this;
    }

    /// <summary>Called right after a victim burnt: leaves a spent copy and removes the trap a second later.</summary>
    public void ProcessTrapBeingUsed()
    {
        if (trapType != TRAP_TYPE_FIRE)
            return;
        if (_expiredTrap is not null)
        {
            var spent = Scene.Instantiate(_expiredTrap, transform.position, Quaternion.Identity);
            spent.SetActive(true);
        }
        else
        {
            Log.Warning("Trap \"" + gameObject.name + "\" has no spent-trap template: it leaves no burnt-out copy");
        }
        Log.Info("destroying trap");
        gameObject.Destroy(RemovalDelaySeconds);
    }
}
