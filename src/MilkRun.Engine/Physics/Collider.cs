using System.Numerics;

namespace MilkRun.Engine.Physics;

/// <summary>
/// A collision shape on a scene object. Contacts are reported when two colliders begin to overlap and at
/// least one of them is a trigger; ray casts see every collider of a shown object.
/// </summary>
public abstract class Collider : Component
{
    internal int id = -1;
    internal int queryStamp;
    internal bool dirty = true;
    internal bool live;
    internal Bounds bounds;
    internal int cellMinX, cellMinY, cellMaxX, cellMaxY;
    internal bool inGrid;

    /// <summary>Whether the collider reports overlaps instead of blocking.</summary>
    public bool isTrigger { get; set; }

    /// <summary>Centre of the shape in the object's local space; a change is seen at the next physics step.</summary>
    public Vector3 center
    {
        get => _center;
        set
        {
            _center = value;
            MarkDirty();
        }
    }

    private Vector3 _center;

    /// <summary>The world-space box around the shape, as of the last physics update.</summary>
    public Bounds worldBounds
    {
        get
        {
            Scene.Physics.Sync();
            return bounds;
        }
    }

    protected internal override void OnAttached() => Scene.Physics.Add(this);

    protected internal override void OnEnabledChanged() => MarkDirty();

    protected internal override void OnRemoved() => Scene.Physics.Remove(this);

    protected internal override Component CloneForCopy()
    {
        var c = (Collider)base.CloneForCopy();
        c.id = -1;
        c.inGrid = false;
        c.dirty = true;
        return c;
    }

    internal void MarkDirty()
    {
        if (!dirty && id >= 0)
        {
            dirty = true;
            Scene.Physics.OnDirty(this);
        }
    }

    internal abstract Bounds ComputeBounds();

    /// <summary>Distance along a unit ray to the shape's surface, or -1; the origin is known to lie outside.</summary>
    internal abstract float IntersectRay(Vector3 origin, Vector3 direction);

    internal abstract bool ContainsPoint(Vector3 p);

    internal abstract bool Overlaps(Collider other);

    /// <summary>Whether the shape overlaps a world box (strictly: touching is not overlapping).</summary>
    internal virtual bool OverlapsBounds(in Bounds box) => bounds.Overlaps(box);

    /// <summary>Closest point of the shape to a point (the point itself when inside).</summary>
    internal abstract Vector3 ClosestPoint(Vector3 p);
}
