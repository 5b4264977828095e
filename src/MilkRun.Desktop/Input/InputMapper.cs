using MilkRun.Desktop.UI;
using MilkRun.Engine;
using Raylib_cs;

namespace MilkRun.Desktop.Input;

/// <summary>
/// Reads the window's mouse, touch points, keyboard and gamepads each display frame and submits them to the
/// engine's input, which gives them to the world's next step (a frame that runs no step keeps them for it). The
/// left mouse button is finger 0; touch points are fingers 1 and up.
/// </summary>
public sealed class InputMapper
{
    private const int MaxGamepads = 4;
    private const int MaxTouchPoints = 10;

    // Keys whose meaning the screens fix; the moves and the menu come from the bindings.
    private static readonly (KeyboardKey raylib, Key key)[] FixedKeys =
    [
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Return), (KeyboardKey.KpEnter, Key.Return), (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Tab, Key.Tab), (KeyboardKey.LeftShift, Key.Shift), (KeyboardKey.RightShift, Key.Shift),
    ];

    /// <summary>The player's keys for the moves and the menu; the settings may replace them at any time.</summary>
    public KeyBindings bindings { get; set; } = new();

    /// <summary>The pointer's last position, window pixels, to tell a moved mouse from a still one.</summary>
    private System.Numerics.Vector2? _lastMouse;

    private readonly PointerFinger _mouse = new(0);
    private readonly Dictionary<int, PointerFinger> _touchFingers = new();
    // Reused every frame so polling makes no garbage.
    private readonly HashSet<int> _seenTouchIds = new();
    private readonly List<int> _liftedTouchIds = new();
    private readonly StickDirection[] _sticks = Enumerable.Range(0, MaxGamepads).Select(_ => new StickDirection()).ToArray();

    private readonly ClickTracker _clicks = new();

    /// <summary>Submits the input gathered since the last frame; <paramref name="sampler"/> has read every poll since.</summary>
    public void Poll(Engine.Engine engine, ScreenMapping mapping, InputSampler sampler)
    {
        var input = engine.Input;
        foreach (var (down, at) in sampler.mouseChanges)
            _mouse.Changed(down, mapping.ToEngine(at));
        var mouse = mapping.ToEngine(Raylib.GetMousePosition());
        if (Raylib.IsWindowFocused() || Raylib.IsMouseButtonDown(MouseButton.Left) || _mouse.hasPendingChanges)
        {
            if (_mouse.Update(Raylib.IsMouseButtonDown(MouseButton.Left), mouse) is { } touch)
                Submit(engine, touch);
        }
        else if (_mouse.Cancel() is { } cancelled)
        {
            Submit(engine, cancelled);
        }

        PollTouchPoints(input, mapping);

        foreach (var (raylib, key) in FixedKeys)
            SubmitKey(input, sampler, raylib, key);
        var bound = bindings.bound;
        for (int i = 0; i < bound.Count; i++)
        {
            var (raylib, action) = bound[i];
            SubmitKey(input, sampler, raylib, KeyBindings.EngineKey(action));
        }
        HoverFocus(engine, mapping);

        // Checked every frame, so a pad plugged in later is picked up.
        for (int pad = 0; pad < MaxGamepads; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad))
                continue;
            var pressed = _sticks[pad].Update(
                Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY),
                Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceUp), Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceDown),
                Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceLeft), Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceRight));
            if (pressed is { } k)
                input.SubmitKeyDown(k);
            else if (_sticks[pad].held is { } h)
                input.SubmitKeyHeld(h);
            if (sampler.PadSouthPressed(pad))
                input.SubmitKeyDown(Key.GamepadSouth);
            if (sampler.PadEastPressed(pad))
                input.SubmitKeyDown(Key.GamepadEast);
            if (sampler.PadStartPressed(pad))
                input.SubmitKeyDown(Key.Menu);
        }
    }

    private static void SubmitKey(InputState input, InputSampler sampler, KeyboardKey raylib, Key key)
    {
        if (sampler.KeyWentDown(raylib))
            input.SubmitKeyDown(key);
        else if (Raylib.IsKeyDown(raylib))
            input.SubmitKeyHeld(key);
    }

    // A mouse that moves onto a button takes the focus there, so keys go on from where the pointer is.
    private void HoverFocus(Engine.Engine engine, ScreenMapping mapping)
    {
        var at = Raylib.GetMousePosition();
        bool moved = _lastMouse is { } last && System.Numerics.Vector2.DistanceSquared(last, at) > 0.25f;
        _lastMouse = at;
        if (moved && Raylib.IsWindowFocused() && UiRenderer.ClickTargetAt(engine.ActiveScene, mapping.ToEngine(at)) is { } target)
            engine.ActiveScene.focus.Hover(target);
    }

    /// <summary>
    /// Instead of <see cref="Poll"/> while one of the desktop's own overlays takes the input: a mouse finger that is
    /// down in the game is cancelled, so its release over the overlay can never click the game behind it.
    /// </summary>
    public void Withhold(Engine.Engine engine)
    {
        if (_mouse.Cancel() is { } cancelled)
            Submit(engine, cancelled);
    }

    private void Submit(Engine.Engine engine, Touch touch)
    {
        engine.Input.SubmitTouch(touch);
        // Clicks run on the frame thread, inside the next tick, like every other callback.
        if (_clicks.Feed(engine.ActiveScene, touch) is { } click)
            engine.Post(click.Click);
    }

    private void PollTouchPoints(InputState input, ScreenMapping mapping)
    {
        // On desktop Raylib mirrors the left mouse button as touch point 0; only further points are real fingers.
        int count = Math.Min(Raylib.GetTouchPointCount(), MaxTouchPoints);
        var seen = _seenTouchIds;
        seen.Clear();
        for (int i = 1; i < count; i++)
        {
            int id = Raylib.GetTouchPointId(i);
            seen.Add(id);
            if (!_touchFingers.TryGetValue(id, out var finger))
                _touchFingers[id] = finger = new PointerFinger(1 + (id & 0xFFFF) % 64);
            if (finger.Update(true, mapping.ToEngine(Raylib.GetTouchPosition(i))) is { } t)
                input.SubmitTouch(t);
        }
        _liftedTouchIds.Clear();
        foreach (var id in _touchFingers.Keys)
            if (!seen.Contains(id))
                _liftedTouchIds.Add(id);
        foreach (var id in _liftedTouchIds)
        {
            if (_touchFingers[id].Lift() is { } ended)
                input.SubmitTouch(ended);
            _touchFingers.Remove(id);
        }
    }
}
