/*
 * Exercises the menu inside a running level: how it opens and closes by tap, by Escape and when
 * the window loses focus, what it pauses, and what its buttons and switches do. Each test builds
 * an OutcomeLevel, acts through Tap, a key or a direct call, steps the host so that frames pass,
 * and reads the visible objects, button flags, log or timer. SaveData carries milk and preferences
 * across a restart, and StoredPreferences reads them back from storage to show that a switch
 * really saved.
 */
using MilkRun.Engine.UI;
using MilkRun.Content.Tests.Levels;
using MilkRun.Engine;
using MilkRun.Engine.Audio;
using MilkRun.Game.Controls;
using MilkRun.Game.LevelEnd;
using MilkRun.Game.Saves;
using MilkRun.Game.Sound;

namespace MilkRun.Content.Tests.Screens;

/// <summary>
/// SaveData is static, so these tests must not run beside others that change it; xUnit runs the
/// classes of one collection one after another.
/// </summary>
[Collection("SaveData")]
public class LevelMenuTests
{
    /// <summary>
    /// Opening the menu freezes the timer and swaps which buttons are live: the level's go off and
    /// the menu's come on. Closing does not restore earlier flags but sets the level's buttons
    /// active.
    /// </summary>
    [Fact]
    public void The_menu_pauses_the_timer_and_closing_it_makes_the_level_buttons_active_whatever_they_were()
    {
        using var level = new OutcomeLevel();
        level.level.host.Step(10);
        level.Tap("MenuButton");
        Assert.True(level.Shown("MenuPopup"));
        Assert.True(level.World.isGamePaused);
        float time = level.World.timer;
        level.level.host.Step(20);
        Assert.Equal(time, level.World.timer);
        Assert.False(level.Button<ZoomButtonScript>("ZoomIn").isButtonActive);
        Assert.True(level.Button<MusicButton>("MusicButton").isButtonActive);

        // Switched off by hand while the menu is open. If closing put back remembered states, or
        // skipped this button, ZoomOut would not be checked as active below.
        level.Button<ZoomButtonScript>("ZoomOut").isButtonActive = false;
        level.level.host.Step(5); // the menu button's own pause after its tap is over
        level.Tap("MenuButton");
        Assert.False(level.Shown("MenuPopup"));
        Assert.False(level.World.isGamePaused);
        Assert.True(level.Button<ZoomButtonScript>("ZoomIn").isButtonActive);
        Assert.True(level.Button<ZoomButtonScript>("ZoomOut").isButtonActive);
        Assert.True(level.Button<PlayerControlButton>("ArrowUp").isButtonActive);
        Assert.False(level.Button<MusicButton>("MusicButton").isButtonActive);
        level.level.host.Step(5);
        Assert.True(level.World.timer > time);
    }

    /// <summary>
    /// Compares a level resized after it was built with one built at the target size. The sizes
    /// cover portrait, landscape and a very flat window, because a corner position kept from the
    /// old size could fall outside the new one.
    /// </summary>
    [Theory]
    [InlineData(405, 720)]
    [InlineData(720, 1280)]
    [InlineData(1920, 1080)]
    [InlineData(1280, 400)]
    public void A_resized_window_keeps_the_menu_button_in_its_corner_as_a_level_built_at_that_size(int width, int height)
    {
        using var level = new OutcomeLevel();
        level.level.host.Engine.ResizeScreen(width, height);
        level.level.host.Step();
        var moved = level.Button<MenuButton>("MenuButton");

        using var fresh = new LevelHost("Outcomes", screenWidth: width, screenHeight: height);
        fresh.host.Step();
        var built = fresh.Scene.Find("MenuButton")!.GetComponent<MenuButton>()!;

        Assert.InRange(moved.xEnd, 0, width);
        Assert.InRange(moved.yEnd, 0, height);
        // The last argument is a number of decimal places, so the edges of the touch area may
        // differ only by what rounding to a tenth of a pixel hides.
        Assert.Equal(built.xEnd, moved.xEnd, 1);
        Assert.Equal(built.yEnd, moved.yEnd, 1);
        Assert.Equal(built.xStart, moved.xStart, 1);
        Assert.Equal(built.yStart, moved.yStart, 1);
    }

    /// <summary>
    /// 10 milk is just enough, so the first opening offers a restart. With 9.5 stored while the
    /// menu is closed, the next opening must hide the restart button, switch it off and show the
    /// warning, so the check cannot be done once at level start.
    /// </summary>
    [Fact]
    public void The_milk_is_checked_again_at_every_opening()
    {
        using var level = new OutcomeLevel(milk: 10f);
        var menu = level.Button<MenuButton>("MenuButton");
        menu.ActivateButton();
        level.level.host.Step();
        Assert.True(level.Shown("MenuRestartButton"));
        Assert.False(level.Shown("MenuNotEnoughMilk"));
        // The same call closes the open menu, which makes the next one a second opening.
        menu.ActivateButton();

        OutcomeLevel.SetStoredMilk(9.5f);
        menu.ActivateButton();
        Assert.False(level.Shown("MenuRestartButton"));
        Assert.True(level.Shown("MenuNotEnoughMilk"));
        Assert.False(level.Button<RestartButton>("MenuRestartButton").isButtonActive);
        Assert.Contains("Not enough Milk 9.5", level.Log);
    }

    /// <summary>
    /// The result says whether this call opened the menu. The second call comes before any step and
    /// must already return false; treated as a toggle, it would close the menu and let the level
    /// run on unattended.
    /// </summary>
    [Fact]
    public void Losing_focus_opens_the_menu_once_and_never_closes_it()
    {
        using var level = new OutcomeLevel();
        Assert.True(MenuShortcut.FocusLost(level.Scene));
        Assert.False(MenuShortcut.FocusLost(level.Scene));
        level.level.host.Step(3);
        Assert.True(level.Shown("MenuPopup"));
        Assert.True(level.World.isGamePaused);
        Assert.Single(level.Log, l => l == "Window left while the level runs: opening the menu");
    }

