/*
 * Swaps the visible page, advances the controller's currentWorld and then swaps the pages' button
 * sets, so that the active buttons belong to the page on show.
 */
using MilkRun.Engine;
using MilkRun.Game.Controls;

namespace MilkRun.Game.LevelSelect;

/// <summary>Turns the level-select screen to the next world's page.</summary>
public class NextWorldButton : MobileButton
{
    /// <summary>The page shown now.</summary>
    public SceneObject? _currentWorldBlock;

    /// <summary>The next world's page.</summary>
    public SceneObject? _nextWorldBlock;

    public ButtonSets currentWorldButtonSet;
    public ButtonSets nextWorldsButtonSet;

    public override void ActivateHeldDown() { }

    public override void ActivateButton()
    {
        Log.Info("Showing Next World");
        _currentWorldBlock!.SetActive(false);
        _nextWorldBlock!.SetActive(true);
        var controller = _worldController!.GetComponent<LevelSelectController>()!;
        // Going from 1 to 2 makes the controller's next Update find a world it has not focused yet
        // and request focus on that page.
        controller.currentWorld = controller.currentWorld + 1;
        controller.EnableSet(nextWorldsButtonSet);
        controller.DisableSet(currentWorldButtonSet);
    }
}
