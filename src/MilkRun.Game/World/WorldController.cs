using MilkRun.Engine;
using MilkRun.Engine.Audio;
using MilkRun.Engine.UI;
using MilkRun.Game.Characters;
using MilkRun.Game.Controls;
using MilkRun.Game.Platform;
using MilkRun.Game.LevelEnd;
using MilkRun.Game.Saves;

namespace MilkRun.Game.World;

/// <summary>
/// The level controller on "GameWorld": the grid, the registry of moving objects, the level state flags and the
/// level timer.
/// </summary>
public partial class WorldController : Component
{
    /// <summary>The name of the scene object that carries the level controller.</summary>
    public const string GAME_WORLD = "GameWorld";

    public int _xSize = 20;
    public int _ySize = 20;
    public SceneObject? _restartButton;
    public SceneObject? _scoreSaveIcon;
    public SceneObject? _errorScreen;
    public SceneObject? _notEnoughMilkLossImage;
    public SceneObject? _exitButton;
    public SceneObject? _levelCompleteButton;
    public int _levelIndex;
    public string _levelName = "";

    /// <summary>
    /// A level played outside the player's progress (the editor's play-test, a player's own level): its win keeps no
    /// record and reports no time, and another try costs no milk.
    /// </summary>
    public bool _isPractice;
    public float timer;
    public float _1StarTimer;
    public float _2StarTimer;
    public float _3StarTimer;
    public List<AudioClip> _zombieIdleNoises = new();
    public List<AudioClip> _zombieDeathNoises = new();
    public List<AudioClip> _zombieEatNoises = new();
    public List<AudioClip> _zombieAngryNoises = new();
    public SceneObject? _endGamePopup;
    public SceneObject? _loadingScreen;
    public List<List<GameSquare>> gameSquares = new();
    public List<MovingObject> movingObjects = new();
    public BabyController? baby1;
    public SceneObject? _timerTextObject;
    public UIText? timerText;
    public bool isGameWorldInitialized;
    public bool isGameOver;
    public bool isGamePaused;
    public AudioPlayer? musicPlayer;

    // The pause state the menu asked for since the last step began, or null: applied by the next step before
    // anything moves, so the characters and the timer always see the same state in a step.
    private bool? _requestedPause;

    protected override void Start()
    {
        SaveData.Load();
        timerText = _timerTextObject?.GetComponent<UIText>();
        StartRoutine(StartTimer());
        musicPlayer = GetComponent<AudioPlayer>();
        if (SaveData.preferences?.musicOn == true)
            musicPlayer?.Play();
        StartMusicSpeedMonitor();
    }

    /// <summary>
    /// Asks for the level to pause or go on, from whatever asked (the menu button, a key, a touch, a lost focus):
    /// it takes effect at the start of the next step. A pause and a resume asked for within one step cancel out.
    /// </summary>
    public void RequestPause(bool paused) => _requestedPause = paused == isGamePaused ? null : paused;

    /// <summary>The pause state the level will have from the next step on.</summary>
    public bool isPauseRequested => _requestedPause ?? isGamePaused;

    // The first update of a step: "GameWorld" is the scene's first object and this its first component, so no
    // control, character or routine of the step runs before the pause is applied.
    protected override void Update() => ApplyRequestedPause();

    private void ApplyRequestedPause()
    {
        if (_requestedPause is { } paused)
        {
            _requestedPause = null;
            isGamePaused = paused;
        }
    }

    /// <summary>The level controller of a scene, on the object named "GameWorld".</summary>
    public static WorldController Find(Scene scene) => scene.Find(GAME_WORLD)!.GetComponent<WorldController>()!;

    /// <summary>Starts the chase music tempo routine (<see cref="MusicSpeedMonitor"/>).</summary>
    protected virtual void StartMusicSpeedMonitor() => StartRoutine(MusicSpeedMonitor());

    /// <summary>The square at column x, row y (both from 1); builds the grid on first use.</summary>
    /// <exception cref="GridLookupException">The square lies outside the grid.</exception>
    public GameSquare GetGameSquare(int x, int y)
    {
        if (!isGameWorldInitialized)
            BuildGrid();
        if (x < 1 || x > _xSize || y < 1 || y > _ySize)
            throw new GridLookupException($"Square ({x}, {y}) is outside the {_xSize}×{_ySize} grid of level \"{_levelName}\".");
        return gameSquares[x - 1][y - 1];
    }

    /// <summary>The neighbour of a square: "UP", "DOWN", "LEFT", and anything else counts as "RIGHT".</summary>
    public GameSquare GetSquareInDirection(int x, int y, string? direction) => direction switch
    {
        MovingObject.MOVE_UP => GetGameSquare(x, y + 1),
        MovingObject.MOVE_DOWN => GetGameSquare(x, y - 1),
        MovingObject.MOVE_LEFT => GetGameSquare(x - 1, y),
        _ => GetGameSquare(x + 1, y),
    };

    public void ShowLoadingScreen() => _loadingScreen?.SetActive(true);