    /// <summary>
    /// With the win popup up there is no running level to pause, so the call reports false and no
    /// menu is laid over the result.
    /// </summary>
    [Fact]
    public void Losing_focus_after_the_level_ended_leaves_the_screen_alone()
    {
        using var level = new OutcomeLevel();
        level.Win(5f);
        Assert.False(MenuShortcut.FocusLost(level.Scene));
        Assert.False(level.Shown("MenuPopup"));
    }

    [Fact]
    public void Escape_opens_and_closes_the_menu_but_not_once_the_level_is_over()
    {
        using var level = new OutcomeLevel();
        var menu = level.Button<MenuButton>("MenuButton");
        level.level.host.PressKey(Key.Escape);
        level.level.host.Step();
        Assert.True(level.Shown("MenuPopup"));
        // A popup ignores keys for this long after it opens, so the second Escape has to wait the
        // span out to be heard. The defeat panel below is tested on both sides of the same wait.
        level.level.host.StepSeconds(UIModal.KEYS_IGNORED_SECONDS);
        level.level.host.PressKey(Key.Escape);
        level.level.host.Step();
        Assert.False(level.Shown("MenuPopup"));
        level.level.host.Step(); // the level goes on from the step after the press
        Assert.False(level.World.isGamePaused);

        // After a defeat Escape is the panel's way back: it leaves the level, and the menu stays shut. An Escape
        // pressed just as the baby is caught was meant for the level, and does nothing on the panel.
        level.level.Baby.Kill();
        level.level.host.PressKey(Key.Escape);
        level.level.host.Step();
        Assert.DoesNotContain("Exit Level", level.Log);
        level.level.host.StepSeconds(UIModal.KEYS_IGNORED_SECONDS);
        level.level.host.PressKey(Key.Escape);
        level.level.host.Step();
        Assert.False(menu.isMenuDisplaying);
        Assert.Contains("Exit Level", level.Log);
    }

    /// <summary>
    /// Each tap has to change three things together: the playing music, the on and off images, and
    /// the preference in storage. The second tap shows that the switch works in both directions.
    /// </summary>
    [Fact]
    public void The_music_switch_stops_and_starts_the_music_and_writes_the_preference_at_every_tap()
    {
        using var level = new OutcomeLevel();
        var music = level.World.GetComponent<AudioPlayer>()!;
        Assert.True(music.isPlaying);
        level.Tap("MenuButton");
        level.level.host.Step();
        Assert.True(level.Object("MusicButton").FindChild("OnImage")!.activeSelf);

        level.Tap("MusicButton");
        Assert.False(music.isPlaying);
        Assert.False(level.Object("MusicButton").FindChild("OnImage")!.activeSelf);
        Assert.True(level.Object("MusicButton").FindChild("OffImage")!.activeSelf);
        Assert.False(StoredPreferences().musicOn);

        // Lets a few frames pass between the two taps, so that the second is taken as a tap of its
        // own.
        level.level.host.Step(5);
        level.Tap("MusicButton");
        Assert.True(music.isPlaying);
        Assert.True(StoredPreferences().musicOn);
    }

    /// <summary>
    /// Effects have no player to ask whether they are sounding, so the stored preference and the
    /// switch's images are the evidence.
    /// </summary>
    [Fact]
    public void The_effects_switch_flips_the_preference_and_saves_it_at_every_tap()
    {
        using var level = new OutcomeLevel();
        level.Tap("MenuButton");
        level.level.host.Step();
        var effects = level.Button<MenuEffectsButton>("EffectsButton");
        Assert.True(effects.isButtonOn);

        level.Tap("EffectsButton");
        Assert.False(StoredPreferences().effectsOn);
        Assert.True(level.Object("EffectsButton").FindChild("OffImage")!.activeSelf);
        level.level.host.Step(5);
        level.Tap("EffectsButton");
        Assert.True(StoredPreferences().effectsOn);
        Assert.True(level.Object("EffectsButton").FindChild("OnImage")!.activeSelf);
        Assert.False(level.Object("EffectsButton").FindChild("OffImage")!.activeSelf);
    }

    /// <summary>
    /// The preference must outlive the level that changed it. After the restart both the music
    /// player and the switch have to take their state from it, not from a default of on.
    /// </summary>
    [Fact]
    public void A_level_restarted_after_the_music_was_switched_off_stays_quiet_and_shows_the_off_image()
    {
        using var level = new OutcomeLevel();
        level.Tap("MenuButton");
        level.level.host.Step();
        level.Tap("MusicButton");
        level.level.host.Step(5);
        level.Tap("MenuRestartButton");

        Assert.False(level.World.GetComponent<AudioPlayer>()!.isPlaying);
        level.Tap("MenuButton");
        level.level.host.Step();
        Assert.True(level.Object("MusicButton").FindChild("OffImage")!.activeSelf);
        Assert.False(level.Button<MusicButton>("MusicButton").isButtonOn);
    }

    /// <summary>
    /// Returns the preferences as they stand in storage. The static field is emptied first so that
    /// the object checked is the one Load brings in, and the game's own object is put back
    /// afterwards so the running level goes on with the instance it had.
    /// </summary>
    private static Preferences StoredPreferences()
    {
        var inMemory = SaveData.preferences;
        SaveData.preferences = null;
        SaveData.Load();
        var stored = SaveData.preferences!;
        SaveData.preferences = inMemory;
        return stored;
    }
}
