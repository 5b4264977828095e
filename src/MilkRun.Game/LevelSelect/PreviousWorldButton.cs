using MilkRun.Engine;
using MilkRun.Game.Controls;

namespace MilkRun.Game.LevelSelect;

/// <summary>Turns the level-select screen back to the previous world's page.</summary>
public class PreviousWorldButton : MobileButton
{
    /// <summary>The page shown now.</summary>
    public SceneObject? _currentWorldBlock;

    /// <summary>The previous world's page.</summary>
    public SceneObject? _previousWorldBlock;

    public ButtonSets currentWorldButtonSet;
    public ButtonSets previousWorldButtonSet;

    public override void ActivateHeldDown() { }

    public override void ActivateButton()
    {
        var controller = _worldController!.GetComponent<LevelSelectController>()!;
        controller.currentWorld = controller.currentWorld - 1;
        _currentWorldBlock!.SetActive(false);
        _previousWorldBlock!.SetActive(true);
        controller.EnableSet(previousWorldButtonSet);
        controller.DisableSet(currentWorldButtonSet);
    }
}
