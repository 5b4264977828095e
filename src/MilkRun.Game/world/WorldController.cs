using MilkRun.Engine;
using MilkRun.Engine.Audio;
using MilkRun.Engine.UI;
using MilkRun.Game.Characters;
using MilkRun.Game.Progression;

namespace MilkRun.Game.World;

/// <summary>
/// The level controller on "GameWorld": the grid, the registry of moving objects, the level state flags and the
/// level timer.
/// </summary>
public class WorldController : Component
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

    /// <summary>The level controller of a scene, on the object named "GameWorld".</summary>
    public static WorldController Find(Scene scene) => scene.Find(GAME_WORLD)!.GetComponent<WorldController>()!;

    /// <summary>Hook for the chase music tempo routine; it joins the level with the chase music.</summary>
    protected virtual void StartMusicSpeedMonitor() { }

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
        while (!isGameOver)
        {
            if (!isGamePaused)
            {
                timer += Time.deltaTime;
                if (timerText is not null)
                    timerText.text = ((int)MathF.Round(timer, MidpointRounding.ToEven)).ToString();
            }
            yield return Wait.Frame;
        }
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
