using MilkRun.Engine;
using MilkRun.Game.World;

namespace MilkRun.Game.LevelEnd;

/// <summary>
/// Desktop ways to the in-level menu, beside its button: Escape presses the menu button, and a window that
/// loses focus or is minimised while the level runs opens the menu (once), so a timed level never runs unseen.
/// </summary>
public class MenuShortcut : Component
{
    /// <summary>The menu button this shortcut presses; the one on the same object when the scene sets none.</summary>
    public MenuButton? _menuButton;

    protected override void Start() => _menuButton ??= GetComponent<MenuButton>();

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape) && _menuButton is { isButtonActive: true } button && IsLevelRunning(button))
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
