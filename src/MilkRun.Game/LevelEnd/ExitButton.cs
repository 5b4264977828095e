using MilkRun.Game.Controls;
using MilkRun.Game.World;

namespace MilkRun.Game.LevelEnd;

/// <summary>Leaves the level for the level select (a made level for the page of made levels); no milk is returned and nothing is saved.</summary>
public class ExitButton : MobileButton
{
    public override void ActivateHeldDown() { }

    public override void ActivateButton()
    {
        Log.Info("Exit Level");
        var world = _worldController!.GetComponent<WorldController>()!;
        world.ShowLoadingScreen();
        Engine.LoadScene(LevelCompleteButton.SceneAfter(world));
    }
}