    /// <summary>Counts play time and shows it in whole seconds, halves to even.</summary>
    public IEnumerable<Wait> StartTimer()
    {
        timer = 0;
        int shown = -1;
        while (!isGameOver)
        {
            if (!isGamePaused)
            {
                timer += Time.deltaTime;
                // The label changes only when the shown second does.
                int seconds = (int)MathF.Round(timer, MidpointRounding.ToEven);
                if (timerText is not null && seconds != shown)
                {
                    timerText.text = TimerLabels.Of(seconds);
                    shown = seconds;
                }
            }
            yield return Wait.Frame;
        }
    }

    // ---- Victory and defeat ----

    /// <summary>Milk another try costs; less than this after a defeat leaves only the exit.</summary>
    public const float RESTART_MILK = 10f;

    /// <summary>The baby reached the exit: the level stops, the popup shows, and a signed-in player's time is reported.</summary>
    public virtual void ProcessWinGame()
    {
        isGameOver = true;
        Log.Info("Game over - Victory level " + _levelIndex + ", showing buttons and score timer - " + FloatText.Format(timer));
        _endGamePopup!.GetComponent<EndGamePopup>()!.ShowEndGamePopup(_levelIndex, timer, _1StarTimer, _2StarTimer, _3StarTimer);

        var client = Engine.GameServicesClient();
        if (_isPractice || !client.IsAuthenticated())
            return;
        string leaderboard = BestTimesLeaderboard(_levelIndex);
        long score = ScoreInHundredths(timer);
        try
        {
            client.ReportScore(score, leaderboard, LeaderboardReported);
        }
        catch (Exception e)
        {
            ShowError(e.ToString());
        }
    }

    /// <summary>The best-times leaderboard a level reports to; any number outside 1 to 9 reports to level 10's.</summary>
    public static string BestTimesLeaderboard(int levelIndex) => levelIndex switch
    {
        1 => GPGSIds.leaderboard_level_1_best_times,
        2 => GPGSIds.leaderboard_level_2_best_times,
        3 => GPGSIds.leaderboard_level_3_best_times,
        4 => GPGSIds.leaderboard_level_4_best_times,
        5 => GPGSIds.leaderboard_level_5_best_times,
        6 => GPGSIds.leaderboard_level_6_best_times,
        7 => GPGSIds.leaderboard_level_7_best_times,
        8 => GPGSIds.leaderboard_level_8_best_times,
        9 => GPGSIds.leaderboard_level_9_best_times,
        _ => GPGSIds.leaderboard_level_10_best_times,
    };

    /// <summary>A time in whole hundredths of a second, any smaller fraction dropped.</summary>
    public static long ScoreInHundredths(float seconds)
    {
        float hundredths = seconds * 100f;
        return (long)hundredths;
    }

    private void LeaderboardReported(bool success)
    {
        if (success)
        {
            Log.Info("Leaderboard for level " + _levelIndex + " updated with " + FloatText.Format(timer) + " : " + success);
            // The answer may come after the player has left the level.
            if (Scene.IsLoaded)
                _scoreSaveIcon?.SetActive(true);
        }
        else
        {
            Log.Error("Failed saving scores to leaderboard");
        }
    }

    /// <summary>The baby died: the level stops and the defeat buttons show, restart only with milk for another try.</summary>
    public virtual void ProcessEndGame()
    {
        isGameOver = true;
        Log.Info("Game over, showing buttons and score");
        var buttons = GetComponent<GameLevelController>()!;
        buttons.DisableSet(ButtonSets.GAME_MENU_BUTTON);
        buttons.DisableSet(ButtonSets.PLAYER_MOVE_BUTTONS);
        buttons.DisableSet(ButtonSets.GAME_OTHER_BUTTONS);
        buttons.EnableSet(ButtonSets.GAME_FAILURE_BUTTONS);

        SaveData.Load();
        RestartButton.OfferIfMilkAllows(_restartButton!, _notEnoughMilkLossImage, Log);
        _exitButton!.SetActive(true);
        // The keyboard's focus starts on another try, or on leaving when the milk is short.
        var first = _restartButton!.activeSelf ? _restartButton : _exitButton;
        if (first.GetComponent<UIClick>() is { } click)
            Scene.focus.Request(click);
    }

    /// <summary>Shows the level's error screen with a message; its exit button is made usable.</summary>
    public void ShowError(string message)
    {
        _errorScreen!.SetActive(true);
        _errorScreen.GetComponentInChildren<UIText>()!.text = message;
        _errorScreen.GetComponentInChildren<ExitButton>()!.isButtonActive = true;
    }

    private void BuildGrid()
    {
        for (int i = 1; i <= _xSize; i++)
        {
            var column = new List<GameSquare>(Math.Max(0, _ySize));
            for (int j = 1; j <= _ySize; j++)
                column.Add(new GameSquare(i, j));
            gameSquares.Add(column);
        }
        isGameWorldInitialized = true;
    }
}
