using MilkRun.Engine;
using MilkRun.Game.Characters;
using MilkRun.Game.World;

namespace MilkRun.Content.Recordings;

/// <summary>
/// Something that follows a level play step by step at the point where commands take effect: a recorder that
/// writes them down, or a player that puts them back. <see cref="Attach"/> hangs three small components on the
/// level: one last on "GameWorld", after the level controller has applied the step's pause and the touches and
/// keys on "GameWorld" have run, before any character moves; one last on the baby (the baby has taken its step);
/// one on an object of its own made after everything else (every update of the step is done; the routines, the
/// level timer among them, and the callbacks follow).
/// </summary>
public abstract class LevelRunTap
{
    /// <summary>The level's controller.</summary>
    public WorldController World { get; private set; } = null!;

    public BabyController Baby { get; private set; } = null!;

    public Scene Scene { get; private set; } = null!;

    private long _firstStep;
    private long _begunAt = -1, _babyAt = -1;

    /// <summary>The step of the play being run, from 0 (the scene's first); −1 before it.</summary>
    public int Step => (int)(World.Time.frameCount - _firstStep);

    /// <summary>Whether the current step's first hook has run.</summary>
    protected bool HasStepBegun => _begunAt == World.Time.frameCount;

    /// <summary>Whether the baby has taken its step of the current one (its update has run, or every update has).</summary>
    protected bool HasBabyStepped => _babyAt == World.Time.frameCount;

    /// <summary>Hangs the tap on a built level scene, before its first step; false when the scene is no level.</summary>
    public bool Attach(Scene scene)
    {
        var gameWorld = scene.Find(WorldController.GAME_WORLD);
        var world = gameWorld?.GetComponent<WorldController>();
        var babyObject = scene.Find(MovingObject.BABY_NAME);
        var baby = babyObject?.GetComponent<BabyController>();
        if (world is null || baby is null)
            return false;
        Scene = scene;
        World = world;
        Baby = baby;
        // The scene's first step is the engine's next.
        _firstStep = scene.Engine.Time.frameCount + 1;
        gameWorld!.AddComponent<StepBeginsHook>().tap = this;
        babyObject!.AddComponent<BabySteppedHook>().tap = this;
        scene.CreateObject("LevelRunTap").AddComponent<UpdatesDoneHook>().tap = this;
        Attached();
        return true;
    }

    /// <summary>After the tap is hung on the scene.</summary>
    protected virtual void Attached() { }

    /// <summary>A step begins: its pause is applied, the controls on "GameWorld" have run, no character has moved yet.</summary>
    protected abstract void StepBegins();

    /// <summary>Every update of the step is done; the routines and callbacks are still to come.</summary>
    protected virtual void UpdatesDone() { }

    private void OnStepBegins()
    {
        _begunAt = World.Time.frameCount;
        StepBegins();
    }

    private void OnBabyStepped() => _babyAt = World.Time.frameCount;

    private void OnUpdatesDone()
    {
        // A baby whose object is hidden takes no step: what follows still comes after the characters.
        _babyAt = World.Time.frameCount;
        UpdatesDone();
    }

    private sealed class StepBeginsHook : Component
    {
        public LevelRunTap? tap;
        protected override void Update() => tap?.OnStepBegins();
    }

    private sealed class BabySteppedHook : Component
    {
        public LevelRunTap? tap;
        protected override void Update() => tap?.OnBabyStepped();
    }

    private sealed class UpdatesDoneHook : Component
    {
        public LevelRunTap? tap;
        protected override void Update() => tap?.OnUpdatesDone();
    }
}
