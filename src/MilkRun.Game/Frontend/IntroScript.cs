using MilkRun.Engine;
using MilkRun.Game.Controls;
using MilkRun.Game.LevelSelect;
using MilkRun.Game.Platform;
using MilkRun.Game.Saves;

namespace MilkRun.Game.Frontend;

/// <summary>
/// The intro screen's controller: loads the save files, prepares the game-services client, signs the player in
/// silently, and leads on to the level-select screen by its buttons or by Space and Return.
/// </summary>
/// <remarks>
/// It does not run the base controller's start step: its canvas is set by the scene, it has no camera and no
/// drag zone, and no touch scrolls.
/// </remarks>
public class IntroScript : MobileButtonController, IAsksBeforeQuitting
{
    public const string LEVEL_SELECT_SCENE = "LevelSelect";

    /// <summary>Shown just before the level-select scene is loaded.</summary>
    public SceneObject? loadingScreen;

    /// <summary>Shown while a sign-in is in progress.</summary>
    public SceneObject? loadingGoogleText;

    public SceneObject? loginButton;
    public SceneObject? startButton;

    /// <summary>Says who is signed in, once someone is; hidden before.</summary>
    public SceneObject? signedInText;

    /// <summary>The question Escape asks before the game quits; null quits at once.</summary>
    public QuitConfirmation? _quitConfirmation;

    protected override void Start()
    {
        // Space and Return lead on from the intro until the player moves the focus: from then on they press the
        // focused button, as on every other screen.
        Scene.focus.screenTakesSpaceAndReturn = true;
        Scene.focus.screenBack = AskToQuit;
        DisableSet(ButtonSets.INTRO_LOGIN_POPUP);
        DisableSet(ButtonSets.INTRO_MAIN);
        SaveData.Load();
        foreach (var (key, record) in SaveData.levels)
            Log.Info("Key: " + key + " " + record);

        var client = Engine.GameServicesClient();
        var configuration = client.BuildDefaultConfiguration();
        client.DebugLogEnabled = true;
        client.InitializeInstance(configuration);
        client.Activate();
        Log.Info("Attempting Google Auto Sign In");
        client.Authenticate(SignInMode.Silent, SignInCallback);
    }

    protected override void Update()
    {
        base.Update();
        var focus = Scene.focus;
        if (focus.movedByKeys || _quitConfirmation is { isOpen: true })
        {
            focus.screenTakesSpaceAndReturn = false;
            return;
        }
        focus.screenTakesSpaceAndReturn = true;
        if (_quitConfirmation?.closedInFrame == Time.frameCount)
            return;
        if (Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.Return))
            GoToLevelSelect();
    }

    private void ShowSignedIn(string? name)
    {
        if (signedInText is null || name is null)
            return;
        signedInText.GetComponent<Engine.UI.UIText>()!.text = SignedInLine(name);
        signedInText.SetActive(true);
    }

    /// <summary>The line that names the signed-in player on the intro and the level select.</summary>
    public static string SignedInLine(string name) => "Signed in as " + name;

    /// <summary>Escape on the screen itself: asks before the game quits.</summary>
    public void AskToQuit()
    {
        if (loadingScreen is { activeSelf: true })
            return;
        if (_quitConfirmation is { } question)
            question.Open();
        else
            Engine.Quit();
    }

    /// <summary>Starts an interactive sign-in; the client may show its own screens.</summary>
    public void SignIn()
    {
        Log.Info("Attempting Google Sign In");
        DisableSet(ButtonSets.INTRO_MAIN);
        loadingGoogleText!.SetActive(true);
        loginButton!.SetActive(false);
        startButton!.SetActive(false);
        Engine.GameServicesClient().Authenticate(SignInMode.Interactive, SignInCallback);
    }

    /// <summary>The outcome of a sign-in, silent or interactive.</summary>
    public void SignInCallback(bool success)
    {
        EnableSet(ButtonSets.INTRO_MAIN);
        if (success)
        {
            Log.Info("Google Sign in Success");
            ShowSignedIn(Engine.GameServicesClient().SignedInName);
            loadingGoogleText!.SetActive(false);
            startButton!.SetActive(true);
            var p = startButton.transform.position;
            startButton.transform.position = new(Engine.Screen.width / 2, p.Y, p.Z);
        }
        else
        {
            Log.Info("Google Sign in Failed");
            loadingGoogleText!.SetActive(false);
            loginButton!.SetActive(true);
            startButton!.SetActive(true);
        }
    }

    // Whether the main buttons were on when the question came up (they are off while a sign-in runs).
    private bool _mainOnBeforeQuestion;

    void IAsksBeforeQuitting.SetScreenButtons(bool on)
    {
        if (!on)
        {
            _mainOnBeforeQuestion = buttonSets.TryGetValue(ButtonSets.INTRO_MAIN, out var main) && main.Exists(b => b.isButtonActive);
            DisableSet(ButtonSets.INTRO_MAIN);
        }
        else if (_mainOnBeforeQuestion)
        {
            EnableSet(ButtonSets.INTRO_MAIN);
        }
    }

    private void GoToLevelSelect()
    {
        loadingScreen!.SetActive(true);
        Engine.LoadScene(LEVEL_SELECT_SCENE);
    }
}
