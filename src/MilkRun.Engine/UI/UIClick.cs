namespace MilkRun.Engine.UI;

/// <summary>The clickable part of a UI element: raises its click event when the pointer is released over it.</summary>
public sealed class UIClick : Component
{
    private readonly List<Action<UIClick>> _listeners = new();

    /// <summary>Whether clicks are taken at all.</summary>
    public bool interactable { get; set; } = true;

    /// <summary>Whether the keyboard's focus may rest on it (see <see cref="FocusNavigator"/>); false for controls that keys work otherwise.</summary>
    public bool focusable { get; set; } = true;

    /// <summary>
    /// Asked by the focus each frame: whether the element takes presses now. Null takes them whenever it is shown
    /// and interactable; a screen button answers with its own gate, so the focus never rests on a switched-off set.
    /// </summary>
    public Func<bool>? takesPresses { get; set; }

    /// <summary>Whether the focus may rest on it now: focusable, interactable, enabled and taking presses.</summary>
    public bool CanFocus => focusable && interactable && enabled && (takesPresses?.Invoke() ?? true);

    public void AddListener(Action<UIClick> listener) => _listeners.Add(listener);

    public void RemoveListener(Action<UIClick> listener) => _listeners.Remove(listener);

    public int listenerCount => _listeners.Count;

    /// <summary>Raises the click event; each listener's error is logged on its own.</summary>
    public void Click()
    {
        if (!interactable)
            return;
        foreach (var l in _listeners.ToArray())
        {
            try
            {
                l(this);
            }
            catch (Exception e)
            {
                Engine.ReportError(e);
            }
        }
    }
}
