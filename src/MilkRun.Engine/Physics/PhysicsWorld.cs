using System.Numerics;

namespace MilkRun.Engine.Physics;

/// <summary>
/// The colliders of one scene, kept in a uniform grid of one-unit cells over the x–y plane, so a contact test or
/// a ray visits a handful of cells instead of every collider. The cells are the level's squares: cell x covers
/// x − 0.5 to x + 0.5, so a unit wall on a whole square sits in one cell and a character standing on a square too.
/// </summary>
public sealed class PhysicsWorld
{
    // Room left around the colliders when the grid is (re)built, so characters moving about rarely force a rebuild.
    private const int GridMargin = 4;
    // Beyond this many cells a collider is kept in a side list rather than stamped into every cell.
    private const int MaxCellsPerCollider = 4096;
    // A shape that reaches less than this across a cell edge (rounding in its world box) stays out of that cell.
    private const float CellEdgeTolerance = 1e-4f;

    private readonly Scene _scene;
    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _dirty = new();
    private readonly List<Collider> _oversized = new();
    private readonly Stack<int> _freeIds = new();
    // The grid: per cell the first of its entries (-1 for none) and the height its colliders span (larger z is lower;
    // an empty cell spans nothing: +∞ to −∞). Entries are pooled nodes, so a collider entering a cell makes no garbage.
    private int[] _cellHead = [];
    // Per cell the low and high z of its colliders, side by side (one cache line for both).
    private float[] _cellZ = [];
    private Collider[] _nodeCollider = new Collider[64];
    private int[] _nodeNext = new int[64];
    private int _freeNode = -1, _nodeCount;
    private int _originX, _originY, _width, _height;
    private int _stamp;
    private HashSet<long> _pairs = new();
    private HashSet<long> _previousPairs = new();
    private readonly List<(Collider a, Collider b)> _begun = new();
    private readonly List<long> _forgotten = new();

    internal PhysicsWorld(Scene scene) => _scene = scene;

    public int ColliderCount => _colliders.Count - _freeIds.Count;

    /// <summary>Rays cast through the grid so far (<see cref="Raycast"/> calls); for measuring a level's sight load.</summary>
    public long RaycastCount { get; private set; }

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
        RaycastCount++;
        float len = direction.Length();
        if (len <= 0f || maxDistance <= 0f || float.IsNaN(len))
            return false;
        var ray = new Ray(origin, direction, len, maxDistance);
        Sync();
        if (++_stamp == int.MaxValue)
            ResetStamps();

        for (int i = 0; i < _oversized.Count; i++)
            TestRay(_oversized[i], ref ray);

        if (_width > 0)
        {
            // A ray running exactly along a cell edge touches the squares on both sides of it: walk both rows or columns.
            var d = ray.direction;
            if (d.X == 0f && OnCellEdge(origin.X))
            {
                Walk(origin with { X = origin.X - EdgeNudge }, ref ray);
                Walk(origin with { X = origin.X + EdgeNudge }, ref ray);
            }
            else if (d.Y == 0f && OnCellEdge(origin.Y))
            {
                Walk(origin with { Y = origin.Y - EdgeNudge }, ref ray);
                Walk(origin with { Y = origin.Y + EdgeNudge }, ref ray);
            }
            else
            {
                Walk(origin, ref ray);
            }
        }

