namespace MilkRun.Engine;

/// <summary>
/// The input of the current frame: the touches and the keys that went down. The host submits the next frame's
/// input before each tick; the engine takes it as this frame's snapshot at the start of the tick.
/// </summary>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private readonly List<Touch> _touches = new();
    private readonly List<Touch> _pendingTouches = new();
    private readonly bool[] _down = new bool[KeyCount];
    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _pendingDown = new bool[KeyCount];
    private readonly bool[] _pendingHeld = new bool[KeyCount];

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

    internal void BeginFrame()
    {
        _touches.Clear();
        _touches.AddRange(_pendingTouches);
        _pendingTouches.Clear();
        Array.Copy(_pendingDown, _down, KeyCount);
        Array.Copy(_pendingHeld, _held, KeyCount);
        Array.Clear(_pendingDown);
        Array.Clear(_pendingHeld);
    }
}
