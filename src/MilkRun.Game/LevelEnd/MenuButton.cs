using MilkRun.Engine;
using MilkRun.Game.Controls;
using MilkRun.Game.World;
using MilkRun.Game.Saves;

namespace MilkRun.Game.LevelEnd;

/// <summary>
/// Opens and closes the in-level menu; the level is paused while it is open. Its set operations go through the
/// plain controller, so they change the buttons' flags without dimming or lighting the arrows.
/// </summary>
public class MenuButton : MobileButton
{
    public SceneObject? _menuPopup;
    public SceneObject? _restartButton;
    public SceneObject? _notEnoughMilkButton;
    public bool isMenuDisplaying;
    public WorldController? worldController;

    public override void ActivateHeldDown() { }

    protected override void Start()
    {
        base.Start();
        worldController = WorldController.Find(Scene);
    }

    public override void ActivateButton()
    {
        // Held as the base class, so the plain pair runs even where the controller is the level's.
        MobileButtonController controller = _worldController!.GetComponent<MobileButtonController>()!;
        if (isMenuDisplaying)
        {
            _menuPopup!.SetActive(false);
            isMenuDisplaying = false;
            worldController!.isGamePaused = false;
            controller.EnableSet(ButtonSets.PLAYER_MOVE_BUTTONS);
            controller.EnableSet(ButtonSets.GAME_OTHER_BUTTONS);
            controller.DisableSet(ButtonSets.GAME_MENU_POPUP_BUTTONS);
            return;
        }

        _menuPopup!.SetActive(true);
        isMenuDisplaying = true;
        worldController!.isGamePaused = true;
        SaveData.Load();
        controller.EnableSet(ButtonSets.GAME_MENU_POPUP_BUTTONS);
        controller.DisableSet(ButtonSets.GAME_OTHER_BUTTONS);
        controller.DisableSet(ButtonSets.PLAYER_MOVE_BUTTONS);
        RestartButton.OfferIfMilkAllows(_restartButton!, _notEnoughMilkButton, Log);
    }
}
