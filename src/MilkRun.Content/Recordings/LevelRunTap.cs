using MilkRun.Engine;
using MilkRun.Game.Characters;
using MilkRun.Game.World;

namespace MilkRun.Content.Recordings;

/// <summary>
/// Something that follows a level play frame by frame at the points where commands take effect: a recorder
/// that writes them down, or a player that puts them back. <see cref="Attach"/> hangs three small components
/// on the level: one last on "GameWorld", whose controls run before every character (so it sees the frame
/// begin after the keys and touches, before anything moves); one last on the baby (the baby has moved); one
/// on an object of its own made after everything else (every update of the frame is done; the routines, the
/// level timer among them, and then the callbacks follow).
/// </summary>
public abstract class LevelRunTap
{
    /// <summary>The level's controller.</summary>
    public WorldController World { get; private set; } = null!;

    public BabyController Baby { get; private set; } = null!;

    public Scene Scene { get; private set; } = null!;

    private long _firstFrame;
    private long _begunAt = -1, _babyAt = -1, _doneAt = -1;

    /// <summary>The frame of the play being run, from 0 (the scene's first); −1 before it.</summary>
    public int Frame => (int)(World.Time.frameCount - _firstFrame);

    /// <summary>
    /// The phase of the current frame reached. The keys and touches on "GameWorld" run before this tap's first
    /// hook of the frame, and nothing moves before it, so a frame counts as before the characters until the baby's
    /// hook has run.
    /// </summary>
    protected FramePhase Phase
    {
        get
        {
            long now = World.Time.frameCount;
            return _doneAt == now ? FramePhase.Callbacks : _babyAt == now ? FramePhase.AfterCharacters : FramePhase.BeforeCharacters;
        }
    }

    /// <summary>Whether the current frame's first hook has run.</summary>
    protected bool HasFrameBegun => _begunAt == World.Time.frameCount;

    /// <summary>Hangs the tap on a built level scene, before its first frame; false when the scene is no level.</summary>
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
        // The scene's first frame is the engine's next.
        _firstFrame = scene.Engine.Time.frameCount + 1;
        gameWorld!.AddComponent<FrameBeginsHook>().tap = this;
        babyObject!.AddComponent<BabySteppedHook>().tap = this;
        scene.CreateObject("LevelRunTap").AddComponent<UpdatesDoneHook>().tap = this;
        Attached();
        return true;
    }

    /// <summary>After the tap is hung on the scene.</summary>
    protected virtual void Attached() { }

    /// <summary>A frame begins: the controls on "GameWorld" have run, no character has moved yet.</summary>
    protected abstract void FrameBegins();

    /// <summary>The baby has taken its step of the frame.</summary>
    protected virtual void BabyStepped() { }

    /// <summary>Every update of the frame is done; the routines and callbacks are still to come.</summary>
    protected abstract void UpdatesDone();

    private void OnFrameBegins()
    {
        _begunAt = World.Time.frameCount;
        FrameBegins();
    }

    private void OnBabyStepped()
    {
        _babyAt = World.Time.frameCount;
        BabyStepped();
    }

    private void OnUpdatesDone()
    {
        // A baby whose object is hidden takes no step: what follows still comes after the characters.
        _babyAt = World.Time.frameCount;
        UpdatesDone();
        _doneAt = World.Time.frameCount;
    }

    private sealed class FrameBeginsHook : Component
    {
        public LevelRunTap? tap;
        protected override void Update() => tap?.OnFrameBegins();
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
