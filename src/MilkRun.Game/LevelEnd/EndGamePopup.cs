using MilkRun.Engine;
using MilkRun.Engine.UI;
using MilkRun.Game.Controls;
using MilkRun.Game.World;
using MilkRun.Game.Saves;

namespace MilkRun.Game.LevelEnd;

/// <summary>
/// The end-of-level popup of a won level: the time taken, up to three stars, a record banner and the choice
/// between replaying and leaving. Hidden until the level is won; it saves nothing itself.
/// </summary>
public class EndGamePopup : Component
{
    /// <summary>What the banner says when the time beats the stored best.</summary>
    public const string NEW_RECORD_TEXT = "New Record";

    public SceneObject? _1StarYellow;
    public SceneObject? _2StarYellow;
    public SceneObject? _3StarYellow;
    public SceneObject? timeText;
    public SceneObject? _restartButton;
    public SceneObject? _notEnoughMilkImage;
    public SceneObject? _bannerText;
    public SceneObject? _starText1;
    public SceneObject? _starText2;
    public SceneObject? _starText3;
    public WorldController? worldController;
    public SceneObject? gameWorld;

    /// <summary>The small line by the replay button, shown while the win is one that Continue would keep.</summary>
    public SceneObject? _replayNote;

    /// <summary>What that line says: a replay keeps nothing.</summary>
    public const string REPLAY_NOTE_TEXT = "Replay won't keep this time";

    /// <summary>Set once the popup shows a won level; the result it would save is the level controller's.</summary>
    public bool isShowingWin;

    protected override void Start()
    {
        worldController = WorldController.Find(Scene);
        Label(_starText1).text = FloatText.Format(worldController._1StarTimer);
        Label(_starText2).text = FloatText.Format(worldController._2StarTimer);
        Label(_starText3).text = FloatText.Format(worldController._3StarTimer);
    }

    /// <summary>Shows the popup for a won level: time, stars, victory buttons, record banner and the milk check.</summary>
    public void ShowEndGamePopup(int levelIndex, float timeTaken, float star1Timer, float star2Timer, float star3Timer)
    {
        Log.Info("Showing End Game Popup");
        gameObject.SetActive(true);
        isShowingWin = true;
        Label(timeText).text = SecondsText(timeTaken);

        var buttons = gameWorld!.GetComponent<GameLevelController>()!;
        buttons.DisableSet(ButtonSets.GAME_MENU_BUTTON);
        buttons.DisableSet(ButtonSets.PLAYER_MOVE_BUTTONS);
        buttons.EnableSet(ButtonSets.GAME_VICTORY_BUTTONS);

        if (timeTaken < star1Timer)
            _1StarYellow!.SetActive(true);
        if (timeTaken < star2Timer)
            _2StarYellow!.SetActive(true);
        if (timeTaken < star3Timer)
            _3StarYellow!.SetActive(true);

        SaveData.Load();
        Log.Info("Checking if new record for level " + levelIndex);
        // A practice level keeps no time whichever button is pressed, so replaying loses nothing there.
        bool practice = WorldController.Find(Scene)._isPractice;
        bool stored = SaveData.levels.TryGetValue(levelIndex, out var record);
        bool continueWouldSave = !practice && (!stored || timeTaken < record!.BestTime);
        if (record is not null)
        {
            Log.Info("Repeat Complete, time_taken = " + FloatText.Format(timeTaken) + " old record = " + FloatText.Format(record.BestTime));
            if (timeTaken < record.BestTime)
                Label(_bannerText).text = NEW_RECORD_TEXT;
        }
        else
        {
            Log.Info("First Complete, show Success Banner");
        }

        RestartButton.OfferIfMilkAllows(_restartButton!, _notEnoughMilkImage, Log);
        _replayNote?.SetActive(continueWouldSave && _restartButton!.activeSelf);
        // Shown for the first time just now, so its own start step (which finds the level) has not run yet.
        if (WorldController.Find(Scene)._levelCompleteButton?.GetComponent<UIClick>() is { } next)
            Scene.focus.Request(next);
    }

    /// <summary>A time as the player reads it: whole seconds, halves to the even neighbour, then "s".</summary>
    public static string SecondsText(float seconds) => ((int)MathF.Round(seconds, MidpointRounding.ToEven)) + "s";

    /// <summary>
    /// The popup of a scene that shows a won level, or null. A program that ends while it shows saves the
    /// result as the level-complete button would.
    /// </summary>
    public static EndGamePopup? ShownWin(Scene scene)
    {
        foreach (var popup in scene.FindObjectsOfType<EndGamePopup>())
            if (popup.isShowingWin)
                return popup;
        return null;
    }

    private static UIText Label(SceneObject? o) => o!.GetComponent<UIText>()!;
}
