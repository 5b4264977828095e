using MilkRun.Engine;

namespace MilkRun.Desktop.Settings;

/// <summary>
/// Whether a level's touch controls are shown: by the setting, and in its automatic mode by the input last used:
/// a key or a pad hides them, a mouse move, a click or a touch brings them back. Hidden controls are not drawn
/// and the board is framed in the room they leave.
/// </summary>
public sealed class TouchControls
{
    private static readonly Key[] AllKeys = Enum.GetValues<Key>();

    private bool _keysInUse;

    public TouchControlsMode mode { get; set; } = TouchControlsMode.Automatic;

    public bool shown => mode switch
    {
        TouchControlsMode.Always => true,
        TouchControlsMode.Never => false,
        _ => !_keysInUse,
    };

    /// <summary>One frame's input, after it reached the engine; <paramref name="pointerUsed"/> when the mouse moved or a button changed.</summary>
    public void Observe(InputState input, bool pointerUsed)
    {
        if (pointerUsed || input.touchCount > 0)
        {
            _keysInUse = false;
            return;
        }
        foreach (var key in AllKeys)
            if (input.GetKeyDown(key))
            {
                _keysInUse = true;
                return;
            }
    }
}
