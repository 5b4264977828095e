namespace MilkRun.Engine;

/// <summary>
/// The input of the current frame: the touches and the keys that went down. The host submits the next frame's
/// input before each tick; the engine takes it as this frame's snapshot at the start of the tick.
/// <para>A finger that is down when a scene loads belongs to the scene it pressed in: the new scene sees none of
/// its touches, its lift included, and the next press of that finger is new. So does a key: one held when a scene
/// loads is neither down nor held in the new scene until it has been let go.</para>
/// </summary>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private readonly List<Touch> _touches = new();
    private readonly List<Touch> _pendingTouches = new();
    private readonly HashSet<int> _downFingers = new();
    private readonly HashSet<int> _heldOverFingers = new();
    private readonly bool[] _down = new bool[KeyCount];
    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _pendingDown = new bool[KeyCount];
    private readonly bool[] _pendingHeld = new bool[KeyCount];
    private readonly bool[] _heldOverKeys = new bool[KeyCount];

    public IReadOnlyList<Touch> touches => _touches;
    public int touchCount => _touches.Count;
    public Touch GetTouch(int index) => _touches[index];

    /// <summary>Whether the key went down in this frame.</summary>
    public bool GetKeyDown(Key key) => _down[(int)key];

    /// <summary>Whether the key is held in this frame.</summary>
    public bool GetKey(Key key) => _held[(int)key];

    /// <summary>Host side: a touch for the next frame.</summary>
    public void SubmitTouch(Touch touch) => _pendingTouches.Add(touch);

    /// <summary>Host side: a key that went down for the next frame (it is held in that frame too).</summary>
    public void SubmitKeyDown(Key key)
    {
        _pendingDown[(int)key] = true;
        _pendingHeld[(int)key] = true;
    }

    /// <summary>Host side: a key held in the next frame.</summary>
    public void SubmitKeyHeld(Key key) => _pendingHeld[(int)key] = true;

    /// <summary>Whether a finger pressed before the scene loaded is still down and ignored.</summary>
    public bool IsHeldOver(int fingerId) => _heldOverFingers.Contains(fingerId);

    internal void BeginFrame()
    {
        _touches.Clear();
        foreach (var t in _pendingTouches)
        {
            bool lifted = t.phase is TouchPhase.Ended or TouchPhase.Canceled;
            if (t.phase == TouchPhase.Began)
                _heldOverFingers.Remove(t.fingerId);
            if (lifted)
                _downFingers.Remove(t.fingerId);
            else
                _downFingers.Add(t.fingerId);
            if (_heldOverFingers.Contains(t.fingerId))
            {
                if (lifted)
                    _heldOverFingers.Remove(t.fingerId);
                continue;
            }
            _touches.Add(t);
        }
        _pendingTouches.Clear();
        Array.Copy(_pendingDown, _down, KeyCount);
        Array.Copy(_pendingHeld, _held, KeyCount);
        Array.Clear(_pendingDown);
        Array.Clear(_pendingHeld);
        for (int k = 0; k < KeyCount; k++)
        {
            if (!_heldOverKeys[k])
                continue;
            // A fresh press, or a frame without the key, ends the hold from the old scene.
            if (_down[k] || !_held[k])
                _heldOverKeys[k] = false;
            else
                _held[k] = false;
        }
    }

    /// <summary>Whether a key held since before the scene loaded is still down and ignored.</summary>
    public bool IsKeyHeldOver(Key key) => _heldOverKeys[(int)key];

    /// <summary>A new scene took over: the fingers down now are ignored until they lift, and this frame's touches are gone.</summary>
    internal void SceneChanged()
    {
        _heldOverFingers.UnionWith(_downFingers);
        _touches.Clear();
        for (int k = 0; k < KeyCount; k++)
        {
            _heldOverKeys[k] |= _held[k];
            _down[k] = _held[k] = false;
        }
    }
}
