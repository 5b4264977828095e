using MilkRun.Content.Levels;
using MilkRun.Content.Screens;
using MilkRun.Engine;
using MilkRun.Engine.Hosting;
using MilkRun.Engine.UI;
using MilkRun.Game.Controls;
using MilkRun.Game.Platform;
using MilkRun.Game.LevelSelect;
using MilkRun.Game.Saves;

namespace MilkRun.Content.Tests.Screens;

/// <summary>
/// The intro and level-select screens as the content builds them, in a headless engine with scripted outside
/// services, a manual clock and save files in a fresh folder. Frames last 0.05 s.
/// </summary>
public sealed class ScreenHost : IDisposable
{
    public const float FRAME = 0.05f;

    private readonly string _data;

    public ScreenHost(IReadOnlyList<LevelFile>? levels = null, bool signedIn = false, int screenWidth = 1280, int screenHeight = 720)
    {
        _data = Directory.CreateTempSubdirectory("milkrun-screens-").FullName;
        var registry = new SceneRegistry();
        var list = levels ?? [Level(1, "L1"), Level(2, "L2")];
        registry.Register(IntroScreen.SCENE_NAME, scene => IntroScreen.Build(scene));
        registry.Register(LevelSelectScreen.SCENE_NAME, scene => LevelSelectScreen.Build(scene, list));
        registry.Register(OwnLevelsScreen.SCENE_NAME, scene => OwnLevelsScreen.Build(scene));
        // The desktop fills this scene with its own screen; here it only has to load.
        registry.Register(SharedLevelsEntry.SCENE_NAME, scene => scene.CreateObject("SharedLevelsStandIn"));
        foreach (var level in list)
            registry.Register(level.SceneName, scene => scene.CreateObject("LevelStandIn"));
        host = new HeadlessHost(new EngineOptions
        {
            Scenes = registry,
            RandomSeed = 1,
            DataFolder = new DataFolder(_data),
            Clock = Clock,
            ScreenWidth = screenWidth,
            ScreenHeight = screenHeight,
        }, FRAME);
        FreshSaveData.Use(new SaveHost(host.Engine.DataFolder, host.Engine.Log, Clock));
        client = ScriptedGameServicesClient.RegisterOn(host.Engine, signedIn);
        adverts = ScriptedAdvertService.RegisterOn(host.Engine);
    }

    public readonly HeadlessHost host;
    public readonly ScriptedGameServicesClient client;
    public readonly ScriptedAdvertService adverts;
    public ManualClock Clock { get; } = new(new DateTime(2025, 6, 1, 9, 30, 0, DateTimeKind.Local));

    public Scene Scene => host.Scene;
    public string SceneName => host.Engine.ActiveSceneName;
    public List<string> Log => host.LogTexts.ToList();

    /// <summary>A level file with the given limits and cost.</summary>
    public static LevelFile Level(int index, string scene, float star1 = 45, float star2 = 30, float star3 = 20, float milk = 10) =>
        new() { LevelIndex = index, SceneName = scene, Star1Seconds = star1, Star2Seconds = star2, Star3Seconds = star3, MilkCost = milk };

    /// <summary>Saved records as if earlier runs had left them on disk.</summary>
    public void Saved(float milk, params (int level, float best)[] records)
    {
        SaveData.levels = records.ToDictionary(r => r.level, r => new LevelData { LevelName = "L" + r.level, BestTime = r.best });
        SaveData.milkData = new MilkData { CurrentMilk = milk, MaxMilk = 100, lastMilkUpdate = Clock.Now };
        SaveData.preferences = new Preferences();
        SaveData.Save();
    }

    /// <summary>Loads a screen and runs its first frame.</summary>
    public ScreenHost Open(string sceneName)
    {
        host.Engine.LoadSceneNow(sceneName);
        host.Step();
        return this;
    }

    /// <summary>Runs past the level-select screen's start-up wait.</summary>
    public ScreenHost Settle()
    {
        host.StepSeconds(1.1f);
        return this;
    }

    public SceneObject Object(string name) => Scene.Find(name) ?? throw new InvalidOperationException("no object " + name);

    public T Component<T>(string objectName) where T : class => Object(objectName).GetComponent<T>()!;

    public LevelSelectController LevelSelect => Component<LevelSelectController>(LevelSelectScreen.CONTROLLER);

