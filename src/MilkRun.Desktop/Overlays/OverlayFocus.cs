using System.Numerics;
using MilkRun.Engine.UI;
using Raylib_cs;

namespace MilkRun.Desktop.Overlays;

/// <summary>
/// The keyboard's and the pad's focus on an overlay's buttons, as the game's screens have it: the arrows (and
/// W A S D where nothing is typed), the pad's d-pad, Tab and Shift+Tab move it; the pointer moving onto a button
/// takes it there; Return and the pad's south button press the focused button.
/// </summary>
public sealed class OverlayFocus(params OverlayButton[] buttons)
{
    private readonly List<Vector2> _centres = new();
    private OverlayButton? _current;

    /// <summary>The focused button; the first shown one when none was chosen or the chosen one is hidden.</summary>
    public OverlayButton? current
    {
        get
        {
            if (_current is not { visible: true })
                _current = buttons.FirstOrDefault(b => b.visible);
            return _current;
        }
    }

    public void Set(OverlayButton button) => _current = button;

    /// <summary>Moves the focus for the frame's keys and pointer. Arrow keys move it only with <paramref name="arrows"/>, letters only with <paramref name="letters"/>.</summary>
    public void Update(OverlayInput input, bool arrows = true, bool letters = true)
    {
        if (input.mouseMoved)
            foreach (var b in buttons)
                if (b.Hovered(input.mousePosition))
                    _current = b;
        if (input.KeyDown(KeyboardKey.Tab))
        {
            Step(input.shift ? -1 : 1);
            return;
        }
        bool Dir(KeyboardKey arrow, KeyboardKey letter, GamepadButton pad) =>
            (arrows && input.KeyDown(arrow)) || (letters && input.KeyDown(letter)) || input.padPresses.Contains(pad);
        // Window pixels grow downwards; the rule counts y upwards.
        if (Dir(KeyboardKey.Up, KeyboardKey.W, GamepadButton.LeftFaceUp))
            Move(new Vector2(0, 1));
        else if (Dir(KeyboardKey.Down, KeyboardKey.S, GamepadButton.LeftFaceDown))
            Move(new Vector2(0, -1));
        else if (Dir(KeyboardKey.Left, KeyboardKey.A, GamepadButton.LeftFaceLeft))
            Move(new Vector2(-1, 0));
        else if (Dir(KeyboardKey.Right, KeyboardKey.D, GamepadButton.LeftFaceRight))
            Move(new Vector2(1, 0));
    }

    /// <summary>The button pressed by the keys this frame: the focused one on Return or the pad's south button (and Space with <paramref name="space"/>).</summary>
    public OverlayButton? Pressed(OverlayInput input, bool space = true) =>
        input.Press || (space && input.KeyDown(KeyboardKey.Space)) ? current : null;

    private void Step(int by)
    {
        var shown = buttons.Where(b => b.visible).ToList();
        if (shown.Count == 0)
            return;
        int at = current is { } c ? shown.IndexOf(c) : 0;
        _current = shown[((at + by) % shown.Count + shown.Count) % shown.Count];
    }

    private void Move(Vector2 direction)
    {
        var shown = buttons.Where(b => b.visible).ToList();
        if (current is not { } from)
            return;
        _centres.Clear();
        foreach (var b in shown)
            _centres.Add(new Vector2(b.rect.X + b.rect.Width / 2, -(b.rect.Y + b.rect.Height / 2)));
        int next = SpatialFocus.Nearest(_centres, shown.IndexOf(from), direction);
        if (next >= 0)
            _current = shown[next];
    }
}
