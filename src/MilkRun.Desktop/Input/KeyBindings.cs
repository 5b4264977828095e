using MilkRun.Engine;
using Raylib_cs;

namespace MilkRun.Desktop.Input;

/// <summary>
/// Which keyboard keys work the four moves and the in-level menu: two keys an action, a key on one action only.
/// The defaults are the arrow keys and W A S D, and Escape for the menu. Keys that the screens keep for themselves
/// (Return, Tab, F11) cannot be bound, and Escape, the screens' way back, only to the menu.
/// </summary>
public sealed class KeyBindings
{
    /// <summary>Keys each action may have.</summary>
    public const int SLOTS = 2;

    private static readonly BoundAction[] Actions = Enum.GetValues<BoundAction>();

    private static readonly KeyboardKey[] Reserved = [KeyboardKey.Enter, KeyboardKey.KpEnter, KeyboardKey.Tab, KeyboardKey.F11];

    private readonly KeyboardKey[,] _keys = new KeyboardKey[Actions.Length, SLOTS];
    // Read by the input mapping every frame, so kept as a list rather than made afresh.
    private readonly List<(KeyboardKey key, BoundAction action)> _bound = new();

    public KeyBindings() => ResetToDefaults();

    /// <summary>The engine key an action's keys press: the games' own rules read these.</summary>
    public static Key EngineKey(BoundAction action) => action switch
    {
        BoundAction.MoveUp => Key.UpArrow,
        BoundAction.MoveDown => Key.DownArrow,
        BoundAction.MoveLeft => Key.LeftArrow,
        BoundAction.MoveRight => Key.RightArrow,
        _ => Key.Menu,
    };

    /// <summary>The key in an action's slot; <see cref="KeyboardKey.Null"/> for an empty slot.</summary>
    public KeyboardKey KeyAt(BoundAction action, int slot) => _keys[(int)action, slot];

    /// <summary>The action a key works, or null.</summary>
    public BoundAction? ActionOf(KeyboardKey key)
    {
        if (key == KeyboardKey.Null)
            return null;
        foreach (var action in Actions)
            for (int slot = 0; slot < SLOTS; slot++)
                if (_keys[(int)action, slot] == key)
                    return action;
        return null;
    }

    /// <summary>
    /// Binds a key to an action's slot. Refused, with the sentence to show, when the key already works another
    /// action or the other slot of this one, or is kept by the screens; nothing changes then. Null when bound.
    /// </summary>
    public string? Bind(BoundAction action, int slot, KeyboardKey key)
    {
        if (slot is < 0 or >= SLOTS)
            throw new ArgumentOutOfRangeException(nameof(slot));
        if (key == KeyboardKey.Null)
            return "Press a key to bind.";
        if (Array.IndexOf(Reserved, key) >= 0 || (key == KeyboardKey.Escape && action != BoundAction.Menu))
            return KeyName(key) + " is kept for the screens and cannot be bound to " + ActionName(action) + ".";
        for (int s = 0; s < SLOTS; s++)
            if (s != slot && _keys[(int)action, s] == key)
                return KeyName(key) + " is already bound to " + ActionName(action) + ".";
        if (ActionOf(key) is { } other && other != action)
            return KeyName(key) + " is already bound to " + ActionName(other) + ".";
        _keys[(int)action, slot] = key;
        Collect();
        return null;
    }

    /// <summary>Empties an action's slot.</summary>
    public void Unbind(BoundAction action, int slot)
    {
        _keys[(int)action, slot] = KeyboardKey.Null;
        Collect();
    }

    public void ResetToDefaults()
    {
        Set(BoundAction.MoveUp, KeyboardKey.Up, KeyboardKey.W);
        Set(BoundAction.MoveDown, KeyboardKey.Down, KeyboardKey.S);
        Set(BoundAction.MoveLeft, KeyboardKey.Left, KeyboardKey.A);
        Set(BoundAction.MoveRight, KeyboardKey.Right, KeyboardKey.D);
        Set(BoundAction.Menu, KeyboardKey.Escape, KeyboardKey.Null);
        Collect();
    }

    /// <summary>Whether every key is where the defaults put it.</summary>
    public bool IsDefault()
    {
        var defaults = new KeyBindings();
        foreach (var action in Actions)
            for (int slot = 0; slot < SLOTS; slot++)
                if (_keys[(int)action, slot] != defaults._keys[(int)action, slot])
                    return false;
        return true;
    }

    /// <summary>Every bound key with its action, for the input mapping.</summary>
    public IReadOnlyList<(KeyboardKey key, BoundAction action)> bound => _bound;

    private void Collect()
    {
        _bound.Clear();
        foreach (var action in Actions)
            for (int slot = 0; slot < SLOTS; slot++)
                if (_keys[(int)action, slot] != KeyboardKey.Null)
                    _bound.Add((_keys[(int)action, slot], action));
    }

    public static string ActionName(BoundAction action) => action switch
    {
        BoundAction.MoveUp => "Move up",
        BoundAction.MoveDown => "Move down",
        BoundAction.MoveLeft => "Move left",
        BoundAction.MoveRight => "Move right",
        _ => "Menu",
    };

    /// <summary>A key's name as the player reads it: "Up", "W", "Escape", "Space".</summary>
    public static string KeyName(KeyboardKey key) => key switch
    {
        KeyboardKey.Null => "none",
        KeyboardKey.Enter or KeyboardKey.KpEnter => "Return",
        KeyboardKey.Escape => "Escape",
        _ => key.ToString(),
    };

    private void Set(BoundAction action, KeyboardKey first, KeyboardKey second)
    {
        _keys[(int)action, 0] = first;
        _keys[(int)action, 1] = second;
    }
}
