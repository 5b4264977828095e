using System.Text;
using MilkRun.Content;
using MilkRun.Content.Levels;
using MilkRun.Desktop.Online;
using MilkRun.Desktop.Sharing;
using MilkRun.Engine;
using MilkRun.Engine.UI;
using MilkRun.Game.World;
using MilkRun.Server.Tests;

namespace MilkRun.Desktop.Tests.Sharing;

/// <summary>A shared level plays to the server's star limits, not the file's: the win popup shows them.</summary>
[Collection("SaveData")]
public sealed class SharedStarsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("milkrun-shared-stars-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    // the server's limits in hundredths (the file says 30, 15 and 8 s), the popup's limits
    [InlineData(2000, 1000, 400, "20 10 4")]
    [InlineData(3050, 1500, 825, "30.5 15 8.25")]
    [InlineData(0, 0, 0, "30 15 8")] // a level kept here, listed without a server: the file's
    [InlineData(400, 1000, 2000, "30 15 8")] // limits out of order are no limits to play to
    public void The_popup_shows_the_server_s_limits_where_it_gave_them(long star1, long star2, long star3, string shown)
    {
        var level = LevelReader.Read(Encoding.UTF8.GetString(SharedLevelFixtures.Corridor()), "shared.level");
        var info = new SharedLevelInfo("id", "id", "Corridor", "", "Ann", level.Width, level.Height, "proved by search", 203,
            star1, star2, star3, 0, 0, "published", "shared.id", null, 0);
        var registry = new SceneRegistry();
        registry.Register("Shared:id", s =>
        {
            LevelBuilder.Build(s, level, practice: true);
            SharedStars.Apply(WorldController.Find(s), info);
        });
        var engine = new Engine.Engine(new EngineOptions { Scenes = registry, RandomSeed = 1, DataFolder = new DataFolder(_folder) });
        ContentScenes.ConnectSaveData(engine);

        engine.LoadSceneNow("Shared:id");
        engine.Tick(1 / 60f);
        // The popup starts when a win first shows it, and writes its limits then.
        engine.ActiveScene.Find("EndGamePopup")!.SetActive(true);
        engine.Tick(1 / 60f);

        var texts = Enumerable.Range(1, 3).Select(n => engine.ActiveScene.Find("StarText" + n)!.GetComponent<UIText>()!.text);
        Assert.Equal(shown, string.Join(' ', texts));
        var world = WorldController.Find(engine.ActiveScene);
        Assert.Equal(shown, string.Join(' ', new[] { world._1StarTimer, world._2StarTimer, world._3StarTimer }.Select(Game.Controls.FloatText.Format)));
    }
}
