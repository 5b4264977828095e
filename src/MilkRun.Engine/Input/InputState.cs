namespace MilkRun.Engine;

/// <summary>
/// The input of the current step: the touches and the keys that went down. The host submits what it gathered
/// before the engine runs; the engine takes it as the snapshot of the next step, at the start of that step.
/// <para>Input is applied at step boundaries, in the order it arrived. A display frame that runs no step keeps its
/// input for the next one: key downs and touches (Began, Moved, Ended in their order; a finger's run of moves
/// between them becomes its latest one) wait, while keys held count as held only if the next frame holds them
/// too. A frame that runs several steps gives its input to the first: its key downs and touches are seen once, and
/// in the steps after it the keys stay held and every finger down rests where it was last seen (Stationary).</para>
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
    // The fingers down in the order they went down, each where it was last seen: a later step of the same frame
    // shows them resting there.
    private readonly List<Touch> _resting = new();
    private readonly HashSet<int> _heldOverFingers = new();
    private readonly bool[] _down = new bool[KeyCount];
    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _pendingDown = new bool[KeyCount];
    private readonly bool[] _pendingHeld = new bool[KeyCount];
    private readonly bool[] _heldOverKeys = new bool[KeyCount];
    // The pending touches hold those of frames that ran no step.
    private bool _carried;

    public IReadOnlyList<Touch> touches => _touches;
    public int touchCount => _touches.Count;
    public Touch GetTouch(int index) => _touches[index];

    /// <summary>Whether the key went down in this step.</summary>
    public bool GetKeyDown(Key key) => _down[(int)key];

    /// <summary>Whether the key is held in this step.</summary>
    public bool GetKey(Key key) => _held[(int)key];

    /// <summary>Host side: a touch for the next step.</summary>
    public void SubmitTouch(Touch touch) => _pendingTouches.Add(touch);

    /// <summary>Host side: a key that went down for the next step (it is held in that step too).</summary>
    public void SubmitKeyDown(Key key)
    {
        _pendingDown[(int)key] = true;
        _pendingHeld[(int)key] = true;
    }

    /// <summary>Host side: a key held in the next step.</summary>
    public void SubmitKeyHeld(Key key) => _pendingHeld[(int)key] = true;

    /// <summary>Whether a finger pressed before the scene loaded is still down and ignored.</summary>
    public bool IsHeldOver(int fingerId) => _heldOverFingers.Contains(fingerId);

    /// <summary>A step begins with the input the host submitted since the last step.</summary>
    internal void BeginFrame()
    {
        if (_carried)
        {
            FoldRepeatedPositions(_pendingTouches);
            _carried = false;
        }
        _touches.Clear();
        foreach (var t in _pendingTouches)
        {
            bool lifted = t.phase is TouchPhase.Ended or TouchPhase.Canceled;
            if (t.phase == TouchPhase.Began)
                _heldOverFingers.Remove(t.fingerId);
            if (lifted)
            {
                _downFingers.Remove(t.fingerId);
                Rest(t.fingerId, null);
            }
            else
            {
                _downFingers.Add(t.fingerId);
                Rest(t.fingerId, t);
            }
            if (_heldOverFingers.Contains(t.fingerId))
            {
                if (lifted)
                    _heldOverFingers.Remove(t.fingerId);
                continue;
            }
            _touches.Add(t);
        }
        _pendingTouches.Clear();
        for (int k = 0; k < KeyCount; k++)
        {
            _down[k] = _pendingDown[k];
            // A key that went down while no step ran is held in the step that sees it go down, even if let go since.
            _held[k] = _pendingHeld[k] || _pendingDown[k];
        }
        Array.Clear(_pendingDown);
        Array.Clear(_pendingHeld);
        for (int k = 0; k < KeyCount; k++)
        {
            if (!_heldOverKeys[k])
                continue;
            // A fresh press, or a step without the key, ends the hold from the old scene.
            if (_down[k] || !_held[k])
                _heldOverKeys[k] = false;
            else
                _held[k] = false;
        }
    }

    /// <summary>
    /// A later step of the same display frame: nothing new came in, so no key goes down, the held keys stay held and
    /// every finger down rests where it was last seen.
    /// </summary>
    internal void BeginRepeatedStep()
    {
        _touches.Clear();
        Array.Clear(_down);
        foreach (var t in _resting)
            if (!_heldOverFingers.Contains(t.fingerId))
                _touches.Add(t with { phase = TouchPhase.Stationary });
    }

    /// <summary>
    /// A display frame ran no step: what it submitted waits for the next step. The keys it held must be held again
    /// by the next frame to count; a finger's moves and rests in a row are folded into the latest.
    /// </summary>
    internal void KeepForNextStep()
    {
        Array.Clear(_pendingHeld);
        FoldRepeatedPositions(_pendingTouches);
        _carried = true;
    }

    // A Moved or Stationary touch that follows another of the same finger (no press or lift between) replaces it, in
    // its place; it counts as Moved when either moved.
    private static void FoldRepeatedPositions(List<Touch> pending)
    {
        int kept = 0;
        for (int i = 0; i < pending.Count; i++)
        {
            var t = pending[i];
            if (t.phase is TouchPhase.Moved or TouchPhase.Stationary)
            {
                int earlier = -1;
                for (int j = kept - 1; j >= 0; j--)
                {
                    if (pending[j].fingerId != t.fingerId)
                        continue;
                    if (pending[j].phase is TouchPhase.Moved or TouchPhase.Stationary)
                        earlier = j;
                    break;
                }
                if (earlier >= 0)
                {
                    bool moved = t.phase == TouchPhase.Moved || pending[earlier].phase == TouchPhase.Moved;
                    pending[earlier] = t with { phase = moved ? TouchPhase.Moved : TouchPhase.Stationary };
                    continue;
                }
            }
            pending[kept++] = t;
        }
        pending.RemoveRange(kept, pending.Count - kept);
    }

    private void Rest(int fingerId, Touch? at)
    {
        for (int i = 0; i < _resting.Count; i++)
        {
            if (_resting[i].fingerId != fingerId)
                continue;
            if (at is { } t)
                _resting[i] = t;
            else
                _resting.RemoveAt(i);
            return;
        }
        if (at is { } first)
            _resting.Add(first);
    }

    /// <summary>Whether a key held since before the scene loaded is still down and ignored.</summary>
    public bool IsKeyHeldOver(Key key) => _heldOverKeys[(int)key];

    /// <summary>A new scene took over: the fingers down now are ignored until they lift, and this step's touches are gone.</summary>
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
