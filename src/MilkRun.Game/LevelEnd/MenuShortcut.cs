using MilkRun.Engine;
using MilkRun.Game.World;

namespace MilkRun.Game.LevelEnd;

/// <summary>
/// Desktop ways to the in-level menu, beside its button: Escape (or the key bound to the menu, or the pad's start
/// button) presses the menu button, the pad's back button closes the menu, and a window that
/// loses focus or is minimised while the level runs opens the menu (once), so a timed level never runs unseen.
/// </summary>
public class MenuShortcut : Component
{
    /// <summary>The menu button this shortcut presses; the one on the same object when the scene sets none.</summary>
    public MenuButton? _menuButton;

    protected override void Start() => _menuButton ??= GetComponent<MenuButton>();

    protected override void Update()
    {
        if (_menuButton is not { isButtonActive: true } button || !IsLevelRunning(button))
            return;
        // The menu's own key opens and closes it; the pad's back button closes it too.
        if (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.Menu) || (button.isMenuDisplaying && Input.GetKeyDown(Key.GamepadEast)))
            button.ActivateButton();
    }

    /// <summary>Opens the menu as its button would, when the level runs and the menu is closed; answers whether it did.</summary>
    public bool OnFocusLost()
    {
        if (_menuButton is not { } button || button.isMenuDisplaying || !IsLevelRunning(button))
            return false;
        Log.Info("Window left while the level runs: opening the menu");
        button.ActivateButton();
        return true;
    }

    /// <summary>Tells the active level of a scene that the window lost focus; answers whether the menu opened.</summary>
    public static bool FocusLost(Scene scene) => scene.FindObjectOfType<MenuShortcut>()?.OnFocusLost() ?? false;

    // Before its start step the button knows no level; after the end the menu stays shut.
    private static bool IsLevelRunning(MenuButton button) => button.worldController is { isGameOver: false };
}
