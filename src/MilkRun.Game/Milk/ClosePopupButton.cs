using MilkRun.Engine;
using MilkRun.Engine.UI;
using MilkRun.Game.Controls;
using MilkRun.Game.LevelSelect;

namespace MilkRun.Game.Milk;

/// <summary>
/// Closes the not-enough-milk and free-milk popups and gives the screen its buttons back. A UI click closes
/// them even while the button is inactive.
/// </summary>
public class ClosePopupButton : MobileButton
{
    /// <summary>The not-enough-milk popup.</summary>
    public SceneObject? _WarningPopupObject;

    /// <summary>The free-milk confirmation popup.</summary>
    public SceneObject? _AdvertPopupObject;

    /// <summary>Carries the <see cref="LevelSelectController"/>.</summary>
    public SceneObject? _levelSelectController;

    protected override void Start()
    {
        base.Start();
        // Ungated, beside the gated binding of the base: an active button closes twice on one click, to the same end.
        GetComponent<UIClick>()?.AddListener(clickAction);
    }

    /// <summary>Closes the popups without looking at the active flag.</summary>
    public void clickAction(UIClick buttonClicked) => ActivateButton();

    public override void ActivateHeldDown() { }

    public override void ActivateButton()
    {
        Log.Info("Close Popup");
        _WarningPopupObject!.SetActive(false);
        _AdvertPopupObject!.SetActive(false);
        var c = _levelSelectController!.GetComponent<LevelSelectController>()!;
        c.DisableSet(ButtonSets.LEVEL_SELECT_CONFIRM_MILK_POPUP);
        c.DisableSet(ButtonSets.LEVEL_SELECT_NOT_ENOUGH_MILK_POPUP);
        c.EnableSet(ButtonSets.LEVEL_SELECT_MAIN);
        if (c.currentWorld == 1)
        {
            c.EnableSet(ButtonSets.LEVEL_SELECT_WORLD1);
            c.DisableSet(ButtonSets.LEVEL_SELECT_WORLD2);
        }
        else
        {
            c.EnableSet(ButtonSets.LEVEL_SELECT_WORLD2);
            c.DisableSet(ButtonSets.LEVEL_SELECT_WORLD1);
        }
    }
}
