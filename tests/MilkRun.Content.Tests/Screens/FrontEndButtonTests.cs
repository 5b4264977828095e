/*
 * Checks the leaderboard and quit buttons of the level select screen, also when they are hidden or
 * not active. A touch (Tap) and a click (Click) reach a button differently, which is why one click
 * can run an action twice.
 */
using MilkRun.Game.Frontend;

namespace MilkRun.Content.Tests.Screens;

[Collection("SaveData")]
public class FrontEndButtonTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_leaderboard_button_opens_the_client_s_screen_only_for_a_signed_in_player(bool signedIn)
    {
        using var screen = new ScreenHost(signedIn: signedIn);
        screen.Open("LevelSelect").Settle();

        // Hidden for a player who is not signed in, it still answers a touch on its place.
        screen.Tap("LeaderboardButton");

        Assert.Equal(signedIn ? 1 : 0, screen.client.leaderboardScreensShown);
        Assert.Equal(!signedIn, screen.Log.Contains("Cannot show leaderboard: not authenticated"));
    }

    [Fact]
    public void The_quit_button_clicked_while_inactive_still_quits()
    {
        using var screen = new ScreenHost();
        screen.Open("LevelSelect");
        // The screen was opened without Settle, so its buttons are not active yet; the click below
        // must work regardless.
        Assert.False(screen.Component<ExitFullButton>("QuitButton").isButtonActive);

        screen.Click("QuitButton");

        Assert.True(screen.host.Engine.QuitRequested);
        Assert.Single(screen.Log, "Exit Application");
    }

    /// <summary>
    /// A click quits once even on the inactive button and a touch runs the active one once; a click
    /// on the active button does both, hence two lines.
    /// </summary>
    [Fact]
    public void A_click_on_the_active_quit_button_runs_it_twice_and_a_touch_once()
    {
        using var clicked = new ScreenHost();
        clicked.Open("LevelSelect").Settle();
        clicked.Click("QuitButton");
        Assert.Equal(2, clicked.Log.Count(l => l == "Exit Application"));

        using var touched = new ScreenHost();
        touched.Open("LevelSelect").Settle();
        touched.Tap("QuitButton");
        Assert.Single(touched.Log, "Exit Application");
    }
}
