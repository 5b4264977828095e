using System.Numerics;
using MilkRun.Engine;

namespace MilkRun.Desktop.Input;

/// <summary>
/// Turns a pointer's button state, read once per frame, into a finger's touch phases: press Began, moving
/// Moved, held still Stationary, release Ended (at the release position). Nothing while it is up.
/// </summary>
public sealed class PointerFinger(int fingerId)
{
    private bool _wasDown;
    private Vector2 _last;

    public int fingerId { get; } = fingerId;

    public Touch? Update(bool down, Vector2 position)
    {
        Touch? touch = null;
        if (down && !_wasDown)
            touch = new Touch(fingerId, TouchPhase.Began, position);
        else if (down)
            touch = new Touch(fingerId, position == _last ? TouchPhase.Stationary : TouchPhase.Moved, position);
        else if (_wasDown)
            touch = new Touch(fingerId, TouchPhase.Ended, position);
        _wasDown = down;
        _last = position;
        return touch;
    }

    /// <summary>Ends a press where the pointer was last seen (a touch point that vanished).</summary>
    public Touch? Lift() => Update(false, _last);

    /// <summary>Ends a press when the pointer goes away (window lost focus, touch point vanished).</summary>
    public Touch? Cancel()
    {
        if (!_wasDown)
            return null;
        _wasDown = false;
        return new Touch(fingerId, TouchPhase.Canceled, _last);
    }
}
