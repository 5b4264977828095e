using System.Numerics;
using MilkRun.Engine.Physics;

namespace MilkRun.Engine;

/// <summary>A loaded scene: its objects in creation order, its physics world and its name.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _objects = new();
    // Bits of an update order taken by the component's place on its object, below the object's creation number.
    private const int ComponentSlotBits = 20;

    private readonly ComponentSchedule _starts = new(byStartOrder: true);
    private readonly ComponentSchedule _updates = new(byStartOrder: false);
    private long _nextStartOrder;
    private readonly List<(SceneObject obj, double at)> _removals = new();
    private long _nextIndex;

    internal Scene(Engine engine, string name)
    {
        Engine = engine;
        this.name = name;
        Physics = new PhysicsWorld(this);
        focus = new UI.FocusNavigator(this);
    }

    /// <summary>The keyboard's and the gamepad's focus on the scene's buttons.</summary>
    public UI.FocusNavigator focus { get; }

    public string name { get; }
    public Engine Engine { get; }
    public PhysicsWorld Physics { get; }
    public bool IsLoaded { get; internal set; } = true;

    /// <summary>Every object of the scene, in creation order.</summary>
    public IReadOnlyList<SceneObject> objects => _objects;

    /// <summary>Creates an empty, shown object.</summary>
    public SceneObject CreateObject(string objectName, SceneObject? parent = null) => NewObject(objectName, parent);

    internal SceneObject NewObject(string objectName, SceneObject? parent)
    {
        var o = new SceneObject(this, objectName) { creationIndex = _nextIndex++ };
        _objects.Add(o);
        if (parent is not null)
            o.SetParent(parent, keepWorldPosition: false);
        return o;
    }

    /// <summary>The first object with this name in creation order, shown or hidden; null when none.</summary>
    public SceneObject? Find(string objectName)
    {
        foreach (var o in _objects)
            if (!o.IsDestroyed && o.name == objectName)
                return o;
        return null;
    }

    /// <summary>Shown objects carrying a tag.</summary>
    public List<SceneObject> FindWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var o in _objects)
            if (o.tag == tag && o.activeInHierarchy)
                list.Add(o);
        return list;
    }

    /// <summary>The first component of a kind on a shown object, or null.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var o in _objects)
            if (o.activeInHierarchy && o.GetComponent<T>() is { } c)
                return c;
        return null;
    }

    /// <summary>All components of a kind in the scene, on shown objects unless asked otherwise.</summary>
    public List<T> FindObjectsOfType<T>(bool includeHidden = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in _objects)
            if (!o.IsDestroyed && (includeHidden || o.activeInHierarchy))
                o.GetComponents(list);
        return list;
    }

    /// <summary>Fills a list with the components of a kind on shown objects; for per-frame callers that keep their list.</summary>
    public void FindObjectsOfType<T>(List<T> into) where T : class
    {
        into.Clear();
        foreach (var o in _objects)
            if (!o.IsDestroyed && o.activeInHierarchy)
                o.GetComponents(into);
    }

    /// <summary>Copies a template (and its children) to a world position and orientation.</summary>
    public SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        var copy = template.CloneInto(this, parent);
        copy.transform.position = position;
        copy.transform.rotation = rotation;
        return copy;
    }

    /// <summary>Components added to the scene so far.</summary>
    internal int ComponentCount => (int)_nextStartOrder;

    internal void OnComponentAdded(Component c)
    {
        c.startOrder = _nextStartOrder++;
        c.updateOrder = (c.gameObject.creationIndex << ComponentSlotBits) | (uint)c.slot;
        c.hasUpdate = Component.Updates(c.GetType());
        Reschedule(c);
        try
        {
            c.OnAttached();
        }
        catch (Exception e)
        {
            Engine.ReportError(e);
        }
    }

    /// <summary>Puts a component on, or takes it off, the start and update lists, as its state now has it.</summary>
    internal void Reschedule(Component c)
    {
        if (!IsLoaded)
            return;
        var o = c.gameObject;
        bool live = !o.IsDestroyed && o.activeInHierarchy && c.enabled;
        _starts.Set(c, live && !c.started);
        _updates.Set(c, live && c.started && c.hasUpdate);
    }

    /// <summary>Reschedules every component of an object (shown, hidden or removed).</summary>
    internal void Reschedule(SceneObject o)
    {
        var components = o.components;
        for (int i = 0; i < components.Count; i++)
            Reschedule(components[i]);
    }

    internal void ScheduleRemoval(SceneObject o, float delaySeconds) =>
        _removals.Add((o, Engine.Time.time + Math.Max(0f, delaySeconds)));

    /// <summary>Runs the start step of each component whose object is shown and that has not started yet.</summary>
    internal void RunPendingStarts()
    {
        if (_starts.Count == 0)
            return;
        // Starts may add components; those wait for the next frame. An object shown by a start step starts in
        // this pass when it comes later in the list.
        long end = _nextStartOrder;
        _starts.BeginWalk();
        while (_starts.Next() is { } c)
        {
            if (c.startOrder >= end)
            {
                _starts.EndWalk();
                break;
            }
            if (c.started || c.gameObject.IsDestroyed || !c.gameObject.activeInHierarchy || !c.enabled)
                continue;
            c.started = true;
            try
            {
                c.Start();
            }
            catch (Exception e)
            {
                Engine.ReportError(e);
            }
            // Off the start list, and on the update list if it has a frame update and is still shown.
            Reschedule(c);
        }
    }

    internal void RunUpdates()
    {
        if (_updates.Count == 0)
            return;
        SceneObject? current = null;
        bool shown = false;
        _updates.BeginWalk();
        while (_updates.Next() is { } c)
        {
            // As a walk over every object has it: an object's shown state is read once, as its first update comes up.
            var o = c.gameObject;
            if (o != current)
            {
                current = o;
                shown = !o.IsDestroyed && o.activeInHierarchy;
            }
            if (!shown || !c.started || !c.enabled)
                continue;
            try
            {
                c.Update();
            }
            catch (Exception e)
            {
                Engine.ReportError(e);
            }
        }
    }

    internal void RunRemovals()
    {
        if (_removals.Count == 0)
            return;
        var now = Engine.Time.time + 1e-6;
        bool any = false;
        for (int i = 0; i < _removals.Count; i++)
        {
            var (o, at) = _removals[i];
            if (at > now)
                continue;
            any = true;
            Remove(o);
        }
        if (!any)
            return;
        _removals.RemoveAll(r => r.obj.IsDestroyed);
        _objects.RemoveAll(static o => o.IsDestroyed);
    }

    private void Remove(SceneObject o)
    {
        if (o.IsDestroyed)
            return;
        o.parent?.RemoveChildOnDestroy(o);
        o.MarkDestroyed();
        NotifyRemoved(o);
    }

    private void NotifyRemoved(SceneObject o)
    {
        foreach (var c in o.components)
        {
            try
            {
                c.OnRemoved();
            }
            catch (Exception e)
            {
                Engine.ReportError(e);
            }
        }
        foreach (var child in o.children)
            NotifyRemoved(child);
    }

    internal void Unload()
    {
        IsLoaded = false;
        foreach (var o in _objects)
            o.MarkUnloaded();
        _starts.Clear();
        _updates.Clear();
    }

    /// <summary>Components waiting for their start step and components updated each frame; for measuring.</summary>
    public (int starting, int updating) ScheduledCounts => (_starts.Count, _updates.Count);
}
