using MilkRun.Engine;
using MilkRun.Engine.Audio;
using MilkRun.Engine.UI;
using MilkRun.Game.Controls;
using MilkRun.Game.Platform;
using MilkRun.Game.Milk;
using MilkRun.Game.Saves;

namespace MilkRun.Game.LevelSelect;

/// <summary>
/// The level-select screen's button controller: the touch dispatch, plus the screen's start-up (buttons come
/// alive after one second), its not-enough-milk popup, its loading screen and its error screen.
/// </summary>
public class LevelSelectController : MobileButtonController, IAsksBeforeQuitting
{
    /// <summary>How long the screen's buttons stay inactive after it starts, seconds.</summary>
    public const float START_UP_WAIT_SECONDS = 1f;

    /// <summary>Put in front of every message the error screen shows.</summary>
    public const string ERROR_PREFIX = "Unexpected Error - ";

    /// <summary>Carries the milk display.</summary>
    public SceneObject? _milkControllerObject;

    /// <summary>Shown when the not-enough-milk popup opens.</summary>
    public SceneObject? _popupContainer;

    /// <summary>Full-screen loading notice.</summary>
    public SceneObject? _loadingScreen;

    /// <summary>The button that opens the leaderboard screen; hidden for a player who is not signed in.</summary>
    public SceneObject? _LeaderBoardScreenButton;

    /// <summary>The free-milk button; centred when the leaderboard button is hidden.</summary>
    public SceneObject? _freeMilkButton;

    /// <summary>A text label somewhere among its children, and the error button.</summary>
    public SceneObject? _errorScreen;

    /// <summary>The screen's music, on the controller's own scene object.</summary>
    public AudioPlayer? musicPlayer;

    public MilkController? milkController;

    /// <summary>The world whose page is shown, from 1.</summary>
    public int currentWorld = 1;

    /// <summary>The worlds' pages, world 1 first.</summary>
    public List<SceneObject> _worldPages = new();

    /// <summary>Names the signed-in player; hidden while nobody is.</summary>
    public SceneObject? _signedInText;

    /// <summary>The question before quitting by the keyboard; null quits at once.</summary>
    public QuitConfirmation? _quitConfirmation;

    private int _focusedWorld;

    protected override void Start()
    {
        base.Start();
        Log.Info("LevelSelectController.Start()");
        SaveData.Load();
        milkController = _milkControllerObject!.GetComponent<MilkController>();
        musicPlayer = GetComponent<AudioPlayer>();
        if (SaveData.preferences!.musicOn)
            musicPlayer!.Play();

        DisableSet(ButtonSets.LEVEL_SELECT_MAIN);
        DisableSet(ButtonSets.LEVEL_SELECT_WORLD1);
        DisableSet(ButtonSets.LEVEL_SELECT_NOT_ENOUGH_MILK_POPUP);
        DisableSet(ButtonSets.LEVEL_SELECT_CONFIRM_MILK_POPUP);
        DisableSet(ButtonSets.LEVEL_SELECT_WORLD2);
        DisableSet(ButtonSets.ERROR_BUTTON);
        StartRoutine(EnableButtonsAtStart());
        Scene.focus.screenBack = AskToQuit;
        FocusFirstUnfinishedLevel();

        var client = Engine.GameServicesClient();
        if (!client.IsAuthenticated())
        {
            _LeaderBoardScreenButton!.SetActive(false);
            CentreFreeMilkButton();
        }
        else if (client.SignedInName is { } name && _signedInText is not null)
        {
            _signedInText.GetComponent<UIText>()!.text = Frontend.IntroScript.SignedInLine(name);
            _signedInText.SetActive(true);
        }
    }

    private void CentreFreeMilkButton()
    {
        var p = _freeMilkButton!.transform.position;
        _freeMilkButton.transform.position = new(Engine.Screen.width / 2, p.Y, p.Z);
    }

