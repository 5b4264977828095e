using System.Numerics;
using Raylib_cs;

namespace MilkRun.Desktop.Input;

/// <summary>
/// Reads the window library's input after each of its polls, which may happen several times between two frames
/// (see <see cref="FramePacer"/>), and keeps what would be lost by the next poll: mouse presses and releases
/// with their positions, keys that went down, a gamepad's south, east and start buttons, a resize, a close request.
/// <para>The library keeps only the latest state of a mouse button, so a press and release that arrive in the
/// same poll leave no trace. Key presses go through its key queue and are never lost.</para>
/// </summary>
public sealed class InputSampler
{
    private const int MaxGamepads = 4;
    private const int KeyCodes = 512;

    // How often each key went down since the last frame: fast presses in one frame all count in a text field.
    private readonly int[] _keyPresses = new int[KeyCodes];
    private readonly bool[] _padSouth = new bool[MaxGamepads];
    private readonly bool[] _padEast = new bool[MaxGamepads];
    private readonly bool[] _padStart = new bool[MaxGamepads];
    private readonly HashSet<GamepadButton> _padDirections = new();
    private static readonly GamepadButton[] PadDirections =
        [GamepadButton.LeftFaceUp, GamepadButton.LeftFaceDown, GamepadButton.LeftFaceLeft, GamepadButton.LeftFaceRight];
    private readonly List<(bool down, Vector2 windowPosition)> _mouseChanges = new();
    private readonly List<int> _typed = new();
    private bool _mouseDown;

    public bool closeRequested { get; private set; }
    public bool resized { get; private set; }

    /// <summary>Mouse left-button changes since the last frame, window pixels, oldest first.</summary>
    public IReadOnlyList<(bool down, Vector2 windowPosition)> mouseChanges => _mouseChanges;

    /// <summary>Characters typed since the last frame, as Unicode code points, oldest first.</summary>
    public IReadOnlyList<int> typedCharacters => _typed;

    /// <summary>Call after every poll of the window library.</summary>
    public void Sample()
    {
        if (Raylib.WindowShouldClose())
            closeRequested = true;
        if (Raylib.IsWindowResized())
            resized = true;
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
            if (key > 0 && key < KeyCodes)
                _keyPresses[key]++;
        // The library forgets typed characters at its next poll, like key presses.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            _typed.Add(c);
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (down != _mouseDown)
        {
            _mouseChanges.Add((down, Raylib.GetMousePosition()));
            _mouseDown = down;
        }
        for (int pad = 0; pad < MaxGamepads; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad))
                continue;
            _padSouth[pad] |= Raylib.IsGamepadButtonPressed(pad, GamepadButton.RightFaceDown);
            _padEast[pad] |= Raylib.IsGamepadButtonPressed(pad, GamepadButton.RightFaceRight);
            _padStart[pad] |= Raylib.IsGamepadButtonPressed(pad, GamepadButton.MiddleRight);
            foreach (var d in PadDirections)
                if (Raylib.IsGamepadButtonPressed(pad, d))
                    _padDirections.Add(d);
        }
    }

    public bool KeyWentDown(KeyboardKey key) => KeyPresses(key) > 0;

    /// <summary>How many times the key went down since the last frame.</summary>
    public int KeyPresses(KeyboardKey key) => (int)key is > 0 and < KeyCodes ? _keyPresses[(int)key] : 0;

    /// <summary>Whether a pad's d-pad was pushed that way since the last frame, on any pad.</summary>
    public bool PadDirectionPressed(GamepadButton button) => _padDirections.Contains(button);

    public bool PadSouthPressed(int pad) => _padSouth[pad];

    /// <summary>The pad's right face button: back.</summary>
    public bool PadEastPressed(int pad) => _padEast[pad];

    public bool PadStartPressed(int pad) => _padStart[pad];

    /// <summary>Forgets what the frame has taken; the close request stays.</summary>
    public void FrameTaken()
    {
        Array.Clear(_keyPresses);
        _padDirections.Clear();
        Array.Clear(_padSouth);
        Array.Clear(_padEast);
        Array.Clear(_padStart);
        _mouseChanges.Clear();
        _typed.Clear();
        resized = false;
    }
}
