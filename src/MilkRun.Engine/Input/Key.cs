namespace MilkRun.Engine;

/// <summary>Keys the game listens to. Gamepad directions arrive as keys of their own.</summary>
public enum Key
{
    UpArrow,
    DownArrow,
    LeftArrow,
    RightArrow,
    W,
    A,
    S,
    D,
    Space,
    Return,
    Escape,
    GamepadUp,
    GamepadDown,
    GamepadLeft,
    GamepadRight,
    GamepadSouth,
}
