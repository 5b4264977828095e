using System.Numerics;

namespace MilkRun.Engine.Physics;

/// <summary>
/// The colliders of one scene, kept in a uniform grid of one-unit cells over the x–y plane (the level's
/// squares), so a contact test or a ray visits a handful of cells instead of every collider.
/// </summary>
public sealed class PhysicsWorld
{
    // Room left around the colliders when the grid is (re)built, so characters moving about rarely force a rebuild.
    private const int GridMargin = 4;
    // Beyond this many cells a collider is kept in a side list rather than stamped into every cell.
    private const int MaxCellsPerCollider = 4096;

    private readonly Scene _scene;
    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _dirty = new();
    private readonly List<Collider> _oversized = new();
    private readonly Stack<int> _freeIds = new();
    private List<Collider>[] _cells = [];
    private int _originX, _originY, _width, _height;
    private int _stamp;
    private HashSet<long> _pairs = new();
    private HashSet<long> _previousPairs = new();
    private readonly List<(Collider a, Collider b)> _begun = new();
    private readonly List<long> _forgotten = new();

    internal PhysicsWorld(Scene scene) => _scene = scene;

    public int ColliderCount => _colliders.Count - _freeIds.Count;

    internal void Add(Collider c)
    {
        if (c.id >= 0)
            return;
        if (_freeIds.Count > 0)
        {
            c.id = _freeIds.Pop();
            _colliders[c.id] = c;
        }
        else
        {
            c.id = _colliders.Count;
            _colliders.Add(c);
        }
        c.dirty = true;
        _dirty.Add(c);
    }

    internal void Remove(Collider c)
    {
        if (c.id < 0)
            return;
        Unstamp(c);
        // The id goes back to the pool: a collider that takes it must not inherit this one's overlaps.
        ForgetPairs(c.id);
        _colliders[c.id] = null!;
        _freeIds.Push(c.id);
        c.id = -1;
        c.live = false;
    }

    private void ForgetPairs(int id)
    {
        foreach (var key in _pairs)
            if ((int)(key >> 32) == id || (int)key == id)
                _forgotten.Add(key);
        foreach (var key in _forgotten)
            _pairs.Remove(key);
        _forgotten.Clear();
    }

    internal void OnDirty(Collider c) => _dirty.Add(c);

    /// <summary>Brings every moved, shown or hidden collider's place in the grid up to date.</summary>
    public void Sync()
    {
        if (_dirty.Count == 0)
            return;
        for (int i = 0; i < _dirty.Count; i++)
        {
            var c = _dirty[i];
            if (c.id < 0 || !c.dirty)
                continue;
            c.dirty = false;
            Unstamp(c);
            c.live = c.enabled && c.gameObject.activeInHierarchy;
            if (!c.live)
                continue;
            c.bounds = c.ComputeBounds();
            Stamp(c);
        }
        _dirty.Clear();
    }

    /// <summary>
    /// The first collider a ray meets within <paramref name="maxDistance"/>, skipping colliders that contain the
    /// origin. Colliders of hidden objects and disabled colliders are not seen.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        float len = direction.Length();
        if (len <= 0f || maxDistance <= 0f || float.IsNaN(len))
            return false;
        var d = direction / len;
        Sync();
        if (++_stamp == int.MaxValue)
            ResetStamps();

        Collider? best = null;
        float bestT = maxDistance;

        foreach (var c in _oversized)
            TestRay(c, origin, d, ref best, ref bestT);

        if (_width > 0)
            WalkCells(origin, d, maxDistance, ref best, ref bestT);

