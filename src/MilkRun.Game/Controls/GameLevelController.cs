using MilkRun.Engine;
using MilkRun.Engine.UI;
using MilkRun.Game.Characters;

namespace MilkRun.Game.Controls;

/// <summary>
/// The level screen's button controller: the touch dispatch, plus the rule that lights the movement arrows
/// whenever the baby can take another move and dims them while it cannot.
/// </summary>
public class GameLevelController : MobileButtonController
{
    /// <summary>Alpha of the movement arrows while they can be pressed.</summary>
    public const float ARROW_ALPHA_ACTIVE = 0.3f;

    /// <summary>Alpha of the movement arrows while the baby is busy.</summary>
    public const float ARROW_ALPHA_INACTIVE = 0.1f;

    /// <summary>Alpha of the arrow that was pressed, until the baby is ready again.</summary>
    public const float ARROW_ALPHA_PRESSED = 0.15f;

    /// <summary>A last move with less than this share of its square left already counts as done.</summary>
    public const float READY_REMAINING = 0.1f;

    /// <summary>The baby of the level.</summary>
    public SceneObject? _controlledBaby;

    public BabyController? babyController;

    protected override void Start()
    {
        base.Start();
        babyController = _controlledBaby!.GetComponent<BabyController>();
        MarkAllButtonsActive();
    }

    protected override void Update()
    {
        base.Update();
        if (IsBabyReady(babyController!))
            EnableSet(ButtonSets.PLAYER_MOVE_BUTTONS);
    }

    /// <summary>The base operation, then the movement arrows light up.</summary>
    public new void EnableSet(ButtonSets set)
    {
        base.EnableSet(set);
        if (set == ButtonSets.PLAYER_MOVE_BUTTONS)
            Recolour(set, ARROW_ALPHA_ACTIVE);
    }

    /// <summary>The base operation, then the movement arrows dim.</summary>
    public new void DisableSet(ButtonSets set)
    {
        base.DisableSet(set);
        if (set == ButtonSets.PLAYER_MOVE_BUTTONS)
            Recolour(set, ARROW_ALPHA_INACTIVE);
    }

    /// <summary>Dims and switches off every arrow; the pressed one stays a little brighter.</summary>
    public void ShowButtonAsPressed(SceneObject pressedButton)
    {
        DisableSet(ButtonSets.PLAYER_MOVE_BUTTONS);
        SetAlpha(pressedButton, ARROW_ALPHA_PRESSED);
    }

    /// <summary>No move queued, or only one with less than a tenth of its square left.</summary>
    public static bool IsBabyReady(BabyController baby)
    {
        var queue = baby.queuedMoveActions;
        return queue.Count == 0 || (queue.Count == 1 && queue[0].actionRemaining < READY_REMAINING);
    }

    private void Recolour(ButtonSets set, float alpha)
    {
        if (!buttonSets.TryGetValue(set, out var list))
            return;
        foreach (var b in list)
            SetAlpha(b.gameObject, alpha);
    }

    private static void SetAlpha(SceneObject button, float alpha)
    {
        var image = button.GetComponent<UIImage>()!;
        image.color = image.color.WithAlpha(alpha);
    }
}
