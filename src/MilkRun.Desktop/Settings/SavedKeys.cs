using MilkRun.Desktop.Input;
using Raylib_cs;

namespace MilkRun.Desktop.Settings;

/// <summary>Key bindings as the settings file keeps them: each action's name with its keys' names, "none" for an empty slot.</summary>
public static class SavedKeys
{
    private const string Empty = "none";

    public static Dictionary<string, string[]>? From(KeyBindings bindings)
    {
        if (bindings.IsDefault())
            return null;
        var saved = new Dictionary<string, string[]>();
        foreach (var action in Enum.GetValues<BoundAction>())
            saved[action.ToString()] = Enumerable.Range(0, KeyBindings.SLOTS)
                .Select(slot => bindings.KeyAt(action, slot) is var key && key == KeyboardKey.Null ? Empty : key.ToString()).ToArray();
        return saved;
    }

    /// <summary>
    /// Puts saved keys into the bindings; an action missing from them keeps its defaults, and a key name that is
    /// not a key, or a key the bindings refuse (bound twice, kept by the screens), leaves its slot empty.
    /// </summary>
    public static void Into(KeyBindings bindings, Dictionary<string, string[]>? saved)
    {
        bindings.ResetToDefaults();
        if (saved is null)
            return;
        foreach (var action in Enum.GetValues<BoundAction>())
        {
            if (!saved.TryGetValue(action.ToString(), out var names))
                continue;
            for (int slot = 0; slot < KeyBindings.SLOTS; slot++)
                bindings.Unbind(action, slot);
        }
        foreach (var action in Enum.GetValues<BoundAction>())
        {
            if (!saved.TryGetValue(action.ToString(), out var names))
                continue;
            for (int slot = 0; slot < Math.Min(KeyBindings.SLOTS, names.Length); slot++)
                if (names[slot] != Empty && Enum.TryParse<KeyboardKey>(names[slot], ignoreCase: false, out var key)
                    && Enum.IsDefined(key) && key != KeyboardKey.Null)
                    bindings.Bind(action, slot, key);
        }
    }
}
