namespace MilkRun.Engine;

/// <summary>
/// Components kept in a fixed order (each has its own key in this list), for the frame loop to walk. While a walk
/// is under way, a component joining ahead of the walk is visited in the same walk and one leaving stays listed
/// until the walk ends (the walker checks each entry as it reaches it), so the walk sees what a walk over every
/// object would have seen.
/// </summary>
internal sealed class ComponentSchedule(bool byStartOrder)
{
    private Component[] _items = new Component[64];
    private int _count;
    private int _cursor = -1;
    private bool _walking;
    private bool _leftDuringWalk;

    public int Count => _count;

    private long Key(Component c) => byStartOrder ? c.startOrder : c.updateOrder;

    private ref bool Listed(Component c) => ref byStartOrder ? ref c.inStarts : ref c.inUpdates;

    /// <summary>Lists or unlists a component.</summary>
    public void Set(Component c, bool listed)
    {
        ref bool isListed = ref Listed(c);
        if (listed)
        {
            // A component that left during this walk and came back is still in place.
            c.leftSchedule &= (byte)~Mask;
            if (isListed)
                return;
            isListed = true;
            Insert(c);
        }
        else if (isListed)
        {
            if (_walking)
            {
                c.leftSchedule |= Mask;
                _leftDuringWalk = true;
                return;
            }
            isListed = false;
            RemoveAt(IndexOf(c));
        }
    }

    private byte Mask => byStartOrder ? (byte)1 : (byte)2;

    private void Insert(Component c)
    {
        long key = Key(c);
        int at = _count;
        // Most joins come in order (a level being built); otherwise search for the place.
        if (_count > 0 && Key(_items[_count - 1]) > key)
            at = LowerBound(key);
        if (_count == _items.Length)
            Array.Resize(ref _items, _items.Length * 2);
        Array.Copy(_items, at, _items, at + 1, _count - at);
        _items[at] = c;
        _count++;
        if (at <= _cursor)
            _cursor++;
    }

    private int LowerBound(long key)
    {
        int lo = 0, hi = _count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (Key(_items[mid]) < key) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    private int IndexOf(Component c)
    {
        int i = LowerBound(Key(c));
        while (_items[i] != c)
            i++;
        return i;
    }

    private void RemoveAt(int i)
    {
        _count--;
        Array.Copy(_items, i + 1, _items, i, _count - i);
        _items[_count] = null!;
    }

    /// <summary>Starts a walk; <see cref="Next"/> answers the entries in order.</summary>
    public void BeginWalk()
    {
        _cursor = -1;
        _walking = true;
    }

    /// <summary>The next entry of the walk, or null at its end (which closes the walk).</summary>
    public Component? Next()
    {
        if (++_cursor < _count)
            return _items[_cursor];
        EndWalk();
        return null;
    }

    /// <summary>Ends a walk early (or after its last entry), dropping what left during it.</summary>
    public void EndWalk()
    {
        _cursor = -1;
        _walking = false;
        if (!_leftDuringWalk)
            return;
        _leftDuringWalk = false;
        var mask = Mask;
        int kept = 0;
        for (int i = 0; i < _count; i++)
        {
            var c = _items[i];
            if ((c.leftSchedule & mask) != 0)
            {
                c.leftSchedule &= (byte)~mask;
                Listed(c) = false;
                continue;
            }
            _items[kept++] = c;
        }
        Array.Clear(_items, kept, _count - kept);
        _count = kept;
    }

    /// <summary>Drops every entry (the scene is going away).</summary>
    public void Clear()
    {
        for (int i = 0; i < _count; i++)
        {
            Listed(_items[i]) = false;
            _items[i].leftSchedule = 0;
        }
        Array.Clear(_items, 0, _count);
        _count = 0;
        _cursor = -1;
        _walking = false;
        _leftDuringWalk = false;
    }
}
