using MilkRun.Game.Controls;
using MilkRun.Game.World;

namespace MilkRun.Game.LevelEnd;

/// <summary>Leaves the level for the level select; no milk is returned and nothing is saved.</summary>
public class ExitButton : MobileButton
{
    public override void ActivateHeldDown() { }

    public override void ActivateButton()
    {
        Log.Info("Exit Level");
        _worldController!.GetComponent<WorldController>()!.ShowLoadingScreen();
        Engine.LoadScene(LevelCompleteButton.LEVEL_SELECT);
    }
}
