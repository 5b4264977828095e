namespace MilkRun.Engine.UI;

/// <summary>
/// Marks a popup or a full-screen layer: while it is shown, the focus reaches only the click elements on it and
/// those drawn after it, never the screen under it.
/// </summary>
public sealed class UIModal : Component
{
    /// <summary>What Escape or the pad's back button presses while this is the topmost popup; null does nothing.</summary>
    public UIClick? backButton { get; set; }
}
