using MilkRun.Engine.UI;
using MilkRun.Game.Characters;

namespace MilkRun.Game.Controls;

/// <summary>A movement arrow: a tap, a resting finger and its key all ask the baby for one move when it is ready.</summary>
public class PlayerControlButton : MobileButton
{
    /// <summary>The direction text this arrow moves the baby in ("UP", "DOWN", "LEFT" or "RIGHT").</summary>
    public string _direction = "";

    public override void ActivateButton()
    {
        // A tap a little early is kept: the arrow may be lit again before the baby has finished its square.
        if (!MoveBaby())
            LevelController.HoldTap(this);
    }

    public override void ActivateHeldDown() => MoveBaby();

    /// <summary>A key's press: the arrow's action when it is lit, or else kept for a moment (see <see cref="GameLevelController.HoldTap"/>).</summary>
    public void Tap()
    {
        if (isButtonActive)
            ActivateButton();
        else
            LevelController.HoldTap(this);
    }

    protected override void Start()
    {
        base.Start();
        // Keys move the baby; the focus is for the popups.
        if (GetComponent<UIClick>() is { } click)
            click.focusable = false;
    }

    protected override bool PressedWhileInactive()
    {
        LevelController.HoldTap(this);
        return true;
    }

    /// <summary>The same readiness rule by which the level controller lights the arrows again.</summary>
    protected bool IsBabyReadyForAnotherAction() => GameLevelController.IsBabyReady(Baby());

    private GameLevelController LevelController => (GameLevelController)mobileController!;

    // Looked up at each call, as the controller's baby reference is scene data.
    private BabyController Baby() => LevelController._controlledBaby!.GetComponent<BabyController>()!;

    private bool MoveBaby()
    {
        if (!IsBabyReadyForAnotherAction())
            return false;
        LevelController.ShowButtonAsPressed(gameObject);
        LevelController.MovedBy(this);
        Baby().MoveDirection(_direction);
        return true;
    }
}
