using System.Numerics;
using MilkRun.Desktop.UI;
using MilkRun.Engine;
using MilkRun.Engine.UI;
using MilkRun.Game.Controls;

namespace MilkRun.Desktop.Input;

/// <summary>
/// Clicks of the UI's click components, as a standard UI button takes them: a finger's press and its release
/// on the same element, which is still shown and takes clicks when the finger lifts. A drag that ends on an
/// element it did not begin on is no click, nor is a release in another scene than the press. A screen button
/// takes the press itself, as a touch; the click at its release is dropped when that touch worked the button, so
/// a press held longer than the button's own pause after a touch works it once, not twice (a switch flipped back).
/// </summary>
public sealed class ClickTracker
{
    private readonly Dictionary<int, (UIClick target, int touchActions)> _pressed = new();

    /// <summary>Feeds one touch (engine pixels); the element clicked by it, if any.</summary>
    public UIClick? Feed(Scene scene, Touch touch)
    {
        switch (touch.phase)
        {
            case TouchPhase.Began:
                if (UiRenderer.ClickTargetAt(scene, touch.position) is { } target)
                    _pressed[touch.fingerId] = (target, TouchActions(target));
                else
                    _pressed.Remove(touch.fingerId);
                return null;
            case TouchPhase.Ended:
                if (!_pressed.Remove(touch.fingerId, out var pressed))
                    return null;
                if (TouchActions(pressed.target) != pressed.touchActions)
                    return null;
                return UiRenderer.ClickTargetAt(scene, touch.position) == pressed.target ? pressed.target : null;
            case TouchPhase.Canceled:
                _pressed.Remove(touch.fingerId);
                return null;
            default:
                return null;
        }
    }

    private static int TouchActions(UIClick target) => target.GetComponent<MobileButton>()?.touchActions ?? 0;

    /// <summary>Whether a finger's press is waiting for its release.</summary>
    public bool IsPressing(int fingerId) => _pressed.ContainsKey(fingerId);
}