    protected override void OnScreenResized()
    {
        base.OnScreenResized();
        // The screen's layout has put the free-milk button back beside the leaderboard button's place.
        if (_LeaderBoardScreenButton is { activeSelf: false } && _freeMilkButton is not null)
            CentreFreeMilkButton();
    }

    /// <summary>World 1's buttons and the main ones come alive once the start-up wait is over.</summary>
    public IEnumerable<Wait> EnableButtonsAtStart()
    {
        yield return Wait.Seconds(START_UP_WAIT_SECONDS);
        EnableSet(ButtonSets.LEVEL_SELECT_MAIN);
        EnableSet(ButtonSets.LEVEL_SELECT_WORLD1);
    }

    protected override void Update()
    {
        base.Update();
        if (_focusedWorld != currentWorld)
            FocusFirstUnfinishedLevel();
    }

    /// <summary>
    /// Puts the focus on the shown world's first level without all three stars (its first level when every one has
    /// them); it takes the focus once the buttons come alive.
    /// </summary>
    private void FocusFirstUnfinishedLevel()
    {
        _focusedWorld = currentWorld;
        if (currentWorld < 1 || currentWorld > _worldPages.Count)
            return;
        LevelSelectButton? first = null;
        foreach (var level in _worldPages[currentWorld - 1].GetComponentsInChildren<LevelSelectButton>(includeHidden: true))
        {
            first ??= level;
            if (!SaveData.levels.TryGetValue(level._levelIndex, out var record) || !(record.BestTime <= level._3StarTime))
            {
                first = level;
                break;
            }
        }
        if (first?.GetComponent<UIClick>() is { } click)
            Scene.focus.Request(click);
    }

    /// <summary>Escape on the screen itself: asks before the game quits.</summary>
    public void AskToQuit()
    {
        // Not while loading, nor before the screen's buttons come alive (they would then come alive under the question).
        if (IsShown(_loadingScreen) || !buttonSets.TryGetValue(ButtonSets.LEVEL_SELECT_MAIN, out var main) || !main.Exists(b => b.isButtonActive))
            return;
        if (_quitConfirmation is { } question)
            question.Open();
        else
            Engine.Quit();
    }

    private static bool IsShown(SceneObject? o) => o is not null && o.activeSelf;

    void IAsksBeforeQuitting.SetScreenButtons(bool on)
    {
        if (on)
        {
            EnableSet(ButtonSets.LEVEL_SELECT_MAIN);
            EnableSet(currentWorld == 2 ? ButtonSets.LEVEL_SELECT_WORLD2 : ButtonSets.LEVEL_SELECT_WORLD1);
            return;
        }
        DisableSet(ButtonSets.LEVEL_SELECT_MAIN);
        DisableSet(ButtonSets.LEVEL_SELECT_WORLD1);
        DisableSet(ButtonSets.LEVEL_SELECT_WORLD2);
    }

    public void ShowLoadingScreen() => _loadingScreen!.SetActive(true);

    /// <summary>Opens the not-enough-milk popup; only its own buttons stay active.</summary>
    public void ShowNotEnoughMilkPopup()
    {
        DisableSet(ButtonSets.LEVEL_SELECT_MAIN);
        DisableSet(ButtonSets.LEVEL_SELECT_WORLD1);
        DisableSet(ButtonSets.LEVEL_SELECT_WORLD2);
        DisableSet(ButtonSets.LEVEL_SELECT_CONFIRM_MILK_POPUP);
        EnableSet(ButtonSets.LEVEL_SELECT_NOT_ENOUGH_MILK_POPUP);
        _popupContainer!.SetActive(true);
    }

    /// <summary>Shows the error screen with the message; its button reloads the screen.</summary>
    public void ShowErrorScreen(string errorMessage)
    {
        EnableSet(ButtonSets.ERROR_BUTTON);
        _errorScreen!.GetComponentInChildren<UIText>(includeHidden: true)!.text = ERROR_PREFIX + errorMessage;
        _errorScreen.SetActive(true);
    }
}
