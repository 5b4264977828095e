/*
 * Plays the Demo level without a window and records the sound names that FeedbackEffects asks for.
 * Demo() loads the level and Step() runs it; each test then changes the game's state directly and
 * compares the whole list, so an extra or repeated sound fails too. The class shares the
 * "SaveData" collection, whose tests xUnit does not run in parallel with each other.
 */
using MilkRun.Desktop.Rendering;
using MilkRun.Engine;
using MilkRun.Engine.Hosting;
using MilkRun.Game.Characters;
using MilkRun.Game.World;

namespace MilkRun.Desktop.Tests;

/// <summary>The moments the desktop marks with a sound and a sight, read from the Demo level's state.</summary>
[Collection("SaveData")]
public class FeedbackEffectsTests
{
    /// <summary>
    /// Skip.If ends the test by throwing, which only a SkippableFact reports as skipped, so callers
    /// need that attribute.
    /// </summary>
    private static (HeadlessHost host, FeedbackEffects effects, List<string> played) Demo()
    {
        var contentRoot = ContentLocator.FindContentRoot(Path.GetDirectoryName(DesktopProcess.ProgramPath()));
        Skip.If(contentRoot is null, "no content folder");
        var registry = new SceneRegistry();
        var log = new Log();
        ContentScenes.Register(registry, contentRoot, log);
        Skip.If(!registry.Contains("Demo"), "the content has no \"Demo\" level");
        var data = Path.Combine(Path.GetTempPath(), $"milkrun-effects-{Guid.NewGuid():N}");
        var host = new HeadlessHost(new EngineOptions { Scenes = registry, RandomSeed = 1, DataFolder = new DataFolder(data), Log = log }, 1f / 60f);
        ContentScenes.ConnectSaveData(host.Engine);
        host.Engine.LoadSceneNow("Demo");
        var effects = new FeedbackEffects();
        var played = new List<string>();
        // These frames let the effects see the level's starting state before a test changes it.
        Step(host, effects, played, 5);
        return (host, effects, played);
    }

    private static void Step(HeadlessHost host, FeedbackEffects effects, List<string> played, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            // The host steps first, so the effects read the state that this frame has left.
            host.Step();
            effects.Update(host.Scene, 1f / 60f, played.Add);
        }
    }

    [SkippableFact]
    public void A_level_starting_makes_no_sound_and_a_button_sounds_once_with_its_blocks_moving_once()
    {
        var (host, effects, played) = Demo();
        Assert.Empty(played);

        host.Scene.FindObjectsOfType<PuzzleToggleButton>().Single().TurnButtonOn();
        // 120 frames at 1/60 s are two seconds, in which a repeated sound would show up in the
        // list.
        Step(host, effects, played, 120);

        Assert.Equal(["button-press", "block-move"], played);
    }

    [SkippableFact]
    public void The_baby_caught_cries_and_a_level_lost_is_no_win()
    {
        var (host, effects, played) = Demo();
        host.Scene.Find("Baby")!.GetComponent<BabyController>()!.Kill();
        Step(host, effects, played, 30);

        // The exact list also proves that no "level-win" follows the cry.
        Assert.Equal(["baby-cry"], played);
    }

    [SkippableFact]
    public void The_level_over_with_the_baby_alive_chimes_once()
    {
        var (host, effects, played) = Demo();
        // The baby has not been killed here, so the end of the level counts as a win.
        WorldController.Find(host.Scene).isGameOver = true;
        Step(host, effects, played, 30);

        Assert.Equal(["level-win"], played);
    }
}