    /// <summary>A finger lands on the middle of a button and lifts in the next frame.</summary>
    public void Tap(string objectName)
    {
        var b = Component<MobileButton>(objectName);
        float x = (b.xStart + b.xEnd) / 2, y = (b.yStart + b.yEnd) / 2;
        host.Touch(0, TouchPhase.Began, x, y);
        host.Step();
        host.Touch(0, TouchPhase.Ended, x, y);
        host.Step();
    }

    /// <summary>A mouse click through the object's click component, as the desktop delivers it.</summary>
    public void Click(string objectName)
    {
        Component<UIClick>(objectName).Click();
        host.Step();
    }

    /// <summary>Whether every registered button of the set is active (false when the set has none).</summary>
    public bool SetActive(MobileButtonController controller, ButtonSets set) =>
        controller.buttonSets.TryGetValue(set, out var list) && list.Count > 0 && list.All(b => b.isButtonActive);

    public void Dispose()
    {
        FreshSaveData.Use(null);
        Directory.Delete(_data, recursive: true);
    }

    /// <summary>Keys as a player presses them, one after another: a popup that one of them opens is up long enough to take the next.</summary>
    public static void Press(Engine.Hosting.HeadlessHost host, string keys)
    {
        foreach (var name in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            host.StepSeconds(UIModal.KEYS_IGNORED_SECONDS);
            foreach (var part in name.Split('+'))
                host.PressKey(Enum.Parse<Key>(part));
            host.Step();
        }
    }

    /// <summary>A screen as a player meets it, ready for keys: the intro (and its popup), the level select in several states and its popups, My levels.</summary>
    public static ScreenHost AsMet(string which, bool signedIn = false, int width = 1280, int height = 720)
    {
        var screen = new ScreenHost([Level(1, "L1", milk: 10), Level(2, "L2", milk: 10), Level(6, "L6", milk: 10)], signedIn, width, height);
        switch (which)
        {
            case "intro":
                screen.client.signInSucceeds = signedIn;
                screen.Open("Intro");
                screen.host.Step(3);
                break;
            case "intro popup":
                screen.client.signInSucceeds = signedIn;
                screen.Open("Intro");
                screen.host.Step(3);
                screen.Click("StartButton");
                break;
            case "level select":
                screen.Saved(50);
                screen.Open("LevelSelect").Settle();
                break;
            case "my levels":
                screen.Saved(50);
                screen.Open("MyLevels");
                screen.host.StepSeconds(0.5f);
                break;
            case "my levels, full":
                screen.Saved(50);
                // As many levels as the page shows, with long names.
                var folder = Path.Combine(screen.host.Engine.DataFolder.Path, OwnLevelsScreen.FOLDER);
                Directory.CreateDirectory(folder);
                var text = File.ReadAllText(Path.Combine(Levels.LevelHost.ContentRoot, "levels", "outcomes.level"));
                for (int i = 0; i < OwnLevelsScreen.MAX_SHOWN; i++)
                    File.WriteAllText(Path.Combine(folder, $"level-{i:00}.level"), text.Replace("scene: Outcomes", $"scene: A rather long level name {i}"));
                screen.Open("MyLevels");
                screen.host.StepSeconds(0.5f);
                break;
            case "level select, level 1 perfect":
                screen.Saved(50, (1, 10f));
                screen.Open("LevelSelect").Settle();
                break;
            case "level select, world 2":
                screen.Saved(50, (1, 10f), (2, 10f));
                screen.Open("LevelSelect").Settle();
                screen.Click("NextWorldButton");
                break;
            case "no milk popup":
                screen.Saved(0);
                screen.Open("LevelSelect").Settle();
                screen.Click("Level1Button");
                break;
            case "free milk popup":
                screen.Saved(0);
                screen.Open("LevelSelect").Settle();
                Press(screen.host, "DownArrow Return");
                break;
            case "quit question":
                screen.Saved(50);
                screen.Open("LevelSelect").Settle();
                Press(screen.host, "Escape");
                break;
            case "error screen":
                screen.Saved(50);
                screen.Open("LevelSelect").Settle();
                screen.LevelSelect.ShowErrorScreen("the test");
                screen.host.Step();
                break;
            default:
                throw new ArgumentException(which);
        }
        return screen;
    }
}
