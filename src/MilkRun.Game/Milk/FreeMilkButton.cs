/*
 * Shows the confirmation popup and moves the active buttons to it from the screen or the other
 * popup.
 */
using MilkRun.Engine;
using MilkRun.Game.Controls;

namespace MilkRun.Game.Milk;

/// <summary>Opens the free-milk confirmation popup, from the main screen or from the not-enough-milk popup.</summary>
public class FreeMilkButton : MobileButton
{
    /// <summary>The confirmation popup.</summary>
    public SceneObject? _milkConfirmPopup;

    public override void ActivateHeldDown() { }

    public override void ActivateButton()
    {
        Log.Info("Free Milk Button Pressed, showing confirm popup");
        _milkConfirmPopup!.SetActive(true);
        var controller = _worldController!.GetComponent<MobileButtonController>()!;
        controller.EnableSet(ButtonSets.LEVEL_SELECT_CONFIRM_MILK_POPUP);
        // Only that popup's buttons go off here; its object stays as it was, and ClosePopupButton
        // hides both popups.
        controller.DisableSet(ButtonSets.LEVEL_SELECT_NOT_ENOUGH_MILK_POPUP);
        controller.DisableSet(ButtonSets.LEVEL_SELECT_MAIN);
        // Both world sets go off whichever page is shown; ClosePopupButton picks the one to
        // restore from currentWorld.
        controller.DisableSet(ButtonSets.LEVEL_SELECT_WORLD1);
        controller.DisableSet(ButtonSets.LEVEL_SELECT_WORLD2);
        StayInactiveUnderPopup();
    }
}
