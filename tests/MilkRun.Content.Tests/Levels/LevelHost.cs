using MilkRun.Engine;
using MilkRun.Engine.Hosting;
using MilkRun.Game.Characters;
using MilkRun.Game.World;
using MilkRun.Game.Saves;

namespace MilkRun.Content.Tests.Levels;

/// <summary>A test level loaded from its file into a headless engine, with save data in a fresh folder.</summary>
public sealed class LevelHost : IDisposable
{
    /// <summary>The test levels, laid out as a content root.</summary>
    public static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "TestContent");

    public LevelHost(string sceneName, float frameSeconds = 0.05f, string? contentRoot = null, int screenWidth = 1280, int screenHeight = 720)
    {
        _data = Directory.CreateTempSubdirectory("milkrun-level-").FullName;
        var registry = new SceneRegistry();
        Assert.Empty(GameScenes.Register(registry, contentRoot ?? ContentRoot));
        host = new HeadlessHost(new EngineOptions
        {
            Scenes = registry, RandomSeed = 1, DataFolder = new DataFolder(_data), ScreenWidth = screenWidth, ScreenHeight = screenHeight,
        }, frameSeconds);
        FreshSaveData.Use(new SaveHost(host.Engine.DataFolder, host.Engine.Log, host.Engine.Clock));
        host.Engine.LoadSceneNow(sceneName);
    }

    private readonly string _data;
    public readonly HeadlessHost host;

    public Scene Scene => host.Scene;
    public WorldController World => Scene.Find("GameWorld")!.GetComponent<WorldController>()!;
    public BabyController Baby => Scene.Find("Baby")!.GetComponent<BabyController>()!;
    public List<string> Log => host.LogTexts.ToList();

    /// <summary>Queues one move and runs frames until the baby has no move left.</summary>
    public void Move(string direction)
    {
        Baby.MoveDirection(direction);
        Assert.True(host.StepUntil(() => Baby.queuedMoveActions.Count == 0, 200), $"the move {direction} never ended");
    }

    public (int x, int y) BabySquare => (Baby.currentLocationX, Baby.currentLocationY);

    public void Dispose()
    {
        FreshSaveData.Use(null);
        Directory.Delete(_data, recursive: true);
    }
}
