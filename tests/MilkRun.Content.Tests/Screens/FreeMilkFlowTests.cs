/*
 * Follows the free milk offer on the level select screen from its button through the wait for an
 * advert to the reward, the reload or the error screen. Confirming brings a screen to the open
 * confirmation; a test then sets how the test advert service behaves, or has it deliver an outcome
 * or error directly, and steps the engine so the screen can react. StoredMilk reads the result
 * back from storage. SaveData is static, so these tests share a collection and do not run at the
 * same time.
 */
using MilkRun.Engine;
using MilkRun.Game.Controls;
using MilkRun.Game.Platform;
using MilkRun.Game.Milk;
using MilkRun.Game.Saves;

namespace MilkRun.Content.Tests.Screens;

[Collection("SaveData")]
public class FreeMilkFlowTests
{
    /// <summary>
    /// The milk is saved before the screen opens, so the screen starts with it. The 0.3 seconds
    /// after the tap let the popup's buttons become active, which the tests that tap next rely on.
    /// The caller owns the returned host and must dispose it.
    /// </summary>
    private static ScreenHost Confirming(float milk = 3)
    {
        var screen = new ScreenHost();
        screen.Saved(milk);
        screen.Open("LevelSelect").Settle();
        screen.Tap("FreeMilkButton");
        screen.host.StepSeconds(0.3f);
        return screen;
    }

    /// <summary>
    /// Clears the milk in memory before loading, so a fill that was never stored would be noticed.
    /// </summary>
    private static float StoredMilk()
    {
        SaveData.milkData = null;
        SaveData.Load();
        return SaveData.milkData!.CurrentMilk;
    }

    [Fact]
    public void The_free_milk_button_opens_the_confirmation_with_only_its_set_active()
    {
        using var screen = Confirming();
        var c = screen.LevelSelect;

        Assert.Contains("Free Milk Button Pressed, showing confirm popup", screen.Log);
        Assert.True(screen.Object("FreeMilkPopup").activeSelf);
        Assert.True(screen.SetActive(c, ButtonSets.LEVEL_SELECT_CONFIRM_MILK_POPUP));
        Assert.False(screen.SetActive(c, ButtonSets.LEVEL_SELECT_WORLD1));
        // The free milk button is excepted, so this says nothing about its own state; the other
        // buttons of the main set must be off while the popup is open.
        Assert.DoesNotContain(c.buttonSets[ButtonSets.LEVEL_SELECT_MAIN], b => b is not FreeMilkButton && b.isButtonActive);
    }

    [Fact]
    public void The_screen_registers_its_listener_and_initialises_the_service_with_the_game_id_in_test_mode()
    {
        using var screen = new ScreenHost();
        // The id is static and is read as the screen opens, so it is set first and put back in the
        // finally block, where a failed assertion cannot leave it to later tests.
        AdvertIds.Use("game-42");
        try
        {
            screen.Open("LevelSelect");
            Assert.Equal(1, screen.adverts.ListenerCount);
            Assert.Equal([("game-42", true)], screen.adverts.initializations);
        }
        finally
        {
            AdvertIds.Use("");
        }
    }

    [Fact]
    public void Waiting_for_an_advert_logs_once_then_asks_every_quarter_second_until_it_is_ready()
    {
        using var screen = Confirming();
        // Set before the tap; with an advert ready the screen would show it at once and never
        // wait.
        screen.adverts.isReady = false;

        screen.Tap("WatchAdvertButton");
        Assert.Contains("Free Milk Confirmed Button Pressed", screen.Log);
        Assert.True(screen.Object("LoadingScreen").activeSelf);
        Assert.All(screen.LevelSelect.buttons, b => Assert.False(b.isButtonActive));
        screen.host.StepSeconds(1f);

        Assert.Single(screen.Log, "Waiting for Advert");
        int asked = screen.Log.Count(l => l == "Not Ready for Advert");
        // One second holds four waits of a quarter second, and the ask at the start makes about
        // five; the range allows one more or less for how frames fall.
        Assert.InRange(asked, 4, 6);
        Assert.Empty(screen.adverts.shown);

        screen.adverts.isReady = true;
        // Slightly longer than a quarter second, so at least one more ask falls within it and
        // finds the advert ready.
        screen.host.StepSeconds(0.3f);
        Assert.Contains("Showing Advert", screen.Log);
        Assert.Equal(["FreeMilk"], screen.adverts.shown);
    }

    /// <summary>
    /// Starting from 3 milk, a failed video fills up to 100 just as a finished one does; only
    /// skipping leaves the 3. Each outcome also logs at its own level.
    /// </summary>
    [Theory]
    [InlineData(AdOutcome.Finished, 100f, "AdvertFinished give Milk", LogLevel.Information)]
    [InlineData(AdOutcome.Failed, 100f, "Video failed to show", LogLevel.Error)]
    [InlineData(AdOutcome.Skipped, 3f, "The player skipped the video - DO NOT REWARD!", LogLevel.Warning)]
    public void Each_outcome_fills_the_milk_or_not_and_reloads_the_screen(AdOutcome outcome, float milk, string line, LogLevel level)
    {
        using var screen = Confirming(milk: 3);
        screen.adverts.outcome = outcome;
        // The reloaded screen has the same name, so the old scene object is kept to show that a
        // new one took its place.
        var before = screen.Scene;

        screen.Tap("WatchAdvertButton");
        screen.host.Step(3);

        Assert.Contains(line, screen.host.Log.TextsAt(level));
        Assert.Equal(milk == 100f, screen.Log.Contains("Filling Milk"));
        Assert.Equal("LevelSelect", screen.SceneName);
        Assert.NotSame(before, screen.Scene);
        Assert.Equal(milk, StoredMilk());
    }

