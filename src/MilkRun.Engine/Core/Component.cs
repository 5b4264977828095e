using System.Collections.Concurrent;
using System.Reflection;
using MilkRun.Engine.Physics;

namespace MilkRun.Engine;

/// <summary>
/// A piece of behaviour or state on a scene object. The engine calls it in this order:
/// <list type="number">
/// <item><see cref="Start"/>: once, before the component's first <see cref="Update"/>, in the first frame
/// in which its object is shown (objects hidden at scene start start when first shown; a component added
/// during a frame starts in the next one).</item>
/// <item><see cref="Update"/>: every frame while the object is shown and the component enabled, in object creation order.</item>
/// <item>Timed routines (<see cref="StartRoutine"/>): after all updates, each routine whose wait is over takes one step.
/// A routine's first step runs at once, inside the call that starts it.</item>
/// <item><see cref="OnTriggerEnter"/>: after the routines, for each overlap that began this frame between this object's
/// collider and another, when at least one of the two is a trigger.</item>
/// <item>Removals scheduled with <see cref="SceneObject.Destroy"/> happen at the end of the frame; a scene load requested
/// in the frame takes effect after that.</item>
/// </list>
/// An exception thrown from any of these ends that step only: it is logged at error level with its stack and the frame goes on.
/// <para>Objects are added at once but removed only at frame boundaries. The engine visits only what has work: a
/// component waits on the scene's start list while it has not started, and sits on its update list while it has
/// started, is enabled, its object is shown and its class has an <see cref="Update"/> of its own; hidden objects and
/// components without a frame update cost nothing per frame.</para>
/// </summary>
public abstract class Component
{
    private static readonly ConcurrentDictionary<Type, bool> UpdatingTypes = new();

    internal bool started;
    // The places of the component on its scene's start and update lists (see ComponentSchedule).
    internal long startOrder;
    internal long updateOrder;
    internal bool inStarts;
    internal bool inUpdates;
    internal byte leftSchedule;
    internal bool hasUpdate;
    // Index among its object's components.
    internal int slot;

    /// <summary>Whether a class of component has a frame update of its own (the base one does nothing).</summary>
    internal static bool Updates(Type type) => UpdatingTypes.GetOrAdd(type, static t =>
        t.GetMethod(nameof(Update), BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Component));

    public SceneObject gameObject { get; internal set; } = null!;

    /// <summary>Whether the engine updates this component; a disabled component keeps its routines.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            gameObject?.Scene.Reschedule(this);
            OnEnabledChanged();
        }
    }

    private bool _enabled = true;

    /// <summary>Runs after <see cref="enabled"/> changes.</summary>
    protected internal virtual void OnEnabledChanged() { }

    public Transform transform => gameObject.transform;
    public Scene Scene => gameObject.Scene;
    public Engine Engine => gameObject.Scene.Engine;
    public ILog Log => Engine.Log;
    public Time Time => Engine.Time;
    public InputState Input => Engine.Input;

    /// <summary>Shorthand for a component of a kind on the same object.</summary>
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    protected internal virtual void Start() { }

    protected internal virtual void Update() { }

    /// <summary>Another collider began to overlap one of this object's colliders.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>The copy made when a template is copied; fields are then pointed at the copied objects.</summary>
    protected internal virtual Component CloneForCopy() => (Component)MemberwiseClone();

    /// <summary>Runs when the component joins a scene object (before its start step).</summary>
    protected internal virtual void OnAttached() { }

    /// <summary>
    /// Runs, for every component that has started, after the screen changed size and the canvases were laid out
    /// again (see <see cref="UI.CanvasLayout"/>); hidden objects' components included.
    /// </summary>
    protected internal virtual void OnScreenResized() { }

    /// <summary>Runs when the component's object is removed.</summary>
    protected internal virtual void OnRemoved() { }

    /// <summary>Starts a timed routine; its first step runs now.</summary>
    public Routine StartRoutine(IEnumerable<Wait> routine) => Engine.Routines.Start(this, routine.GetEnumerator());

    public Routine StartRoutine(IEnumerator<Wait> routine) => Engine.Routines.Start(this, routine);

    /// <summary>
    /// Starts a routine again on the <see cref="Routine"/> of an earlier one of this component once that one has
    /// ended (or starts a new one when there is none), so a routine started over and over makes no garbage.
    /// </summary>
    public Routine StartRoutine(Routine? finished, IEnumerator<Wait> routine) =>
        finished is { IsRunning: false } && finished.Owner == this
            ? Engine.Routines.Restart(finished, routine)
            : StartRoutine(routine);

    /// <summary>
    /// A routine of this component that has not started: made ahead (say in the start step) and handed to
    /// <see cref="StartRoutine(Routine?, IEnumerator{Wait})"/> later, so even the first start makes no garbage.
    /// </summary>
    public Routine NewRoutine() => Routine.Idle(this);

    public void StopRoutine(Routine routine) => routine.IsRunning = false;

    /// <summary>Stops every routine this component runs.</summary>
    public void StopAllRoutines() => Engine.Routines.StopAll(this);
}
