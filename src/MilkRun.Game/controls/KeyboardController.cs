using MilkRun.Engine;

namespace MilkRun.Game.Controls;

/// <summary>
/// Moves the baby from the keyboard and gamepad through the arrow buttons: arrow keys, W/A/S/D and the gamepad's
/// directions. A direction counts in the frame one of its keys goes down, and only if its arrow is active.
/// </summary>
public sealed class KeyboardController : Component
{
    private static readonly Key[] UpKeys = [Key.UpArrow, Key.W, Key.GamepadUp];
    private static readonly Key[] DownKeys = [Key.DownArrow, Key.S, Key.GamepadDown];
    private static readonly Key[] LeftKeys = [Key.LeftArrow, Key.A, Key.GamepadLeft];
    private static readonly Key[] RightKeys = [Key.RightArrow, Key.D, Key.GamepadRight];

    public SceneObject? _leftButton;
    public SceneObject? _rightButton;
    public SceneObject? _upButton;
    public SceneObject? _downButton;

    protected override void Update()
    {
        // Order matters: the first arrow that acts switches the others off through ShowButtonAsPressed.
        if (AnyDown(UpKeys))
        {
            Log.Info("Up Arrow Pressed");
            Press(_upButton);
        }
        if (AnyDown(DownKeys))
            Press(_downButton);
        if (AnyDown(LeftKeys))
            Press(_leftButton);
        if (AnyDown(RightKeys))
            Press(_rightButton);
    }

    private bool AnyDown(Key[] keys)
    {
        foreach (var k in keys)
            if (Input.GetKeyDown(k))
                return true;
        return false;
    }

    private static void Press(SceneObject? arrow)
    {
        var button = arrow!.GetComponent<PlayerControlButton>()!;
        if (button.isButtonActive)
            button.ActivateButton();
    }
}
