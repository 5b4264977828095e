namespace MilkRun.Engine.UI;

/// <summary>
/// Marks a popup or a full-screen layer: while it is shown, the focus reaches only the click elements on it and
/// those drawn after it, never the screen under it.
/// </summary>
public sealed class UIModal : Component
{
    /// <summary>How long a popup that just appeared ignores the focus keys, seconds: a key meant for the screen under it
    /// (a move as the baby is caught) must not choose on it.</summary>
    public const float KEYS_IGNORED_SECONDS = 0.2f;

    private long _updatedInFrame = -2;
    private double _shownAt;

    /// <summary>What Escape or the pad's back button presses while this is the topmost popup; null does nothing.</summary>
    public UIClick? backButton { get; set; }

    protected internal override void Update()
    {
        // Not updated in the last frame: it has just been shown (again).
        if (_updatedInFrame != Time.frameCount - 1)
            _shownAt = Time.time;
        _updatedInFrame = Time.frameCount;
    }

    /// <summary>
    /// Whether the popup has been up long enough to take the focus keys: not before its first frame shown has run,
    /// nor within <see cref="KEYS_IGNORED_SECONDS"/> of it.
    /// </summary>
    public bool TakesKeys => _updatedInFrame >= Time.frameCount - 1 && Time.time - _shownAt >= KEYS_IGNORED_SECONDS;
}
