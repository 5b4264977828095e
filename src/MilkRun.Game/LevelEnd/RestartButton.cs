using MilkRun.Engine;
using MilkRun.Game.Controls;
using MilkRun.Game.World;
using MilkRun.Game.Saves;

namespace MilkRun.Game.LevelEnd;

/// <summary>Pays milk for another try and loads the level afresh; saves no result.</summary>
public class RestartButton : MobileButton
{
    public override void ActivateHeldDown() { }

    public override void ActivateButton()
    {
        Log.Info("Restart Level");
        var world = _worldController!.GetComponent<WorldController>()!;
        world.ShowLoadingScreen();
        if (!world._isPractice)
        {
            // Every screen that offers this button hides it while the milk is short, so the balance is not tested here.
            SaveData.milkData!.CurrentMilk -= WorldController.RESTART_MILK;
            Log.Info("Reducing Milk for restarting level " + FloatText.Format(SaveData.milkData.CurrentMilk));
            SaveData.Save();
        }
        Engine.LoadScene(Engine.ActiveSceneName);
    }

    /// <summary>
    /// Shows a screen's restart button while the milk pays for a try; otherwise hides it, makes it unusable and
    /// shows the not-enough-milk notice in its place. Reads the milk in memory, so load the save data first.
    /// </summary>
    public static void OfferIfMilkAllows(SceneObject restartButton, SceneObject? notEnoughMilk, ILog log)
    {
        float milk = SaveData.milkData!.CurrentMilk;
        // A practice level's tries are free, so the balance does not matter there.
        bool free = restartButton.GetComponent<RestartButton>()?._worldController?.GetComponent<WorldController>()?._isPractice == true;
        if (!free && milk < WorldController.RESTART_MILK)
        {
            notEnoughMilk!.SetActive(true);
            restartButton.SetActive(false);
            restartButton.GetComponent<RestartButton>()!.isButtonActive = false;
            log.Info("Not enough Milk " + FloatText.Format(milk));
        }
        else
        {
            restartButton.SetActive(true);
            notEnoughMilk?.SetActive(false);
        }
    }
}
