using MilkRun.Engine;
using MilkRun.Game.Controls;
using MilkRun.Game.World;
using MilkRun.Game.Saves;

namespace MilkRun.Game.LevelEnd;

/// <summary>The popup's button that keeps a won level's result (first completion or a strictly better time) and leaves.</summary>
public class LevelCompleteButton : MobileButton
{
    /// <summary>The scene every level returns to.</summary>
    public const string LEVEL_SELECT = "LevelSelect";

    /// <summary>The page of the player's made levels, where a made level returns to.</summary>
    public const string MY_LEVELS = "MyLevels";

    /// <summary>Where a level goes when it is left: a made level back to the page it was chosen on.</summary>
    public static string SceneAfter(WorldController world) => world._isPractice ? MY_LEVELS : LEVEL_SELECT;

    public override void ActivateHeldDown() { }

    public override void ActivateButton()
    {
        Log.Info("Level Complete");
        var world = _worldController!.GetComponent<WorldController>()!;
        world.ShowLoadingScreen();
        SaveResult(world);
        Engine.LoadScene(SceneAfter(world));
    }

    /// <summary>
    /// Stores the level's time when it is the level's first completion or strictly faster than the stored
    /// best, working on the records in memory; answers whether it saved.
    /// </summary>
    public static bool SaveResult(WorldController world)
    {
        float t = world.timer;
        int n = world._levelIndex;
        var log = world.Log;
        if (world._isPractice)
            return false;
        if (!SaveData.levels.TryGetValue(n, out var record))
        {
            log.Info("First Complete, Saving score " + n);
            SaveData.levels[n] = new LevelData { LevelName = world._levelName, BestTime = t };
            SaveData.Save();
            return true;
        }
        if (t < record.BestTime)
        {
            log.Info("New Best Time, Saving score for level " + n);
            record.BestTime = t;
            SaveData.Save();
            return true;
        }
        return false;
    }

    /// <summary>
    /// When the program ends while a scene's popup shows a win, keeps the result as this button would, without
    /// leaving the level; the record is otherwise lost with a window closed before the button was pressed.
    /// </summary>
    public static bool SaveShownWinAtExit(Scene scene)
    {
        if (EndGamePopup.ShownWin(scene) is null || scene.Find(WorldController.GAME_WORLD)?.GetComponent<WorldController>() is not { } world)
            return false;
        world.Log.Info("Saving the shown result before the program ends");
        return SaveResult(world);
    }
}
