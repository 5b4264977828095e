using MilkRun.Engine;
using MilkRun.Engine.UI;
using MilkRun.Game.Characters;
using MilkRun.Game.World;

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

    /// <summary>
    /// How long a tap on an arrow that is not lit yet is kept while the baby stands, seconds; during a move it is kept
    /// until the move ends. It is offered the moment its arrow lights up, as a finger resting on the arrow would be,
    /// so a tap a little early is not lost.
    /// </summary>
    public const float TAP_HOLD_SECONDS = 0.25f;

    /// <summary>The baby of the level.</summary>
    public SceneObject? _controlledBaby;

    public BabyController? babyController;

    private WorldController? _world;

    /// <summary>The arrow of the one tap being kept, newest wins; null when none is.</summary>
    public PlayerControlButton? heldTap { get; private set; }

    private double _heldTapAt;

    protected override void Start()
    {
        base.Start();
        babyController = _controlledBaby!.GetComponent<BabyController>();
        _world = GetComponent<WorldController>();
        MarkAllButtonsActive();
    }

    protected override void Update()
    {
        base.Update();
        if (IsBabyReady(babyController!))
            EnableSet(ButtonSets.PLAYER_MOVE_BUTTONS);
        OfferHeldTap();
    }

    /// <summary>Keeps a tap on an arrow that could not act, through the move under way (or <see cref="TAP_HOLD_SECONDS"/>); not while paused or after the end.</summary>
    public void HoldTap(PlayerControlButton arrow)
    {
        if (IsStopped())
            return;
        heldTap = arrow;
        _heldTapAt = Time.time;
    }

    /// <summary>An arrow moved the baby: a tap kept for it is spent.</summary>
    public void MovedBy(PlayerControlButton arrow)
    {
        if (heldTap == arrow)
            heldTap = null;
    }

    private void OfferHeldTap()
    {
        if (heldTap is not { } arrow)
            return;
        // Kept for the whole of the move under way, however early in it the tap came (two quick taps are two
        // squares); with the baby standing, only for a moment.
        bool moving = babyController!.queuedMoveActions.Count > 0;
        if (IsStopped() || (!moving && Time.time - _heldTapAt > TAP_HOLD_SECONDS + 1e-6))
        {
            heldTap = null;
            return;
        }
        if (!arrow.isButtonActive || !IsBabyReady(babyController!))
            return;
        heldTap = null;
        arrow.ActivateHeldDown();
    }

    private bool IsStopped() => _world is { } w && (w.isGamePaused || w.isGameOver);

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
