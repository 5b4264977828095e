using System.Numerics;
using System.Reflection;
using MilkRun.Engine.Physics;

namespace MilkRun.Engine;

/// <summary>
/// An object of a scene: a name, one tag, shown or hidden, a parent and children, a transform and components.
/// It counts as shown only when it and all its ancestors are shown.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private readonly List<SceneObject> _children = new();
    private bool _activeSelf = true;
    // Shown with all its ancestors (kept up to date as objects are shown, hidden, moved in the tree and removed).
    private bool _activeInHierarchy = true;
    // Colliders on this object and its descendants: a moved object with none below it tells no one.
    private int _collidersBelow;

    internal SceneObject(Scene scene, string name)
    {
        Scene = scene;
        this.name = name;
        transform = new Transform(this);
    }

    public string name { get; set; }

    /// <summary>The one tag of the object; "Untagged" unless set.</summary>
    public string tag { get; set; } = "Untagged";

    public Scene Scene { get; }
    public Transform transform { get; }
    public SceneObject? parent { get; private set; }
    public IReadOnlyList<SceneObject> children => _children;
    public IReadOnlyList<Component> components => _components;

    /// <summary>Creation number within the scene; updates run in this order.</summary>
    public long creationIndex { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>Whether the object itself is marked shown.</summary>
    public bool activeSelf => _activeSelf;

    /// <summary>Shown, and all ancestors shown.</summary>
    public bool activeInHierarchy => _activeInHierarchy;

    public void SetActive(bool shown)
    {
        if (_activeSelf == shown)
            return;
        _activeSelf = shown;
        // One that comes into view is drawn where it is, not slid from where it was put while hidden.
        if (shown)
            transform.Jumped();
        RefreshActive();
        // Colliders appear and disappear with the object.
        OnTransformChanged();
    }

    /// <summary>Works out again whether this object and its descendants count as shown, and reschedules those that changed.</summary>
    private void RefreshActive()
    {
        bool active = _activeSelf && !IsDestroyed && (parent is null || parent._activeInHierarchy);
        if (active == _activeInHierarchy)
            return;
        _activeInHierarchy = active;
        Scene.Reschedule(this);
        foreach (var child in _children)
            child.RefreshActive();
    }

    public void SetParent(SceneObject? newParent, bool keepWorldPosition = true)
    {
        var world = transform.position;
        var worldRotation = transform.rotation;
        // Its local values now mean a place in another parent's space: nothing to slide between.
        transform.Jumped();
        parent?._children.Remove(this);
        parent?.CountColliders(-_collidersBelow);
        parent = newParent;
        newParent?._children.Add(this);
        newParent?.CountColliders(_collidersBelow);
        RefreshActive();
        if (keepWorldPosition)
        {
            transform.position = world;
            transform.rotation = worldRotation;
        }
        OnTransformChanged();
    }

    public bool CompareTag(string t) => tag == t;

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.gameObject is not null && component.gameObject != this)
            throw new InvalidOperationException("A component belongs to one scene object.");
        component.gameObject = this;
        component.slot = _components.Count;
        _components.Add(component);
        if (component is Collider)
            CountColliders(1);
        Scene.OnComponentAdded(component);
        return component;
    }

    /// <summary>The first component of a kind (subclasses count) on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t)
                return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
            if (c is T t)
                into.Add(t);
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>First component of a kind on this object or its descendants, depth first; shown ones unless asked.</summary>
    public T? GetComponentInChildren<T>(bool includeHidden = false) where T : class
    {
        if (!includeHidden && !activeInHierarchy)
            return null;
        return FindBelow<T>(this, includeHidden);
    }

    // Depth first, children in order, with no list of its own: characters look their parts up as they move.
    private static T? FindBelow<T>(SceneObject o, bool includeHidden) where T : class
    {
        if (o.GetComponent<T>() is { } found)
            return found;
        foreach (var child in o._children)
            if ((includeHidden || child._activeSelf) && FindBelow<T>(child, includeHidden) is { } below)
                return below;
        return null;
    }

    /// <summary>All components of a kind on this object and its descendants, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeHidden = false) where T : class
    {
        var list = new List<T>();
        if (!includeHidden && !activeInHierarchy)
            return list;
        Visit(this);
        return list;

        void Visit(SceneObject o)
        {
            o.GetComponents(list);
            foreach (var c in o._children)
                if (includeHidden || c._activeSelf)
                    Visit(c);
        }
    }

    /// <summary>A direct or indirect child with this name, or null.</summary>
    public SceneObject? FindChild(string childName)
    {
        foreach (var c in _children)
        {
            if (c.name == childName)
                return c;
            if (c.FindChild(childName) is { } deeper)
                return deeper;
        }
        return null;
    }

    /// <summary>Removes the object and its children at the end of the first frame in which the delay has passed.</summary>
    public void Destroy(float delaySeconds = 0f) => Scene.ScheduleRemoval(this, delaySeconds);

    internal void OnTransformChanged()
    {
        if (_collidersBelow == 0)
            return;
        foreach (var c in _components)
            if (c is Collider col)
                col.MarkDirty();
        foreach (var child in _children)
            child.OnTransformChanged();
    }

    private void CountColliders(int delta)
    {
        if (delta == 0)
            return;
        for (var o = this; o is not null; o = o.parent)
            o._collidersBelow += delta;
    }

    internal void RemoveChildOnDestroy(SceneObject child)
    {
        _children.Remove(child);
        CountColliders(-child._collidersBelow);
    }

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        _activeInHierarchy = false;
        Scene.Reschedule(this);
        foreach (var c in _children)
            c.MarkDestroyed();
    }

    /// <summary>The scene is going away: the object counts as removed, with no one told.</summary>
    internal void MarkUnloaded()
    {
        IsDestroyed = true;
        _activeInHierarchy = false;
    }

    /// <summary>
    /// Copies this object and its descendants into the scene. Component fields that point into the copied
    /// hierarchy are pointed at the copies; each renderer gets its own material.
    /// </summary>
    internal SceneObject CloneInto(Scene scene, SceneObject? newParent)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var root = CloneTree(scene, newParent, map);
        foreach (var pair in map)
            if (pair.Value is Component copy)
                RemapFields(copy, map);
        foreach (var pair in map)
            if (pair.Value is Component copy)
                scene.OnComponentAdded(copy);
        return root;
    }

    private SceneObject CloneTree(Scene scene, SceneObject? newParent, Dictionary<object, object> map)
    {
        var copy = scene.NewObject(name, newParent);
        map[this] = copy;
        copy.tag = tag;
        copy._activeSelf = _activeSelf;
        copy.RefreshActive();
        copy.transform.localPosition = transform.localPosition;
        copy.transform.localRotation = transform.localRotation;
        copy.transform.localScale = transform.localScale;
        foreach (var c in _components)
        {
            var cc = c.CloneForCopy();
            cc.gameObject = copy;
            cc.started = false;
            cc.inStarts = cc.inUpdates = false;
            cc.leftSchedule = 0;
            cc.slot = copy._components.Count;
            copy._components.Add(cc);
            if (cc is Collider)
                copy.CountColliders(1);
            map[c] = cc;
        }
        foreach (var child in _children)
            child.CloneTree(scene, copy, map);
        return copy;
    }

    private static void RemapFields(Component copy, Dictionary<object, object> map)
    {
        for (var type = copy.GetType(); type is not null && type != typeof(Component); type = type.BaseType)
        {
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.FieldType.IsValueType)
                    continue;
                var value = f.GetValue(copy);
                if (value is not null && map.TryGetValue(value, out var replacement))
                    f.SetValue(copy, replacement);
            }
        }
    }

    public override string ToString() => name;

    /// <summary>World position shorthand.</summary>
    public Vector3 position => transform.position;
}