        if (ray.best is null)
            return false;
        hit = new RaycastHit(ray.best, origin + ray.direction * ray.bestT, ray.bestT);
        return true;
    }

    /// <summary>One ray query: a unit direction with its inverse (1 / d per axis, 0 where d is 0), and the best hit so far.</summary>
    private struct Ray(Vector3 origin, Vector3 direction, float length, float maxDistance)
    {
        public readonly Vector3 origin = origin;
        public readonly Vector3 direction = direction * (1f / length);
        public readonly Vector3 inverse = new(
            direction.X != 0f ? length / direction.X : 0f, direction.Y != 0f ? length / direction.Y : 0f, direction.Z != 0f ? length / direction.Z : 0f);
        public readonly float maxDistance = maxDistance;
        public Collider? best;
        public float bestT = maxDistance;
    }

    private const float EdgeNudge = 1e-3f;
    private const float CornerTolerance = 1e-5f;

    private static bool OnCellEdge(float v)
    {
        float k = v + 0.5f;
        return MathF.Abs(k - MathF.Round(k)) <= CellEdgeTolerance;
    }

    /// <summary>Walks the cells a ray crosses, in order; <paramref name="walkFrom"/> picks the cells, the ray's own origin is tested.</summary>
    private void Walk(Vector3 walkFrom, ref Ray ray)
    {
        var heads = _cellHead;
        var zSpan = _cellZ;
        // The height band of the ray: a cell whose colliders span none of it is passed like an empty one. A level ray
        // keeps one height; any other may be anywhere.
        float rayLow = ray.direction.Z == 0f ? ray.origin.Z : -float.MaxValue;
        float rayHigh = ray.direction.Z == 0f ? ray.origin.Z : float.MaxValue;
        int width = _width, height = _height;
        var d = ray.direction;
        var inverse = ray.inverse;
        float tExit = ray.maxDistance;
        float left = _originX - 0.5f, bottom = _originY - 0.5f;
        float sx = walkFrom.X - left, sy = walkFrom.Y - bottom;
        // From outside the grid, start where the ray enters it; the steps below stop it where it leaves.
        if (!(sx >= 0f && sx < width && sy >= 0f && sy < height))
        {
            float tEnter = 0f;
            if (!ClipAxis(walkFrom.X, d.X, inverse.X, left, left + width, ref tEnter, ref tExit)) return;
            if (!ClipAxis(walkFrom.Y, d.Y, inverse.Y, bottom, bottom + height, ref tEnter, ref tExit)) return;
            sx = Math.Clamp(sx + d.X * tEnter, 0f, width);
            sy = Math.Clamp(sy + d.Y * tEnter, 0f, height);
        }
        int cx = Math.Min((int)sx, width - 1);
        int cy = Math.Min((int)sy, height - 1);
        int stepX = d.X > 0 ? 1 : d.X < 0 ? -1 : 0;
        int stepY = d.Y > 0 ? 1 : d.Y < 0 ? -1 : 0;
        float tDeltaX = stepX != 0 ? MathF.Abs(inverse.X) : float.PositiveInfinity;
        float tDeltaY = stepY != 0 ? MathF.Abs(inverse.Y) : float.PositiveInfinity;
        float tMaxX = stepX > 0 ? (left + cx + 1 - walkFrom.X) * inverse.X : stepX < 0 ? (left + cx - walkFrom.X) * inverse.X : float.PositiveInfinity;
        float tMaxY = stepY > 0 ? (bottom + cy + 1 - walkFrom.Y) * inverse.Y : stepY < 0 ? (bottom + cy - walkFrom.Y) * inverse.Y : float.PositiveInfinity;
        bool diagonal = stepX != 0 && stepY != 0;
        int rowStep = stepY * width;
        int index = cy * width + cx;
        // The walk ends at the first cell exit at or beyond the best hit so far (anything in later cells lies beyond
        // it), or beyond the ray's length.
        float end = MathF.BitIncrement(tExit);
        if (ray.best is not null && ray.bestT < end)
            end = ray.bestT;
        // How close the two next cell edges must be for the ray to pass through a corner: relative to the ray's
        // length, so it is never too tight (a false corner only tests two more cells); none for an axis-aligned ray.
        float cornerTolerance = diagonal ? CornerTolerance * (1f + tExit) : -1f;

        while (true)
        {
            // Across empty cells in fresh locals with no call in the loop, so they stay in registers.
            int x = cx, y = cy, i = index;
            float mx = tMaxX, my = tMaxY, exit;
            bool corner, last = false, occupied;
            while (true)
            {
                occupied = zSpan[2 * i] <= rayHigh && zSpan[2 * i + 1] >= rayLow;
                exit = mx < my ? mx : my;
                corner = MathF.Abs(mx - my) <= cornerTolerance;
                if (corner || occupied)
                    break;
                if (exit >= end)
                    return;
                if (mx < my)
                {
                    x += stepX;
                    if ((uint)x >= (uint)width) return;
                    i += stepX;
                    mx += tDeltaX;
                }
                else
                {
                    y += stepY;
                    if ((uint)y >= (uint)height) return;
                    i += rowStep;
                    my += tDeltaY;
                }
            }
            (cx, cy, index, tMaxX, tMaxY) = (x, y, i, mx, my);

            // A cell with colliders, or a corner of four cells, whose two cells beside the diagonal are touched too.
            if (occupied)
                TestCell(heads[index], ref ray);
            if (corner)
            {
                if ((uint)(cx + stepX) < (uint)width)
                    TestCell(heads[index + stepX], ref ray);
                if ((uint)(cy + stepY) < (uint)height)
                    TestCell(heads[index + rowStep], ref ray);
            }
            if (ray.best is not null && ray.bestT < end)
                end = ray.bestT;
            if (exit >= end)
                return;
            if (tMaxX < tMaxY)
            {
                cx += stepX;
                if ((uint)cx >= (uint)width) last = true;
                index += stepX;
                tMaxX += tDeltaX;
            }
            else
            {
                cy += stepY;
                if ((uint)cy >= (uint)height) last = true;
                index += rowStep;
                tMaxY += tDeltaY;
            }
            if (last)
                return;
        }
    }

    private void TestCell(int node, ref Ray ray)
    {
        for (; node >= 0; node = _nodeNext[node])
            TestRay(_nodeCollider[node], ref ray);
    }

    private static bool ClipAxis(float o, float d, float inverse, float min, float max, ref float tEnter, ref float tExit)
    {
        if (d == 0f)
            return o >= min && o < max;
        float t1 = (min - o) * inverse, t2 = (max - o) * inverse;
        if (t1 > t2)
            (t1, t2) = (t2, t1);
        if (t1 > tEnter) tEnter = t1;
        if (t2 < tExit) tExit = t2;
        return tEnter <= tExit;
    }

    private void TestRay(Collider c, ref Ray ray)
    {
        if (c.queryStamp == _stamp)
            return;
        c.queryStamp = _stamp;
        if (!c.live)
            return;
        float t;
        if (c is BoxCollider { axisAligned: true })
        {
            // Boxes on quarter turns are the level's walls and characters: tested here on their world box, with the ray's inverse.
            // A box meets the ray at 0 exactly when it holds the origin (the caster's own box), and then it is skipped.
            if (c.bounds.Contains(ray.origin))
                return;
            t = BoxCollider.IntersectBounds(c.bounds, ray.origin, ray.direction, ray.inverse);
        }
        else
        {
            if (c.ContainsPoint(ray.origin))
                return;
            t = c.IntersectRay(ray.origin, ray.direction);
        }
        if (t >= 0f && t <= ray.bestT && (ray.best is null || t < ray.bestT || c.id < ray.best.id))
        {
            ray.best = c;
            ray.bestT = t;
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
            if (c.live && c.OverlapsBounds(box))
                into.Add(c);
        }
        if (_width == 0)
            return;
        CellRange(box, out int x0, out int y0, out int x1, out int y1);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                for (int node = _cellHead[y * _width + x]; node >= 0; node = _nodeNext[node])
                {
                    var c = _nodeCollider[node];
                    if (c.queryStamp == _stamp) continue;
                    c.queryStamp = _stamp;
                    if (c.live && c.OverlapsBounds(box))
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
                for (int node = _cellHead[y * _width + x]; node >= 0; node = _nodeNext[node])
                    ConsiderPair(a, _nodeCollider[node]);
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
        AddToCells(c);
    }

    private void AddToCells(Collider c)
    {
        for (int y = c.cellMinY; y <= c.cellMaxY; y++)
            for (int x = c.cellMinX; x <= c.cellMaxX; x++)
            {
                int cell = y * _width + x;
                int node = TakeNode();
                _nodeCollider[node] = c;
                _nodeNext[node] = _cellHead[cell];
                _cellHead[cell] = node;
                if (c.bounds.Min.Z < _cellZ[2 * cell]) _cellZ[2 * cell] = c.bounds.Min.Z;
                if (c.bounds.Max.Z > _cellZ[2 * cell + 1]) _cellZ[2 * cell + 1] = c.bounds.Max.Z;
            }
        c.inGrid = true;
    }

    private int TakeNode()
    {
        if (_freeNode < 0)
        {
            // Only when the grid holds more entries than ever before.
            if (_nodeCount == _nodeNext.Length)
            {
                Array.Resize(ref _nodeNext, _nodeCount * 2);
                Array.Resize(ref _nodeCollider, _nodeCount * 2);
            }
            return _nodeCount++;
        }
        int node = _freeNode;
        _freeNode = _nodeNext[node];
        return node;
    }

    private void Unstamp(Collider c)
    {
        if (c.inGrid)
        {
            for (int y = c.cellMinY; y <= c.cellMaxY; y++)
                for (int x = c.cellMinX; x <= c.cellMaxX; x++)
                    RemoveFromCell(y * _width + x, c);
            c.inGrid = false;
        }
        else
        {
            _oversized.Remove(c);
        }
    }

    /// <summary>Takes a collider's entry out of a cell and works out again the height the cell's colliders span.</summary>
    private void RemoveFromCell(int cell, Collider c)
    {
        float low = float.PositiveInfinity, high = float.NegativeInfinity;
        int previous = -1;
        for (int node = _cellHead[cell]; node >= 0;)
        {
            int next = _nodeNext[node];
            var other = _nodeCollider[node];
            if (other == c)
            {
                if (previous < 0) _cellHead[cell] = next;
                else _nodeNext[previous] = next;
                _nodeCollider[node] = null!;
                _nodeNext[node] = _freeNode;
                _freeNode = node;
            }
            else
            {
                if (other.bounds.Min.Z < low) low = other.bounds.Min.Z;
                if (other.bounds.Max.Z > high) high = other.bounds.Max.Z;
                previous = node;
            }
            node = next;
        }
        _cellZ[2 * cell] = low;
        _cellZ[2 * cell + 1] = high;
    }

    private static bool FitsCellBudget(Bounds b) =>
        (b.Max.X - b.Min.X + 1) * (b.Max.Y - b.Min.Y + 1) <= MaxCellsPerCollider && float.IsFinite(b.Min.X + b.Max.X + b.Min.Y + b.Max.Y);

    private bool Covers(Bounds b) =>
        FirstCell(b.Min.X) >= _originX && LastCell(b.Min.X, b.Max.X) < _originX + _width &&
        FirstCell(b.Min.Y) >= _originY && LastCell(b.Min.Y, b.Max.Y) < _originY + _height;

    /// <summary>The square whose cell holds a box's low edge.</summary>
    private static int FirstCell(float min) => (int)MathF.Floor(min + 0.5f + CellEdgeTolerance);

    /// <summary>The square whose cell holds a box's high edge; an edge lying on a cell boundary stays in the lower cell.</summary>
    private static int LastCell(float min, float max) =>
        Math.Max(FirstCell(min), (int)MathF.Ceiling(max + 0.5f - CellEdgeTolerance) - 1);

    private void CellRange(Bounds b, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = Math.Clamp(FirstCell(b.Min.X) - _originX, 0, _width - 1);
        y0 = Math.Clamp(FirstCell(b.Min.Y) - _originY, 0, _height - 1);
        x1 = Math.Clamp(LastCell(b.Min.X, b.Max.X) - _originX, 0, _width - 1);
        y1 = Math.Clamp(LastCell(b.Min.Y, b.Max.Y) - _originY, 0, _height - 1);
    }

    /// <summary>Grows the grid to cover a new box plus a margin, and restamps every collider in it.</summary>
    private void Rebuild(Bounds include)
    {
        int minX = FirstCell(include.Min.X), minY = FirstCell(include.Min.Y);
        int maxX = LastCell(include.Min.X, include.Max.X), maxY = LastCell(include.Min.Y, include.Max.Y);
        var inGrid = new List<Collider>();
        foreach (var c in _colliders)
            if (c is not null && c.inGrid)
            {
                inGrid.Add(c);
                c.inGrid = false;
                // The squares the colliders cover, not the old grid with its margin, so the margin is not added twice.
                minX = Math.Min(minX, _originX + c.cellMinX); minY = Math.Min(minY, _originY + c.cellMinY);
                maxX = Math.Max(maxX, _originX + c.cellMaxX); maxY = Math.Max(maxY, _originY + c.cellMaxY);
            }
        _originX = minX - GridMargin;
        _originY = minY - GridMargin;
        _width = maxX - minX + 1 + 2 * GridMargin;
        _height = maxY - minY + 1 + 2 * GridMargin;
        int cells = _width * _height;
        _cellHead = new int[cells];
        _cellZ = new float[2 * cells];
        Array.Fill(_cellHead, -1);
        for (int i = 0; i < cells; i++)
            (_cellZ[2 * i], _cellZ[2 * i + 1]) = (float.PositiveInfinity, float.NegativeInfinity);
        Array.Clear(_nodeCollider);
        _freeNode = -1;
        _nodeCount = 0;
        foreach (var c in inGrid)
        {
            CellRange(c.bounds, out c.cellMinX, out c.cellMinY, out c.cellMaxX, out c.cellMaxY);
            AddToCells(c);
        }
        // Room for the contacts of every trigger, so the first contacts of play make no garbage.
        int triggers = 0;
        foreach (var c in _colliders)
            if (c is { isTrigger: true })
                triggers++;
        _pairs.EnsureCapacity(4 * triggers);
        _previousPairs.EnsureCapacity(4 * triggers);
        _begun.EnsureCapacity(triggers);
        _forgotten.EnsureCapacity(4);
        // Room for as many entries again, so characters moving about take pooled entries.
        int wanted = Math.Max(64, 2 * _nodeCount + _colliders.Count);
        if (_nodeNext.Length < wanted)
        {
            Array.Resize(ref _nodeNext, wanted);
            Array.Resize(ref _nodeCollider, wanted);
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
        var ray = new Ray(origin, direction, len, maxDistance);
        Sync();
        if (++_stamp == int.MaxValue)
            ResetStamps();
        foreach (var c in _colliders)
            if (c is not null)
                TestRay(c, ref ray);
        if (ray.best is null)
            return false;
        hit = new RaycastHit(ray.best, origin + ray.direction * ray.bestT, ray.bestT);
        return true;
    }
}
