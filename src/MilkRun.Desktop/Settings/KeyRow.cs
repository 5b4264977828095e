using System.Numerics;
using MilkRun.Desktop.Input;
using MilkRun.Desktop.Overlays;
using Raylib_cs;

namespace MilkRun.Desktop.Settings;

/// <summary>
/// The keys of one action, two slots: Left and Right pick a slot, Return (or a click on it) waits for the key to put
/// there; a key already bound elsewhere is refused with the bindings' own sentence. Backspace empties the slot.
/// </summary>
public sealed class KeyRow(BoundAction action, KeyBindings bindings) : Row(KeyBindings.ActionName(action))
{
    private int? _awaiting;

    public BoundAction action { get; } = action;

    /// <summary>The slot Left and Right have picked.</summary>
    public int slot { get; private set; }

    public override bool awaitingKey => _awaiting is not null;

    private Rectangle Slot(int i)
    {
        var v = valueRect;
        float w = (v.Width - 10 * scale) / 2f;
        return new Rectangle(v.X + i * (w + 10 * scale), v.Y, w, v.Height);
    }

    public override bool Step(int direction)
    {
        slot = Math.Clamp(slot + direction, 0, KeyBindings.SLOTS - 1);
        return false;
    }

    public override string? Work()
    {
        _awaiting = slot;
        return $"Press the key for {KeyBindings.ActionName(action)}; Escape gives up.";
    }

    public override string? ClickAt(Vector2 at)
    {
        for (int i = 0; i < KeyBindings.SLOTS; i++)
            if (Raylib.CheckCollisionPointRec(at, Slot(i)))
            {
                slot = i;
                return Work();
            }
        return null;
    }

    public override string? TakeKey(KeyboardKey key)
    {
        int target = _awaiting ?? slot;
        _awaiting = null;
        if (key is KeyboardKey.Backspace or KeyboardKey.Delete)
        {
            bindings.Unbind(action, target);
            return null;
        }
        return bindings.Bind(action, target, key);
    }

    public override void Cancel() => _awaiting = null;

    protected override void DrawValue(Font font, float k, Vector2 mouse)
    {
        for (int i = 0; i < KeyBindings.SLOTS; i++)
        {
            var key = bindings.KeyAt(action, i);
            string text = _awaiting == i ? "press a key" : key == KeyboardKey.Null ? "–" : KeyBindings.KeyName(key);
            var face = _awaiting == i ? OverlayPainter.Orange : OverlayPainter.Blue;
            Box(font, Slot(i), text, k, mouse, face, OverlayPainter.White);
            if (i == slot && focusedNow)
                Raylib.DrawRectangleRoundedLinesEx(SettingsScreen.Grow(Slot(i), 2 * k), 0.3f, 8, 2 * k, OverlayPainter.Ink);
        }
    }
}