        if (best is null)
            return false;
        hit = new RaycastHit(best, origin + d * bestT, bestT);
        return true;
    }

    private void WalkCells(Vector3 origin, Vector3 d, float maxDistance, ref Collider? best, ref float bestT)
    {
        // Clip the ray to the grid's rectangle.
        float tEnter = 0f, tExit = maxDistance;
        if (!ClipAxis(origin.X, d.X, _originX, _originX + _width, ref tEnter, ref tExit)) return;
        if (!ClipAxis(origin.Y, d.Y, _originY, _originY + _height, ref tEnter, ref tExit)) return;

        float sx = origin.X + d.X * tEnter, sy = origin.Y + d.Y * tEnter;
        int cx = Math.Clamp((int)MathF.Floor(sx) - _originX, 0, _width - 1);
        int cy = Math.Clamp((int)MathF.Floor(sy) - _originY, 0, _height - 1);
        int stepX = d.X > 0 ? 1 : d.X < 0 ? -1 : 0;
        int stepY = d.Y > 0 ? 1 : d.Y < 0 ? -1 : 0;
        float tDeltaX = stepX != 0 ? MathF.Abs(1f / d.X) : float.PositiveInfinity;
        float tDeltaY = stepY != 0 ? MathF.Abs(1f / d.Y) : float.PositiveInfinity;
        float tMaxX = stepX > 0 ? (_originX + cx + 1 - origin.X) / d.X : stepX < 0 ? (_originX + cx - origin.X) / d.X : float.PositiveInfinity;
        float tMaxY = stepY > 0 ? (_originY + cy + 1 - origin.Y) / d.Y : stepY < 0 ? (_originY + cy - origin.Y) / d.Y : float.PositiveInfinity;

        while (true)
        {
            var cell = _cells[cy * _width + cx];
            if (cell is not null)
                for (int i = 0; i < cell.Count; i++)
                    TestRay(cell[i], origin, d, ref best, ref bestT);

            float cellExit = MathF.Min(tMaxX, tMaxY);
            // Anything in later cells lies beyond this cell's exit, so a hit before it is final.
            if (best is not null && bestT <= cellExit)
                return;
            if (cellExit > tExit)
                return;
            if (tMaxX < tMaxY)
            {
                cx += stepX;
                if (cx < 0 || cx >= _width) return;
                tMaxX += tDeltaX;
            }
            else
            {
                cy += stepY;
                if (cy < 0 || cy >= _height) return;
                tMaxY += tDeltaY;
            }
        }
    }

    private static bool ClipAxis(float o, float d, float min, float max, ref float tEnter, ref float tExit)
    {
        if (d == 0f)
            return o >= min && o < max;
        float t1 = (min - o) / d, t2 = (max - o) / d;
        if (t1 > t2)
            (t1, t2) = (t2, t1);
        if (t1 > tEnter) tEnter = t1;
        if (t2 < tExit) tExit = t2;
        return tEnter <= tExit;
    }

    private void TestRay(Collider c, Vector3 origin, Vector3 d, ref Collider? best, ref float bestT)
    {
        if (c.queryStamp == _stamp)
            return;
        c.queryStamp = _stamp;
        if (!c.live || c.ContainsPoint(origin))
            return;
        float t = c.IntersectRay(origin, d);
        if (t >= 0f && t <= bestT && (best is null || t < bestT || c.id < best.id))
        {
            best = c;
            bestT = t;
        }
    }

    /// <summary>Colliders touching a box, shown objects only.</summary>
    public void OverlapBox(Bounds box, List<Collider> into)
    {
        Sync();
        if (++_stamp == int.MaxValue)
            ResetStamps();
        foreach (var c in _oversized)
        {
            c.queryStamp = _stamp;
            if (c.live && c.bounds.Overlaps(box))
                into.Add(c);
        }
        if (_width == 0)
            return;
        CellRange(box, out int x0, out int y0, out int x1, out int y1);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var cell = _cells[y * _width + x];
                if (cell is null) continue;
                foreach (var c in cell)
                {
                    if (c.queryStamp == _stamp) continue;
                    c.queryStamp = _stamp;
                    if (c.live && c.bounds.Overlaps(box))
                        into.Add(c);
                }
            }
    }

    /// <summary>Finds the overlaps that began since the last step and delivers them to both sides.</summary>
    internal void Step()
    {
        Sync();
        (_previousPairs, _pairs) = (_pairs, _previousPairs);
        _pairs.Clear();
        _begun.Clear();

        for (int i = 0; i < _colliders.Count; i++)
        {
            var a = _colliders[i];
            if (a is null || !a.live || !a.isTrigger)
                continue;
            CollectPairs(a);
        }
        if (_begun.Count == 0)
            return;
        // Lower ids first so the order is the same on every run.
        _begun.Sort(static (p, q) => p.a.id != q.a.id ? p.a.id.CompareTo(q.a.id) : p.b.id.CompareTo(q.b.id));
        foreach (var (a, b) in _begun)
        {
            Deliver(a, b);
            Deliver(b, a);
        }
    }

    private void CollectPairs(Collider a)
    {
        if (++_stamp == int.MaxValue)
            ResetStamps();
        foreach (var b in _oversized)
            ConsiderPair(a, b);
        if (!a.inGrid || _width == 0)
            return;
        for (int y = a.cellMinY; y <= a.cellMaxY; y++)
            for (int x = a.cellMinX; x <= a.cellMaxX; x++)
            {
                var cell = _cells[y * _width + x];
                if (cell is null) continue;
                for (int i = 0; i < cell.Count; i++)
                    ConsiderPair(a, cell[i]);
            }
    }

    private void ConsiderPair(Collider a, Collider b)
    {
        if (b == a || b.queryStamp == _stamp)
            return;
        b.queryStamp = _stamp;
        if (!b.live || b.gameObject == a.gameObject)
            return;
        // A pair of two triggers is found from both sides; keep it once.
        if (b.isTrigger && b.id < a.id)
            return;
        if (!a.bounds.Overlaps(b.bounds) || !a.Overlaps(b))
            return;
        long key = a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;
        if (!_pairs.Add(key))
            return;
        if (!_previousPairs.Contains(key))
            _begun.Add(a.id < b.id ? (a, b) : (b, a));
    }

    private void Deliver(Collider self, Collider other)
    {
        var o = self.gameObject;
        if (o.IsDestroyed || other.gameObject.IsDestroyed)
            return;
        var components = o.components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.enabled)
                continue;
            try
            {
                c.OnTriggerEnter(other);
            }
            catch (Exception e)
            {
                _scene.Engine.ReportError(e);
            }
        }
    }

    private void Stamp(Collider c)
    {
        var b = c.bounds;
        if (_width == 0 || !Covers(b))
        {
            if (!FitsCellBudget(b))
            {
                _oversized.Add(c);
                return;
            }
            Rebuild(b);
        }
        CellRange(b, out c.cellMinX, out c.cellMinY, out c.cellMaxX, out c.cellMaxY);
        if ((long)(c.cellMaxX - c.cellMinX + 1) * (c.cellMaxY - c.cellMinY + 1) > MaxCellsPerCollider)
        {
            _oversized.Add(c);
            return;
        }
        for (int y = c.cellMinY; y <= c.cellMaxY; y++)
            for (int x = c.cellMinX; x <= c.cellMaxX; x++)
                (_cells[y * _width + x] ??= new List<Collider>(4)).Add(c);
        c.inGrid = true;
    }

    private void Unstamp(Collider c)
    {
        if (c.inGrid)
        {
            for (int y = c.cellMinY; y <= c.cellMaxY; y++)
                for (int x = c.cellMinX; x <= c.cellMaxX; x++)
                    _cells[y * _width + x]?.Remove(c);
            c.inGrid = false;
        }
        else
        {
            _oversized.Remove(c);
        }
    }

    private static bool FitsCellBudget(Bounds b) =>
        (b.Max.X - b.Min.X + 1) * (b.Max.Y - b.Min.Y + 1) <= MaxCellsPerCollider && float.IsFinite(b.Min.X + b.Max.X + b.Min.Y + b.Max.Y);

    private bool Covers(Bounds b) =>
        MathF.Floor(b.Min.X) >= _originX && MathF.Floor(b.Max.X) < _originX + _width &&
        MathF.Floor(b.Min.Y) >= _originY && MathF.Floor(b.Max.Y) < _originY + _height;

    private void CellRange(Bounds b, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = Math.Clamp((int)MathF.Floor(b.Min.X) - _originX, 0, _width - 1);
        y0 = Math.Clamp((int)MathF.Floor(b.Min.Y) - _originY, 0, _height - 1);
        x1 = Math.Clamp((int)MathF.Floor(b.Max.X) - _originX, 0, _width - 1);
        y1 = Math.Clamp((int)MathF.Floor(b.Max.Y) - _originY, 0, _height - 1);
    }

    /// <summary>Grows the grid to cover a new box plus a margin, and restamps every collider in it.</summary>
    private void Rebuild(Bounds include)
    {
        int minX = (int)MathF.Floor(include.Min.X), minY = (int)MathF.Floor(include.Min.Y);
        int maxX = (int)MathF.Floor(include.Max.X), maxY = (int)MathF.Floor(include.Max.Y);
        if (_width > 0)
        {
            minX = Math.Min(minX, _originX); minY = Math.Min(minY, _originY);
            maxX = Math.Max(maxX, _originX + _width - 1); maxY = Math.Max(maxY, _originY + _height - 1);
        }
        var inGrid = new List<Collider>();
        foreach (var c in _colliders)
            if (c is not null && c.inGrid)
            {
                inGrid.Add(c);
                c.inGrid = false;
            }
        _originX = minX - GridMargin;
        _originY = minY - GridMargin;
        _width = maxX - minX + 1 + 2 * GridMargin;
        _height = maxY - minY + 1 + 2 * GridMargin;
        _cells = new List<Collider>[_width * _height];
        foreach (var c in inGrid)
        {
            CellRange(c.bounds, out c.cellMinX, out c.cellMinY, out c.cellMaxX, out c.cellMaxY);
            for (int y = c.cellMinY; y <= c.cellMaxY; y++)
                for (int x = c.cellMinX; x <= c.cellMaxX; x++)
                    (_cells[y * _width + x] ??= new List<Collider>(4)).Add(c);
            c.inGrid = true;
        }
    }

    private void ResetStamps()
    {
        foreach (var c in _colliders)
            if (c is not null)
                c.queryStamp = 0;
        _stamp = 1;
    }

    /// <summary>Checks every collider along a ray without the grid; the reference the grid is measured against.</summary>
    public bool RaycastBruteForce(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        float len = direction.Length();
        if (len <= 0f || maxDistance <= 0f)
            return false;
        var d = direction / len;
        Sync();
        Collider? best = null;
        float bestT = maxDistance;
        if (++_stamp == int.MaxValue)
            ResetStamps();
        foreach (var c in _colliders)
            if (c is not null)
                TestRay(c, origin, d, ref best, ref bestT);
        if (best is null)
            return false;
        hit = new RaycastHit(best, origin + d * bestT, bestT);
        return true;
    }
}
