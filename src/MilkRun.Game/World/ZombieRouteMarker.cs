using MilkRun.Engine;
using MilkRun.Engine.Rendering;

namespace MilkRun.Game.World;

/// <summary>Tells patrolling zombies where to turn on its square; invisible in play.</summary>
public class ZombieRouteMarker : Component
{
    public string? _fromDirection1;
    public string? _toDirection1;
    public string? _fromDirection2;
    public string? _toDirection2;
    public string? _defaultDirection;

    protected override void Start()
    {
        var world = WorldController.Find(Scene);
        var p = transform.position;
        int x = (int)MathF.Truncate(p.X), y = (int)MathF.Truncate(p.Y);
        Log.Info("Registering Zombie Route Marker at " + x + "," + y);
        var square = world.GetGameSquare(x, y);
        // An empty text counts as given; only a missing half skips the pair.
        if (_fromDirection1 is not null && _toDirection1 is not null)
            square.zombieDirections.Add(new ZombieRedirect(_fromDirection1, _toDirection1));
        if (_fromDirection2 is not null && _toDirection2 is not null)
            square.zombieDirections.Add(new ZombieRedirect(_fromDirection2, _toDirection2));
        square.defaultZombieDirection = _defaultDirection;
        foreach (var r in gameObject.GetComponentsInChildren<MeshRenderer>())
            r.enabled = false;
    }
}
