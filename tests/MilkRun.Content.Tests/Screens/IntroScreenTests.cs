/*
 * Takes the intro screen from the sign-in it tries on opening to the level select screen, by way
 * of the start, login and popup buttons or a key. The test client decides how a sign-in ends, so
 * its settings must be in place before Open, which starts the silent attempt. The answer comes
 * through a callback some frames later, so tests step the engine before they look at the buttons.
 */
using MilkRun.Engine;
using MilkRun.Game.Controls;
using MilkRun.Game.Frontend;
using MilkRun.Game.Platform;
using MilkRun.Game.Saves;

namespace MilkRun.Content.Tests.Screens;

[Collection("SaveData")]
public class IntroScreenTests
{
    private static IntroScript Intro(ScreenHost screen) => screen.Component<IntroScript>("IntroController");

    [Fact]
    public void A_silent_sign_in_that_succeeds_centres_the_start_button_and_enables_the_main_set()
    {
        // The odd width shows how the middle is worked out: half of 721 is 360.5, and the button
        // is expected at 360, the whole number below.
        using var screen = new ScreenHost(signedIn: true, screenWidth: 721);
        screen.Open("Intro");
        Assert.True(screen.Object("SigningInText").activeSelf);
        // Gives the sign-in's callback time to arrive; until then the screen shows only that it is
        // signing in.
        screen.host.Step(3);

        var intro = Intro(screen);
        Assert.Equal([SignInMode.Silent], screen.client.signIns);
        Assert.True(screen.client.isActivated);
        Assert.True(screen.client.DebugLogEnabled);
        Assert.Contains("Google Sign in Success", screen.Log);
        Assert.False(screen.Object("SigningInText").activeSelf);
        Assert.True(screen.Object("StartButton").activeSelf);
        Assert.False(screen.Object("LoginButton").activeSelf);
        Assert.Equal(360f, screen.Object("StartButton").transform.position.X);
        Assert.True(screen.SetActive(intro, ButtonSets.INTRO_MAIN));

        screen.Tap("StartButton");
        Assert.Contains("To to Level Select", screen.Log);
        Assert.Equal("LevelSelect", screen.SceneName);
    }

    [Fact]
    public void A_silent_sign_in_that_fails_offers_both_buttons_active()
    {
        using var screen = new ScreenHost();
        screen.client.signInSucceeds = false;
        screen.Open("Intro");
        screen.host.Step(3);

        Assert.Contains("Google Sign in Failed", screen.Log);
        Assert.True(screen.Object("LoginButton").activeSelf);
        Assert.True(screen.Object("StartButton").activeSelf);
        Assert.False(screen.Object("SigningInText").activeSelf);
        Assert.True(screen.Component<MobileButton>("LoginButton").isButtonActive);
        Assert.True(screen.Component<MobileButton>("StartButton").isButtonActive);
    }

    [Fact]
    public void The_login_button_signs_in_interactively_and_success_leaves_the_start_button_alone_in_the_middle()
    {
        using var screen = new ScreenHost(screenWidth: 721);
        screen.client.signInSucceeds = false;
        screen.Open("Intro");
        screen.host.Step(3);
        // The silent attempt had to fail for the login button to appear; from here on the client
        // accepts, so the interactive attempt succeeds.
        screen.client.signInSucceeds = true;

        screen.Tap("LoginButton");
        Assert.Contains("Login Button Clicked", screen.Log);
        Assert.Contains("Attempting Google Sign In", screen.Log);
        screen.host.Step(2);

        Assert.Equal([SignInMode.Silent, SignInMode.Interactive], screen.client.signIns);
        Assert.False(screen.Object("LoginButton").activeSelf);
        Assert.True(screen.Object("StartButton").activeSelf);
        Assert.Equal(360f, screen.Object("StartButton").transform.position.X);
    }

    [Fact]
    public void Starting_without_sign_in_asks_first_back_restores_the_buttons_and_continue_goes_on_unsigned()
    {
        using var screen = new ScreenHost();
        screen.client.signInSucceeds = false;
        screen.Open("Intro");
        screen.host.Step(3);
        var intro = Intro(screen);

        screen.Tap("StartButton");
        Assert.True(screen.Object("NoLoginPopup").activeSelf);
        Assert.False(screen.SetActive(intro, ButtonSets.INTRO_MAIN));
        // The main buttons go off with the tap itself, but the popup's set is checked only after
        // one more step.
        screen.host.Step();
        Assert.True(screen.SetActive(intro, ButtonSets.INTRO_LOGIN_POPUP));

        screen.Tap("BackToLoginButton");
        Assert.False(screen.Object("NoLoginPopup").activeSelf);
        // The main set comes back after a short delay, not with the tap, so a test that taps Start
        // again must wait as here.
        screen.host.StepSeconds(0.3f);
        Assert.True(screen.SetActive(intro, ButtonSets.INTRO_MAIN));
        Assert.False(screen.SetActive(intro, ButtonSets.INTRO_LOGIN_POPUP));

        screen.Tap("StartButton");
        // The popup's buttons need the same wait before Continue can be tapped.
        screen.host.StepSeconds(0.3f);
        screen.Tap("ContinueButton");
        Assert.Equal("LevelSelect", screen.SceneName);
        Assert.False(screen.client.IsAuthenticated());
    }

    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.Return)]
    public void Space_and_return_lead_on_even_while_signing_in(Key key)
    {
        using var screen = new ScreenHost();
        // A delay far beyond the single step below keeps the sign-in unanswered, so only the key
        // can have led to the next screen.
        screen.client.callbackDelayFrames = 1000;
        screen.Open("Intro");

        screen.host.PressKey(key);
        screen.host.Step();

        Assert.Equal("LevelSelect", screen.SceneName);
    }

    [Fact]
    public void The_log_shows_one_key_line_per_saved_level_before_the_sign_in_attempt()
    {
        using var screen = new ScreenHost();
        // 12.345678 is the shortest text that reads back as the float; the log keeps seven significant digits.
        screen.Saved(50, (3, 41.5f), (1, 12f), (2, 12.345678f));
        // Empties the levels in memory after they were saved, so the logged lines must come from
        // what the screen loads.
        SaveData.levels = new();
        screen.Open("Intro");

        var log = screen.Log;
        // If the line were missing, the index would be -1, Take would yield nothing and the
        // comparison below would fail.
        int attempt = log.IndexOf("Attempting Google Auto Sign In");
        // The lines are expected in the order the levels were saved, 3, 1, 2, not sorted by key.
        Assert.Equal(
            ["Key: 3 LevelName: L3 BestTime: 41.5", "Key: 1 LevelName: L1 BestTime: 12", "Key: 2 LevelName: L2 BestTime: 12.34568"],
            log.Take(attempt).Where(l => l.StartsWith("Key: ")));
    }

    [Fact]
    public void Without_saved_levels_no_key_line_is_logged()
    {
        using var screen = new ScreenHost();
        screen.Open("Intro");
        Assert.DoesNotContain(screen.Log, l => l.StartsWith("Key: "));
        // The intro's controller skips the base controller's start step, and its line with it.
        Assert.DoesNotContain("Initialized Mobile Button Controller", screen.Log);
    }
}
