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
    public bool activeInHierarchy
    {
        get
        {
            for (var o = this; o is not null; o = o.parent)
                if (!o._activeSelf || o.IsDestroyed)
                    return false;
            return true;
        }
    }

    public void SetActive(bool shown)
    {
        if (_activeSelf == shown)
            return;
        _activeSelf = shown;
        // Colliders appear and disappear with the object.
        OnTransformChanged();
    }

    public void SetParent(SceneObject? newParent, bool keepWorldPosition = true)
    {
        var world = transform.position;
        var worldRotation = transform.rotation;
        parent?._children.Remove(this);
        parent = newParent;
        newParent?._children.Add(this);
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
        _components.Add(component);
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
        var stack = new Stack<SceneObject>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (o.GetComponent<T>() is { } found)
                return found;
            for (int i = o._children.Count - 1; i >= 0; i--)
                if (includeHidden || o._children[i]._activeSelf)
                    stack.Push(o._children[i]);
        }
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
        foreach (var c in _components)
            if (c is Collider col)
                col.MarkDirty();
        foreach (var child in _children)
            child.OnTransformChanged();
    }

    internal void RemoveChildOnDestroy(SceneObject child) => _children.Remove(child);

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        foreach (var c in _children)
            c.MarkDestroyed();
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
        copy.transform.localPosition = transform.localPosition;
        copy.transform.localRotation = transform.localRotation;
        copy.transform.localScale = transform.localScale;
        foreach (var c in _components)
        {
            var cc = c.CloneForCopy();
            cc.gameObject = copy;
            cc.started = false;
            copy._components.Add(cc);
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
