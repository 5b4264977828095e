using MilkRun.Engine;

namespace MilkRun.Game.Controls;

/// <summary>
/// Moves the baby from the keyboard and gamepad through the arrow buttons: arrow keys, W/A/S/D and the gamepad's
/// directions. A direction acts in the frame one of its keys goes down, if its arrow is active. A key held on
/// keeps the baby crawling as a finger resting on the arrow does: once it has been down as long as a touched
/// arrow stays off, it asks for the next move in every frame its arrow is active, and the arrow is active again
/// only when the baby is ready; so a tap still moves one square.
/// </summary>
public sealed class KeyboardController : Component
{
    private static readonly Key[] UpKeys = [Key.UpArrow, Key.W, Key.GamepadUp];
    private static readonly Key[] DownKeys = [Key.DownArrow, Key.S, Key.GamepadDown];
    private static readonly Key[] LeftKeys = [Key.LeftArrow, Key.A, Key.GamepadLeft];
    private static readonly Key[] RightKeys = [Key.RightArrow, Key.D, Key.GamepadRight];

    /// <summary>How long a key must be down before it counts as held, seconds: a touched arrow's rest.</summary>
    public const float HOLD_DELAY_SECONDS = MobileButton.REACTIVATE_DELAY_SECONDS;

    public SceneObject? _leftButton;
    public SceneObject? _rightButton;
    public SceneObject? _upButton;
    public SceneObject? _downButton;

    // When each direction's key went down, in game time; NaN while none of its keys is down, or for a key that
    // was already down when the level started.
    private readonly double[] _downSince = [double.NaN, double.NaN, double.NaN, double.NaN];

    private World.WorldController? _world;

    protected override void Start() => _world = Scene.Find(World.WorldController.GAME_WORLD)?.GetComponent<World.WorldController>();

    protected override void Update()
    {
        // While the menu is open the keys move its focus, not the baby.
        if (_world is { isGamePaused: true })
        {
            for (int d = 0; d < _downSince.Length; d++)
                _downSince[d] = double.NaN;
            return;
        }
        // Order matters: the first arrow that acts switches the others off through ShowButtonAsPressed.
        bool up = AnyDown(UpKeys), down = AnyDown(DownKeys), left = AnyDown(LeftKeys), right = AnyDown(RightKeys);
        bool acted = false;
        if (up)
        {
            Log.Info("Up Arrow Pressed");
            Press(_upButton, ref acted);
        }
        if (down)
            Press(_downButton, ref acted);
        if (left)
            Press(_leftButton, ref acted);
        if (right)
            Press(_rightButton, ref acted);

        Hold(0, UpKeys, up, _upButton);
        Hold(1, DownKeys, down, _downButton);
        Hold(2, LeftKeys, left, _leftButton);
        Hold(3, RightKeys, right, _rightButton);
    }

    private void Hold(int direction, Key[] keys, bool wentDown, SceneObject? arrow)
    {
        double now = Time.time;
        if (wentDown)
        {
            _downSince[direction] = now;
            return;
        }
        if (!AnyHeld(keys))
        {
            _downSince[direction] = double.NaN;
            return;
        }
        if (double.IsNaN(_downSince[direction]) || now - _downSince[direction] < HOLD_DELAY_SECONDS - 1e-6)
            return;
        var button = arrow!.GetComponent<PlayerControlButton>()!;
        if (button.isButtonActive)
            button.ActivateHeldDown();
    }

    private bool AnyDown(Key[] keys)
    {
        foreach (var k in keys)
            if (Input.GetKeyDown(k))
                return true;
        return false;
    }

    private bool AnyHeld(Key[] keys)
    {
        foreach (var k in keys)
            if (Input.GetKey(k))
                return true;
        return false;
    }

    // An arrow that is not lit keeps the press for a moment (see GameLevelController.HoldTap), unless another key of
    // the same frame already moved the baby: of keys pressed together only the first acts.
    private static void Press(SceneObject? arrow, ref bool acted)
    {
        var button = arrow!.GetComponent<PlayerControlButton>()!;
        if (button.isButtonActive)
        {
            button.ActivateButton();
            acted = true;
        }
        else if (!acted)
        {
            button.Tap();
        }
    }
}
