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

    // The spent copy, made hidden when the level starts so that a burn makes no garbage; shown where the trap is
    // when it is used. It only draws: made earlier, it changes nothing the world does.
    private SceneObject? _spentCopy;

    protected override void Start()
    {
        var world = WorldController.Find(Scene);
        FixtureSquare.Of(world, transform).fixedTrap = this;
        if (trapType == TRAP_TYPE_FIRE && _expiredTrap is not null)
        {
            _spentCopy = Scene.Instantiate(_expiredTrap, transform.position, Quaternion.Identity);
            _spentCopy.SetActive(false);
        }
    }

    /// <summary>Called right after a victim burnt: leaves a spent copy and removes the trap a second later.</summary>
    public void ProcessTrapBeingUsed()
    {
        if (trapType != TRAP_TYPE_FIRE)
            return;
        if (_expiredTrap is not null)
        {
            // A second burn in the same second (two walking in at once) leaves a copy of its own, as the first did.
            var spent = _spentCopy is { IsDestroyed: false, activeSelf: false } ? _spentCopy : Scene.Instantiate(_expiredTrap, transform.position, Quaternion.Identity);
            _spentCopy = null;
            spent.transform.position = transform.position;
            spent.transform.rotation = Quaternion.Identity;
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
