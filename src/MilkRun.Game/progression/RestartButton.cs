using MilkRun.Game.Controls;
using MilkRun.Game.World;

namespace MilkRun.Game.Progression;

/// <summary>Pays milk for another try and loads the level afresh; saves no result.</summary>
public class RestartButton : MobileButton
{
    public override void ActivateHeldDown() { }

    public override void ActivateButton()
    {
        Log.Info("Restart Level");
        _worldController!.GetComponent<WorldController>()!.ShowLoadingScreen();
        // Every screen that offers this button hides it while the milk is short, so the balance is not tested here.
        SaveData.milkData!.CurrentMilk -= WorldController.RESTART_MILK;
        Log.Info("Reducing Milk for restarting level " + FloatText.Format(SaveData.milkData.CurrentMilk));
        SaveData.Save();
        Engine.LoadScene(Engine.ActiveSceneName);
    }
}
