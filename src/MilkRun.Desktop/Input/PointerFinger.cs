using System.Numerics;
using MilkRun.Engine;

namespace MilkRun.Desktop.Input;

/// <summary>
/// Turns a pointer's button state, read once per frame, into a finger's touch phases: press Began, moving
/// Moved, held still Stationary, release Ended (at the release position). Nothing while it is up.
/// Presses and releases seen between frames (<see cref="Changed"/>) come out one per frame, in order, so a
/// click shorter than a frame is a Began in one frame and an Ended in the next.
/// </summary>
public sealed class PointerFinger(int fingerId)
{
    private readonly Queue<(bool down, Vector2 position)> _changes = new();
    private bool _wasDown;
    private Vector2 _last;

    public int fingerId { get; } = fingerId;

    /// <summary>Whether presses or releases are still waiting to come out.</summary>
    public bool hasPendingChanges => _changes.Count > 0;

    /// <summary>The button went down or up at a position since the last frame.</summary>
    public void Changed(bool down, Vector2 position) => _changes.Enqueue((down, position));

    public Touch? Update(bool down, Vector2 position)
    {
        while (_changes.TryDequeue(out var change))
        {
            // A change that repeats the state already given out adds nothing.
            if (change.down == _wasDown)
                continue;
            return Emit(change.down, change.position);
        }
        return Emit(down, position);
    }

    private Touch? Emit(bool down, Vector2 position)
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
        _changes.Clear();
        if (!_wasDown)
            return null;
        _wasDown = false;
        return new Touch(fingerId, TouchPhase.Canceled, _last);
    }
}
