using System.Numerics;
using MilkRun.Engine;
using MilkRun.Engine.Audio;
using MilkRun.Engine.Physics;
using MilkRun.Engine.Rendering;
using MilkRun.Game.Characters;
using MilkRun.Game.Tests.World;
using MilkRun.Game.World;

namespace MilkRun.Game.Tests.Characters;

/// <summary>
/// A headless level drawn as a map (top row first; (1, 1) is the bottom-left square) with real colliders, so
/// zombies look along real sight rays:
/// <c>#</c> wall, <c>.</c> floor, <c>Z</c> the zombie, <c>B</c> <c>C</c> edible movers, <c>D</c> a dead edible
/// mover, <c>N</c> a mover that is not edible. With <c>still</c> the level starts paused, so nothing moves.
/// Movers are named by their letter and a running number ("B1").
/// </summary>
public sealed class ZombieLevel
{
    public ZombieLevel(string[] map, string facing = MovingObject.MOVE_RIGHT, float frameSeconds = 1f / 60f,
        int sight = 5, string mode = ZombieController.MOVE_MODE_PATROL, bool still = false, Action<ZombieController>? setUp = null)
    {
        int height = map.Length, width = map[0].Length;
        level = new GridScene(width, height, frameSeconds);
        level.host.Log.KeepDebugLines = true;
        for (int row = 0; row < height; row++)
            for (int col = 0; col < width; col++)
            {
                int x = col + 1, y = height - row;
                switch (map[row][col])
                {
                    case '#': Wall(x, y); break;
                    case 'Z': zombie = Zombie(x, y, facing, sight, mode); break;
                    case 'B' or 'C': movers.Add(Mover(map[row][col], x, y, edible: true)); break;
                    case 'D': movers.Add(Mover('D', x, y, edible: true, dead: true)); break;
                    case 'N': movers.Add(Mover('N', x, y, edible: false)); break;
                }
            }
        // A paused level holds the zombie on its square, facing its first move, for sweeps called directly.
        level.world.isGamePaused = still;
        setUp?.Invoke(zombie);
        level.Step();
        level.host.Log.ClearDebugLines();
    }

    public readonly GridScene level;
    public readonly ZombieController zombie = null!;
    public readonly List<RecordingMover> movers = new();

    public WorldController world => level.world;
    public Scene scene => level.scene;
    public List<string> Log => level.Log;
    public IReadOnlyList<DebugSegment> DebugLines => level.host.Log.DebugLines;
    public AnimationPlayer anim => zombie.GetComponent<AnimationPlayer>()!;
    public AudioPlayer audio => zombie.GetComponent<AudioPlayer>()!;

    public RecordingMover Mover(string name) => movers.Single(m => m.gameObject.name == name);

    public void Step(int frames = 1) => level.Step(frames);

    /// <summary>Log lines written from now on.</summary>
    public Func<List<string>> LogFromHere()
    {
        int from = Log.Count;
        return () => Log.Skip(from).ToList();
    }

    public void Wall(int x, int y)
    {
        var o = level.Object("Wall", x, y);
        o.AddComponent<SolidBackgroundController>();
        var box = o.AddComponent<BoxCollider>();
        box.size = new Vector3(1, 1, 1);
        box.center = new Vector3(0, 0, -0.5f);
    }

    private ZombieController Zombie(int x, int y, string facing, int sight, string mode)
    {
        var o = level.Object("Zombie", x, y);
        o.tag = "Zombie";
        o.AddComponent<AnimationPlayer>();
        o.AddComponent<AudioPlayer>();
        var z = o.AddComponent<ZombieController>();
        z._name = "Zombie";
        z._speed = 1f;
        z._walkSpeed = 1f;
        z._chaseSpeed = 2f;
        z._losRange = sight;
        z._initialDirection = facing;
        z.moveMode = mode;
        z.currentDirection = facing;
        z._angryEmotion = Icon("Angry");
        z._confusedEmotion = Icon("Confused");
        o.transform.eulerAngles = MovingObject.FacingEuler(facing)!.Value;
        CharacterBox(o);
        return z;
    }

    private SceneObject Icon(string name)
    {
        var icon = level.scene.CreateObject(name);
        icon.SetActive(false);
        return icon;
    }

    private int _moverCount;

    private RecordingMover Mover(char letter, int x, int y, bool edible, bool dead = false)
    {
        var o = level.Object(letter.ToString() + ++_moverCount, x, y);
        o.tag = "MovingObject";
        o.transform.eulerAngles = MovingObject.FacingEuler(MovingObject.MOVE_DOWN)!.Value;
        var m = o.AddComponent<RecordingMover>();
        m._name = o.name;
        m._speed = 1f;
        m.isSomethingZombiesEat = edible;
        m.isDead = dead;
        CharacterBox(o);
        return m;
    }

    /// <summary>As level content builds a character's trigger: in its model's space, where local +y is up from the floor.</summary>
    private static void CharacterBox(SceneObject o)
    {
        var box = o.AddComponent<BoxCollider>();
        box.size = new Vector3(0.8f, 0.8f, 0.8f);
        box.center = new Vector3(0, 0.4f, 0);
        box.isTrigger = true;
    }

    /// <summary>The directions of a list of moves.</summary>
    public static List<string> Directions(IEnumerable<MoveAction> moves) => moves.Select(m => m.moveDirection).ToList();
}
