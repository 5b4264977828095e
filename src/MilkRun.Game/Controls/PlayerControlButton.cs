using MilkRun.Game.Characters;

namespace MilkRun.Game.Controls;

/// <summary>A movement arrow: a tap, a resting finger and its key all ask the baby for one move when it is ready.</summary>
public class PlayerControlButton : MobileButton
{
    /// <summary>The direction text this arrow moves the baby in ("UP", "DOWN", "LEFT" or "RIGHT").</summary>
    public string _direction = "";

    public override void ActivateButton() => MoveBaby();

    public override void ActivateHeldDown() => MoveBaby();

    /// <summary>The same readiness rule by which the level controller lights the arrows again.</summary>
    protected bool IsBabyReadyForAnotherAction() => GameLevelController.IsBabyReady(Baby());

    private GameLevelController LevelController => (GameLevelController)mobileController!;

    // Looked up at each call, as the controller's baby reference is scene data.
    private BabyController Baby() => LevelController._controlledBaby!.GetComponent<BabyController>()!;

    private void MoveBaby()
    {
        if (!IsBabyReadyForAnotherAction())
            return;
        LevelController.ShowButtonAsPressed(gameObject);
        Baby().MoveDirection(_direction);
    }
}
