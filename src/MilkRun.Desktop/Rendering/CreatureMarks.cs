using System.Numerics;
using MilkRun.Engine;
using MilkRun.Game.Characters;
using MilkRun.Game.World;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Transform = MilkRun.Engine.Transform;

namespace MilkRun.Desktop.Rendering;

/// <summary>
/// Marks on the floor that say at a glance what the creatures are up to, read from above whatever the sight tint
/// shows: a ring under each zombie with a pointer the way it faces (reddish purple on patrol, a thick vermilion
/// ring that pulses while it chases, yellow while it looks round), a pointer the way each cat faces, and an arrow
/// on each route marker's square the way it turns a patrolling zombie. The colours are of the colour-blind-safe
/// set the rest of the game uses, and each state differs in shape too, not in colour alone.
/// </summary>
public sealed class CreatureMarks
{
    /// <summary>Just above the floor tiles, under the characters' feet.</summary>
    private const float FloorLift = 0.012f;

    public static readonly Color Patrol = new(0xCC, 0x79, 0xA7, 255);
    public static readonly Color Chase = new(0xD5, 0x5E, 0x00, 255);
    public static readonly Color Look = new(0xF0, 0xE4, 0x42, 240);
    public static readonly Color Idle = new(0x9A, 0xA0, 0xB0, 200);
    public static readonly Color CatPointer = new(0xFF, 0xFF, 0xFF, 230);
    public static readonly Color RouteArrow = new(0xCC, 0x79, 0xA7, 170);

    // Reused every frame so drawing makes no garbage.
    private readonly List<ZombieController> _zombies = new();
    private readonly List<CatController> _cats = new();
    private readonly List<ZombieRouteMarker> _markers = new();

    /// <summary>Draws the marks; call inside the world's 3D mode, after the floor.</summary>
    public void Draw(Scene scene, float seconds)
    {
        scene.FindObjectsOfType(_zombies);
        scene.FindObjectsOfType(_cats);
        scene.FindObjectsOfType(_markers);
        if (_zombies.Count == 0 && _cats.Count == 0 && _markers.Count == 0)
            return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        foreach (var marker in _markers)
        {
            var at = Floor(marker.transform.drawPosition);
            Arrow(at, marker._defaultDirection, 0.62f, RouteArrow);
            if (marker._toDirection1 != marker._defaultDirection)
                Arrow(at, marker._toDirection1, 0.42f, RouteArrow);
            if (marker._toDirection2 != marker._defaultDirection && marker._toDirection2 != marker._toDirection1)
                Arrow(at, marker._toDirection2, 0.42f, RouteArrow);
        }
        foreach (var zombie in _zombies)
        {
            if (zombie.moveMode == MovingObject.MOVE_DEAD)
                continue;
            var at = Floor(zombie.transform.drawPosition);
            var facing = Facing(zombie.transform);
            switch (zombie.moveMode)
            {
                case ZombieController.MOVE_MODE_CHASE:
                    // Thick, pulsing and with a double pointer: a chase is the one thing not to miss.
                    float pulse = 0.5f + 0.5f * MathF.Sin(seconds * 10f);
                    Ring(at, 0.34f, 0.47f + 0.04f * pulse, Chase);
                    Pointer(at, facing, 0.74f, 0.26f, Chase);
                    Pointer(at, facing, 0.92f, 0.22f, Chase);
                    break;
                case ZombieController.MOVE_MODE_LOOKING_AROUND:
                    Dashes(at, 0.36f, 0.44f, Look);
                    Pointer(at, facing, 0.72f, 0.24f, Look);
                    break;
                case ZombieController.MOVE_MODE_IDLE:
                    Ring(at, 0.38f, 0.42f, Idle);
                    Pointer(at, facing, 0.7f, 0.22f, Idle);
                    break;
                default:
                    Ring(at, 0.36f, 0.45f, Patrol);
                    Pointer(at, facing, 0.74f, 0.26f, Patrol);
                    break;
            }
        }
        foreach (var cat in _cats)
        {
            if (!cat.gameObject.activeInHierarchy)
                continue;
            Pointer(Floor(cat.transform.drawPosition), Facing(cat.transform), 0.66f, 0.2f, CatPointer);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static Vector3 Floor(Vector3 p) => new(p.X, p.Y, -FloorLift);

    /// <summary>The way a character faces across the floor, a unit vector in the grid's plane.</summary>
    public static Vector2 Facing(Transform transform)
    {
        var f = transform.drawForward;
        var flat = new Vector2(f.X, f.Y);
        return flat.LengthSquared() < 1e-6f ? new Vector2(0, -1) : Vector2.Normalize(flat);
    }

    /// <summary>The unit step of a direction text; null for none.</summary>
    public static Vector2? Step(string? direction) => direction switch
    {
        MovingObject.MOVE_UP => new Vector2(0, 1),
        MovingObject.MOVE_DOWN => new Vector2(0, -1),
        MovingObject.MOVE_LEFT => new Vector2(-1, 0),
        MovingObject.MOVE_RIGHT => new Vector2(1, 0),
        _ => null,
    };

    private static void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color) =>
        Raylib.DrawTriangle3D(WorldSpace.ToRaylib(a), WorldSpace.ToRaylib(b), WorldSpace.ToRaylib(c), color);

    private static Vector3 At(Vector3 centre, Vector2 offset) => centre + new Vector3(offset.X, offset.Y, 0f);

    private static void Ring(Vector3 centre, float inner, float outer, Color color, int segments = 28)
    {
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            var d0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
            var d1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
            Triangle(At(centre, d0 * inner), At(centre, d0 * outer), At(centre, d1 * outer), color);
            Triangle(At(centre, d0 * inner), At(centre, d1 * outer), At(centre, d1 * inner), color);
        }
    }

