using MilkRun.Content.Solving;
using MilkRun.Content.Tests.Recordings;
using MilkRun.Content.Tests.Solving;
using MilkRun.Engine;
using MilkRun.Game.Characters;
using MilkRun.Game.LevelEnd;

namespace MilkRun.Content.Tests.Screens;

/// <summary>
/// The menu pauses and resumes the level at one point of a step, whichever way it is pressed: in no step may the
/// characters run while the level timer stands, or the other way round.
/// </summary>
[Collection("SaveData")]
public class MenuPauseStepTests
{
    private const int PressAt = 30, ReleaseAt = 60, Steps = 90;

    /// <summary>Level 3's zombie patrols from the start: it moves in every step the level runs.</summary>
    private static LevelSimulation Level() => new(ShippedRecordings.Level("Level3"));

    // Presses the menu button at a step, the way a player's input reaches it.
    private static void Press(LevelSimulation sim, string way)
    {
        var scene = sim.Engine.ActiveScene;
        var menu = scene.FindObjectOfType<MenuButton>()!;
        switch (way)
        {
            case "touch":
                sim.Engine.Input.SubmitTouch(new Touch(3, TouchPhase.Began, new(menu.xStart + 2, menu.yStart + 2)));
                break;
            case "Escape":
                sim.Engine.Input.SubmitKeyDown(Key.Escape);
                break;
            case "click":
                sim.Engine.Post(menu.ActivateButton);
                break;
            case "lost focus":
                if (!menu.isMenuDisplaying)
                    MenuShortcut.FocusLost(scene);
                else
                    sim.Engine.Post(menu.ActivateButton);
                break;
        }
    }

    private static void Lift(LevelSimulation sim)
    {
        var menu = sim.Engine.ActiveScene.FindObjectOfType<MenuButton>()!;
        sim.Engine.Input.SubmitTouch(new Touch(3, TouchPhase.Ended, new(menu.xStart + 2, menu.yStart + 2)));
    }

    [Theory]
    [InlineData("touch", "touch")]
    [InlineData("Escape", "Escape")]
    [InlineData("click", "click")]
    [InlineData("lost focus", "click")]
    [InlineData("touch", "Escape")]
    [InlineData("Escape", "click")]
    [InlineData("click", "touch")]
    public void The_characters_and_the_timer_see_the_same_pause_in_every_step(string open, string close)
    {
        using var saves = new QuietSaves();
        var sim = Level();
        sim.Step(); // the pieces' start steps
        var zombie = sim.World.movingObjects.OfType<ZombieController>().First();
        var mismatches = new List<string>();
        int paused = 0;
        for (int step = 1; step < Steps; step++)
        {
            if (step == PressAt)
                Press(sim, open);
            if (step == ReleaseAt)
                Press(sim, close);
            if ((step == PressAt + 1 && open == "touch") || (step == ReleaseAt + 1 && close == "touch"))
                Lift(sim);
            var before = zombie.transform.position;
            float timer = sim.World.timer;
            sim.Step();
            bool moved = zombie.transform.position != before, counted = sim.World.timer != timer;
            if (moved != counted)
                mismatches.Add($"step {step}: the zombie {(moved ? "moved" : "stood")}, the timer {(counted ? "counted" : "stood")}");
            if (sim.World.isGamePaused)
                paused++;
        }
        Assert.Empty(mismatches);
        // A press during a step pauses from the next; a lost focus comes between steps, so its next is the one it precedes.
        Assert.Equal(ReleaseAt - PressAt + (open == "lost focus" ? 1 : 0), paused);
        Assert.False(sim.World.isGamePaused);
    }

    [Fact]
    public void The_menu_shows_at_once_and_the_level_pauses_from_the_next_step()
    {
        using var saves = new QuietSaves();
        var sim = Level();
        sim.Step(); // the menu button's start step
        var menu = sim.Engine.ActiveScene.FindObjectOfType<MenuButton>()!;
        menu.ActivateButton();
        Assert.True(menu._menuPopup!.activeSelf);
        Assert.False(sim.World.isGamePaused);
        Assert.True(sim.World.isPauseRequested);
        sim.Step();
        Assert.True(sim.World.isGamePaused);
    }

    [Fact]
    public void Opening_and_closing_within_one_step_never_pauses_the_level()
    {
        using var saves = new QuietSaves();
        var sim = Level();
        float lastTimer = -1;
        for (int step = 0; step < Steps; step++)
        {
            // Opened by Escape after the characters, closed by a click among the callbacks, every step.
            if (step > 0)
            {
                Press(sim, "Escape");
                Press(sim, "click");
            }
            sim.Step();
            Assert.False(sim.World.isGamePaused, $"step {step}");
            Assert.True(sim.World.timer > lastTimer, $"step {step}");
            lastTimer = sim.World.timer;
        }
    }
}
