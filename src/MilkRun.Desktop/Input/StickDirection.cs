using MilkRun.Engine;

namespace MilkRun.Desktop.Input;

/// <summary>
/// A gamepad's d-pad and left stick as direction keys: a key goes down in the frame the direction is first
/// pushed, and again only after the stick came back towards the middle.
/// </summary>
public sealed class StickDirection
{
    // Push past this to press; come back inside the lower mark to release (so a stick resting at the edge doesn't chatter).
    public const float PressThreshold = 0.55f;
    public const float ReleaseThreshold = 0.35f;

    private Key? _held;

    /// <summary>The key that goes down this frame, if any. Screen y of a stick grows downwards.</summary>
    public Key? Update(float x, float y, bool up, bool down, bool left, bool right)
    {
        Key? now = up ? Key.GamepadUp : down ? Key.GamepadDown : left ? Key.GamepadLeft : right ? Key.GamepadRight : null;
        if (now is null)
        {
            float ax = MathF.Abs(x), ay = MathF.Abs(y);
            float reach = Math.Max(ax, ay);
            if (reach >= PressThreshold)
                now = ax > ay ? (x > 0 ? Key.GamepadRight : Key.GamepadLeft) : (y > 0 ? Key.GamepadDown : Key.GamepadUp);
            else if (reach > ReleaseThreshold && _held is not null)
                return null;
        }
        var pressed = now is not null && now != _held ? now : null;
        _held = now;
        return pressed;
    }

    public Key? held => _held;
}
