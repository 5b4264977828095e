/*
 * Provides a level built in code for movement tests, with a world that has a grid but skips its
 * start sequence. A test places movers, babies and walls, then steps the host and inspects
 * positions, the log or the calls a RecordingMover noted. The callbacks on that mover let a test
 * act from inside a hook, at the moment the movement code calls it.
 */
using System.Numerics;
using MilkRun.Engine;
using MilkRun.Engine.Hosting;
using MilkRun.Engine.Physics;
using MilkRun.Engine.Rendering;
using MilkRun.Game.Characters;
using MilkRun.Game.World;

namespace MilkRun.Game.Tests.World;

/// <summary>A small level built in code: "GameWorld" with a grid-only controller, and helpers to place things.</summary>
public sealed class LevelFixture
{
    /// <summary>
    /// The grid size is set right after the world is attached, ahead of the first lookup that
    /// builds the squares.
    /// </summary>
    public LevelFixture(float frameSeconds = 0.25f, int xSize = 10, int ySize = 10)
    {
        Host = new HeadlessHost(frameSeconds: frameSeconds);
        Host.Engine.NewScene("Level");
        var gameWorld = Scene.CreateObject("GameWorld");
        World = gameWorld.AddComponent<GridOnlyWorld>();
        World._xSize = xSize;
        World._ySize = ySize;
    }

    public HeadlessHost Host { get; }
    public Scene Scene => Host.Scene;
    public WorldController World { get; }

    public T Place<T>(string name, float x, float y, float z = 0f) where T : Component, new()
    {
        var o = Scene.CreateObject(name);
        o.transform.position = new Vector3(x, y, z);
        return o.AddComponent<T>();
    }

    public RecordingMover Mover(float x, float y, float speed = 1f)
    {
        var m = Place<RecordingMover>("Mover", x, y);
        m._speed = speed;
        m._name = "Mover";
        return m;
    }

    /// <summary>
    /// Adds the animation player and a renderer with a material before the controller, so the baby
    /// has its companion pieces from the start.
    /// </summary>
    public BabyController Baby(float x, float y, float speed = 1f)
    {
        var o = Scene.CreateObject("Baby");
        o.tag = "MovingObject";
        o.transform.position = new Vector3(x, y, 0);
        o.AddComponent<AnimationPlayer>();
        o.AddComponent<SkinnedMeshRenderer>().material = new Material("baby", Color.White);
        var baby = o.AddComponent<BabyController>();
        baby._speed = speed;
        baby._name = "Baby";
        return baby;
    }

    public void Wall(int x, int y) => Place<SolidBackgroundController>("Wall", x, y);

    public IEnumerable<string> Log => Host.LogTexts;
}

/// <summary>A level controller without its scene-start sequence, for tests that need only the grid.</summary>
public sealed class GridOnlyWorld : WorldController
{
    /// <summary>
    /// The empty override replaces the inherited start, so nothing the base class does there
    /// happens in these tests.
    /// </summary>
    protected override void Start() { }
}

/// <summary>A moving object that records every hook call together with the state the hook saw.</summary>
public sealed class RecordingMover : MovingObject
{
    public readonly List<string> calls = new();
    public Action? onWalkingIntoWall;
    public Action? onNewSquare;

    /// <summary>
    /// Takes the state at the moment of the call. A start hook in frame 3 at x = 4.5 heading right
    /// is noted as "start@3 x=4.5 dir=RIGHT"; a null direction shows as "-".
    /// </summary>
    private void Note(string hook) => calls.Add($"{hook}@{Time.frameCount} x={transform.position.X:0.###} dir={currentDirection ?? "-"}");

    /// <summary>
    /// Appends to the moves already queued, in the order given.
    /// </summary>
    public void Queue(params string[] directions)
    {
        foreach (var d in directions)
            queuedMoveActions.Add(new MoveAction(d));
    }

    public override void StartWalkAnimation() => Note("start");
    public override void StopWalkAnimation() => Note("stop");
    /// <summary>
    /// Notes first and calls back second, so the entry shows the state before the test's callback
    /// can change it.
    /// </summary>
    public override void ProcessNewSquareEvents()
    {
        Note($"square({currentLocationX},{currentLocationY})");
        onNewSquare?.Invoke();
    }
    /// <summary>
    /// Noted without frame or position, as the exact text "ai", which is what Hooks filters out.
    /// </summary>
    public override void ProcessAIControls() => calls.Add("ai");
    /// <summary>
    /// Only the flag is set, so a test sees the effect of being dead without any death sequence.
    /// </summary>
    public override void Kill() => isDead = true;
    public override bool IsZombieBait() => false;

    public override void ProcessWalkingIntoWall()
    {
        Note("wall");
        onWalkingIntoWall?.Invoke();
    }

    public override void ImpactWithBait(Collider other) { }
    public override void DieToFire() { }

    /// <summary>Hook calls other than the per-frame AI call.</summary>
    public List<string> Hooks => calls.Where(c => c != "ai").ToList();
}
