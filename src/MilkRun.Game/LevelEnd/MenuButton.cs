using MilkRun.Engine;
using MilkRun.Engine.UI;
using MilkRun.Game.Controls;
using MilkRun.Game.World;
using MilkRun.Game.Saves;

namespace MilkRun.Game.LevelEnd;

/// <summary>
/// Opens and closes the in-level menu; the level is paused while it is open. The menu shows or goes at once, but
/// the pause only takes effect when the level's next step begins, wherever in a step the press came from (a touch,
/// a click, Escape, a lost focus). Its set operations go through the plain controller, so they change the buttons'
/// flags without dimming or lighting the arrows.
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
        // The focus reaches the menu button only while the menu is open: during play the keys move the baby.
        SetFocusable(false);
    }

    private void SetFocusable(bool focusable)
    {
        if (GetComponent<UIClick>() is { } click)
            click.focusable = focusable;
    }

    public override void ActivateButton()
    {
        // Held as the base class, so the plain pair runs even where the controller is the level's.
        MobileButtonController controller = _worldController!.GetComponent<MobileButtonController>()!;
        if (isMenuDisplaying)
        {
            _menuPopup!.SetActive(false);
            isMenuDisplaying = false;
            SetFocusable(false);
            worldController!.RequestPause(false);
            controller.EnableSet(ButtonSets.PLAYER_MOVE_BUTTONS);
            controller.EnableSet(ButtonSets.GAME_OTHER_BUTTONS);
            controller.DisableSet(ButtonSets.GAME_MENU_POPUP_BUTTONS);
            return;
        }

        ShowSwitchesAsSaved();
        _menuPopup!.SetActive(true);
        isMenuDisplaying = true;
        SetFocusable(true);
        worldController!.RequestPause(true);
        SaveData.Load();
        controller.EnableSet(ButtonSets.GAME_MENU_POPUP_BUTTONS);
        controller.DisableSet(ButtonSets.GAME_OTHER_BUTTONS);
        controller.DisableSet(ButtonSets.PLAYER_MOVE_BUTTONS);
        RestartButton.OfferIfMilkAllows(_restartButton!, _notEnoughMilkButton, Log);
        var first = _restartButton!.activeSelf ? _restartButton : _menuPopup.GetComponentInChildren<ExitButton>()?.gameObject;
        if (first?.GetComponent<UIClick>() is { } click)
            Scene.focus.Request(click);
    }

    // The switches start when the popup first shows; until their start step they would draw both pictures.
    private void ShowSwitchesAsSaved()
    {
        if (SaveData.preferences is null)
            return;
        foreach (var toggle in _menuPopup!.GetComponentsInChildren<ISavedStateSwitch>(includeHidden: true))
            toggle.ShowSavedState();
    }
}
