using System.Numerics;
using MilkRun.Desktop.Input;
using Raylib_cs;

namespace MilkRun.Desktop.Overlays;

/// <summary>What the player did in one frame, in window pixels, as an overlay sees it.</summary>
public sealed class OverlayInput
{
    public static readonly OverlayInput None = new();

    private static readonly KeyboardKey[] WatchedKeys =
        [KeyboardKey.Escape, KeyboardKey.Enter, KeyboardKey.KpEnter, KeyboardKey.Backspace, KeyboardKey.Left, KeyboardKey.Right];

    public Vector2 mousePosition { get; init; }
    public List<(bool down, Vector2 position)> mouseChanges { get; init; } = new();
    public HashSet<KeyboardKey> keysDown { get; init; } = new();
    public List<int> typed { get; init; } = new();

    public bool KeyDown(KeyboardKey key) => keysDown.Contains(key);

    public bool Confirmed => KeyDown(KeyboardKey.Enter) || KeyDown(KeyboardKey.KpEnter);

    /// <summary>The frame's input from the sampler and the window.</summary>
    public static OverlayInput From(InputSampler sampler)
    {
        var input = new OverlayInput { mousePosition = Raylib.GetMousePosition() };
        input.mouseChanges.AddRange(sampler.mouseChanges);
        foreach (var key in WatchedKeys)
            if (sampler.KeyWentDown(key))
                input.keysDown.Add(key);
        input.typed.AddRange(sampler.typedCharacters);
        return input;
    }
}
