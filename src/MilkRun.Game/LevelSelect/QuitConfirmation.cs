using MilkRun.Engine;
using MilkRun.Engine.UI;
using MilkRun.Game.Controls;

namespace MilkRun.Game.LevelSelect;

/// <summary>
/// The level select's question before the game quits from the keyboard (Escape or the pad's back button):
/// quit, or stay. While it is up the screen's buttons are off, so a touch on it never reaches a level under it.
/// </summary>
public class QuitConfirmation : Component
{
    /// <summary>Carries the <see cref="LevelSelectController"/>.</summary>
    public SceneObject? _levelSelectController;

    public UIClick? _quitButton;
    public UIClick? _stayButton;

    /// <summary>Whether the question is up.</summary>
    public bool isOpen => gameObject.activeInHierarchy;

    /// <summary>Binds the two buttons; done by the screen's builder, since the popup starts hidden.</summary>
    public void Bind()
    {
        _quitButton!.AddListener(_ => Quit());
        _stayButton!.AddListener(_ => Close());
        if (GetComponent<UIModal>() is { } modal)
            modal.backButton = _stayButton;
    }

    public void Open()
    {
        if (isOpen)
            return;
        var c = Controller();
        c.DisableSet(ButtonSets.LEVEL_SELECT_MAIN);
        c.DisableSet(ButtonSets.LEVEL_SELECT_WORLD1);
        c.DisableSet(ButtonSets.LEVEL_SELECT_WORLD2);
        gameObject.SetActive(true);
        // Staying is the safe answer to a key pressed once too often.
        Scene.focus.Request(_stayButton!);
    }

    public void Close()
    {
        if (!isOpen)
            return;
        gameObject.SetActive(false);
        var c = Controller();
        c.EnableSet(ButtonSets.LEVEL_SELECT_MAIN);
        c.EnableSet(c.currentWorld == 2 ? ButtonSets.LEVEL_SELECT_WORLD2 : ButtonSets.LEVEL_SELECT_WORLD1);
    }

    private void Quit()
    {
        Log.Info("Exit Application");
        Engine.Quit();
    }

    private LevelSelectController Controller() => _levelSelectController!.GetComponent<LevelSelectController>()!;
}
