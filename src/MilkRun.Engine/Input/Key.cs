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
    /// <summary>The pad's right face button: back, as Escape.</summary>
    GamepadEast,
    /// <summary>Moves the focus to the next button; with <see cref="Shift"/> held, to the previous one.</summary>
    Tab,
    Shift,
    /// <summary>A key the player bound to the in-level menu (Escape unless rebound), or the pad's start button.</summary>
    Menu,
}