    private static void Dashes(Vector3 centre, float inner, float outer, Color color)
    {
        const int dashes = 10;
        for (int i = 0; i < dashes; i++)
        {
            float a0 = i * MathF.Tau / dashes, a1 = a0 + MathF.Tau / dashes * 0.55f;
            for (int s = 0; s < 3; s++)
            {
                float b0 = a0 + (a1 - a0) * s / 3f, b1 = a0 + (a1 - a0) * (s + 1) / 3f;
                var d0 = new Vector2(MathF.Cos(b0), MathF.Sin(b0));
                var d1 = new Vector2(MathF.Cos(b1), MathF.Sin(b1));
                Triangle(At(centre, d0 * inner), At(centre, d0 * outer), At(centre, d1 * outer), color);
                Triangle(At(centre, d0 * inner), At(centre, d1 * outer), At(centre, d1 * inner), color);
            }
        }
    }

    /// <summary>An arrowhead on the floor pointing the way given, its tip this far from the centre.</summary>
    private static void Pointer(Vector3 centre, Vector2 way, float tip, float size, Color color)
    {
        var side = new Vector2(-way.Y, way.X);
        var point = At(centre, way * tip);
        var left = At(centre, way * (tip - size) + side * size * 0.75f);
        var right = At(centre, way * (tip - size) - side * size * 0.75f);
        var notch = At(centre, way * (tip - size * 0.6f));
        Triangle(point, left, notch, color);
        Triangle(point, notch, right, color);
    }

    /// <summary>An arrow across a square: a shaft and a head, this long in all.</summary>
    private static void Arrow(Vector3 centre, string? direction, float length, Color color)
    {
        if (Step(direction) is not { } way)
            return;
        var side = new Vector2(-way.Y, way.X);
        float head = length * 0.42f, half = length * 0.5f, width = length * 0.14f;
        var tail = way * -half;
        var neck = way * (half - head);
        Triangle(At(centre, tail + side * width), At(centre, neck + side * width), At(centre, neck - side * width), color);
        Triangle(At(centre, tail + side * width), At(centre, neck - side * width), At(centre, tail - side * width), color);
        Pointer(centre, way, half, head, color);
    }
}