    [Fact]
    public void Another_outcome_value_changes_nothing()
    {
        using var screen = Confirming();
        var before = screen.Scene;
        // The cast makes a value that is none of the three outcomes tested above; it must neither
        // fill the milk nor reload.
        screen.adverts.DeliverFinish("FreeMilk", (AdOutcome)7);
        screen.host.Step();
        Assert.Same(before, screen.Scene);
        Assert.DoesNotContain("Filling Milk", screen.Log);
    }

    /// <summary>The save files' log, failing once when the milk is filled, so the outcome's handling raises an error.</summary>
    private sealed class FailsOnceAtFill(ILog inner) : ILog
    {
        /// <summary>
        /// Once set it stays set, so the first fill fails and a second one goes through.
        /// </summary>
        private bool _failed;

        public void Info(string text)
        {
            if (text == "Filling Milk" && !_failed)
            {
                // Set before the throw, otherwise the repeated fill would fail as well.
                _failed = true;
                throw new InvalidOperationException("disk on fire");
            }
            inner.Info(text);
        }

        public void Warning(string text) => inner.Warning(text);
        public void Error(string text) => inner.Error(text);
        public void DebugLine(System.Numerics.Vector3 from, System.Numerics.Vector3 to, Color color) => inner.DebugLine(from, to, color);
    }

    [Fact]
    public void An_error_while_handling_the_outcome_still_fills_the_milk_but_loads_no_scene()
    {
        using var screen = Confirming(milk: 3);
        var before = screen.Scene;
        var engine = screen.host.Engine;
        // Swapped in only after the screen is open, so the failure can hit nothing but the fill.
        // The data folder stays the engine's own, so StoredMilk still reads the same saves.
        SaveData.Host = new SaveHost(engine.DataFolder, new FailsOnceAtFill(engine.Log), screen.Clock);

        screen.adverts.DeliverFinish("FreeMilk", AdOutcome.Finished);
        screen.host.Step();

        Assert.Contains("Error processing advert disk on fire", screen.host.Log.TextsAt(LogLevel.Error));
        Assert.Contains("an error occurred processing ad", screen.host.Log.TextsAt(LogLevel.Warning));
        Assert.Same(before, screen.Scene);
        // The first fill was broken off by the exception, so the 100 comes from the one made while
        // handling the error.
        Assert.Equal(100f, StoredMilk());
    }

    /// <summary>
    /// Unlike an error in handling the outcome, which stays on the same scene, an error in showing
    /// the advert goes on to reload the screen.
    /// </summary>
    [Fact]
    public void An_error_while_showing_still_fills_the_milk_and_reloads_the_screen()
    {
        using var screen = Confirming();
        screen.adverts.showFailure = "no video";

        screen.Tap("WatchAdvertButton");

        Assert.Contains("Error processing advert", screen.host.Log.TextsAt(LogLevel.Error));
        Assert.Equal("LevelSelect", screen.SceneName);
        Assert.Equal(100f, StoredMilk());
    }

    [Fact]
    public void A_service_error_goes_to_the_error_screen_with_the_callback_s_name_in_front()
    {
        using var screen = Confirming();
        // Keeps the screen waiting, so the service's error arrives while the loading screen is
        // still up; that screen stays active next to the error screen.
        screen.adverts.isReady = false;
        screen.Tap("WatchAdvertButton");

        screen.adverts.ReportError("network down");
        screen.host.Step(2);

        Assert.True(screen.Object("ErrorScreen").activeSelf);
        Assert.Equal("Unexpected Error - OnAdsDidError - network down", screen.Component<Engine.UI.UIText>("ErrorText").text);
        Assert.True(screen.Object("LoadingScreen").activeSelf);
        Assert.True(screen.SetActive(screen.LevelSelect, ButtonSets.ERROR_BUTTON));
    }

    [Fact]
    public void A_wait_that_never_ends_gives_up_with_the_error_screen()
    {
        using var screen = Confirming();
        screen.adverts.isReady = false;

        screen.Tap("WatchAdvertButton");
        // Long enough to pass the screen's own limit on waiting. The test fixes only that the
        // limit lies within these 21 seconds, not its exact value.
        screen.host.StepSeconds(21f);

        Assert.True(screen.Object("ErrorScreen").activeSelf);
        Assert.StartsWith("Unexpected Error - No advert", screen.Component<Engine.UI.UIText>("ErrorText").text);
    }

    [Fact]
    public void Listeners_of_screens_that_have_ended_are_dropped()
    {
        using var screen = Confirming();
        screen.Tap("WatchAdvertButton");
        screen.host.Step(3);
        Assert.Equal("LevelSelect", screen.SceneName);
        screen.host.Step();

        // The reloaded screen registered its own; the old one's is gone at the next delivery.
        screen.adverts.DeliverFinish("FreeMilk", (AdOutcome)7);
        // The outcome 7 is delivered because it has no effect on the screen: a real one would
        // reload it and register yet another listener, which would blur the count.
        Assert.Equal(1, screen.adverts.ListenerCount);
    }
}
