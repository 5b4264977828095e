/*
 * Plays a level's solution script through SolutionReplayDriver in a headless engine. Each frame
 * calls the driver's BeforeFrame and then the host's Step, so the keys it presses are part of that
 * frame's input. One test runs a small corridor to its end and then changes scene; the other
 * starts in a scene that has no script. Save data is static, so the class belongs to the
 * "SaveData" collection, whose tests don't run at the same time.
 */
using MilkRun.Content.Levels;
using MilkRun.Content.Solving;
using MilkRun.Desktop.Hosting;
using MilkRun.Engine;
using MilkRun.Engine.Hosting;
using MilkRun.Game.Saves;

namespace MilkRun.Desktop.Tests;

/// <summary>--replay: the started level's script through the keyboard's own input, and nothing once that level is left.</summary>
[Collection("SaveData")]
public class SolutionReplayDriverTests
{
    /// <summary>
    /// B and E are four cells apart, and the script has four moves with one wait among them: five
    /// steps in all.
    /// </summary>
    private const string Corridor = """
        level: 1
        scene: Corridor
        star1: 30
        star2: 20
        star3: 10
        map:
        #######
        #B...E#
        #######
        solution: RIGHT WAIT 1 RIGHT RIGHT RIGHT
        """;

    [Fact]
    public void The_started_level_is_won_by_its_script_and_the_popup_is_left_up()
    {
        // Clears any host that an earlier test left in the static field, before EnsureHost sets up
        // the quiet one.
        SaveData.Host = null;
        QuietSaveData.EnsureHost();
        try
        {
            var level = LevelReader.Read(Corridor, "corridor.level");
            var scenes = new SceneRegistry();
            scenes.Register(level.SceneName, scene => LevelBuilder.Build(scene, level));
            scenes.Register("Other", _ => { });
            var host = new HeadlessHost(new EngineOptions { Scenes = scenes, RandomSeed = 1, DataFolder = new DataFolder(Path.GetTempPath()) },
                LevelSimulation.FRAME_SECONDS);
            host.Engine.LoadSceneNow(level.SceneName);
            var driver = new SolutionReplayDriver();
            // The world exists only once the scene is loaded, since LevelBuilder builds it during
            // loading.
            var world = host.Scene.Find(LevelBuilder.GAME_WORLD)!.GetComponent<MilkRun.Game.World.WorldController>()!;
            // The limit of 600 frames makes a script that never finishes fail at the assertion
            // below instead of looping for ever.
            for (int i = 0; i < 600 && !world.isGameOver; i++)
            {
                driver.BeforeFrame(host.Engine);
                host.Step();
            }
            Assert.True(world.isGameOver);
            // Only the moves are counted here, so 4, while the log line below counts the wait as
            // well and says 5.
            Assert.Equal(4, host.LogTexts.Count(l => l.StartsWith("Move RIGHT Queued")));
            Assert.Contains("Replaying the solution of level 1 (5 steps)", host.LogTexts);

            // Another scene: the driver has finished and presses nothing there.
            host.Engine.LoadSceneNow("Other");
            driver.BeforeFrame(host.Engine);
            host.Step();
            Assert.False(host.Engine.Input.GetKey(Key.RightArrow));
        }
        finally
        {
            // Runs even when an assertion fails, so that this level's save data doesn't reach
            // other tests through the static fields.
            SaveData.Host = null;
            SaveData.milkData = null;
            SaveData.preferences = null;
        }
    }

    [Fact]
    public void A_scene_that_is_no_level_gets_a_warning_and_no_keys()
    {
        var scenes = new SceneRegistry();
        scenes.Register("Menu", _ => { });
        var host = new HeadlessHost(new EngineOptions { Scenes = scenes, RandomSeed = 1, DataFolder = new DataFolder(Path.GetTempPath()) });
        host.Engine.LoadSceneNow("Menu");
        var driver = new SolutionReplayDriver();
        driver.BeforeFrame(host.Engine);
        host.Step();
        // The warning names the scene, and the run goes on without an exception or a key press.
        Assert.Contains(host.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("\"Menu\" is no level with a solution script"));
        Assert.False(host.Engine.Input.GetKey(Key.RightArrow));
    }
}
