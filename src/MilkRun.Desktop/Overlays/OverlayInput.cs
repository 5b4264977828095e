using System.Numerics;
using MilkRun.Desktop.Input;
using Raylib_cs;

namespace MilkRun.Desktop.Overlays;

/// <summary>What the player did in one frame, in window pixels, as an overlay sees it.</summary>
public sealed class OverlayInput
{
    public static readonly OverlayInput None = new();

    private static readonly KeyboardKey[] WatchedKeys =
    [
        KeyboardKey.Escape, KeyboardKey.Enter, KeyboardKey.KpEnter, KeyboardKey.Backspace, KeyboardKey.Delete,
        KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up, KeyboardKey.Down, KeyboardKey.Home, KeyboardKey.End,
        KeyboardKey.Tab, KeyboardKey.Space, KeyboardKey.V, KeyboardKey.W, KeyboardKey.A, KeyboardKey.S, KeyboardKey.D,
    ];

    public Vector2 mousePosition { get; init; }

    /// <summary>Whether the pointer moved since the last frame: then the focus follows it onto a button.</summary>
    public bool mouseMoved { get; init; }

    public List<(bool down, Vector2 position)> mouseChanges { get; init; } = new();

    /// <summary>Keys that went down this frame, with how many times.</summary>
    public Dictionary<KeyboardKey, int> keyPresses { get; init; } = new();

    /// <summary>Keys held down at the end of the frame.</summary>
    public HashSet<KeyboardKey> keysHeld { get; init; } = new();

    /// <summary>A pad's buttons pressed this frame: its d-pad, its south (press) and east (back) buttons.</summary>
    public HashSet<GamepadButton> padPresses { get; init; } = new();

    public List<int> typed { get; init; } = new();

    public bool control { get; init; }
    public bool shift { get; init; }

    public bool KeyDown(KeyboardKey key) => keyPresses.ContainsKey(key);

    public int Presses(KeyboardKey key) => keyPresses.TryGetValue(key, out int n) ? n : 0;

    public bool Held(KeyboardKey key) => keysHeld.Contains(key);

    public bool Confirmed => KeyDown(KeyboardKey.Enter) || KeyDown(KeyboardKey.KpEnter);

    /// <summary>Escape or the pad's east button.</summary>
    public bool Back => KeyDown(KeyboardKey.Escape) || padPresses.Contains(GamepadButton.RightFaceRight);

    /// <summary>Return, or the pad's south button: press the focused button.</summary>
    public bool Press => Confirmed || padPresses.Contains(GamepadButton.RightFaceDown);

    /// <summary>The frame's input from the sampler and the window.</summary>
    public static OverlayInput From(InputSampler sampler, bool mouseMoved)
    {
        var input = new OverlayInput
        {
            mousePosition = Raylib.GetMousePosition(),
            mouseMoved = mouseMoved,
            control = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl),
            shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift),
        };
        input.mouseChanges.AddRange(sampler.mouseChanges);
        foreach (var key in WatchedKeys)
        {
            if (sampler.KeyPresses(key) is > 0 and var n)
                input.keyPresses[key] = n;
            if (Raylib.IsKeyDown(key))
                input.keysHeld.Add(key);
        }
        for (int pad = 0; pad < 4; pad++)
        {
            if (sampler.PadSouthPressed(pad))
                input.padPresses.Add(GamepadButton.RightFaceDown);
            if (sampler.PadEastPressed(pad))
                input.padPresses.Add(GamepadButton.RightFaceRight);
        }
        foreach (var d in new[] { GamepadButton.LeftFaceUp, GamepadButton.LeftFaceDown, GamepadButton.LeftFaceLeft, GamepadButton.LeftFaceRight })
            if (sampler.PadDirectionPressed(d))
                input.padPresses.Add(d);
        input.typed.AddRange(sampler.typedCharacters);
        return input;
    }
}
