/*
 * Measures in pixels where a level's buttons and its error message fall on windows of several
 * shapes. Each case builds the level at the given size and reads the elements' rectangles, without
 * opening any popup. Hidden buttons are included, so popups and panels have to fit before they are
 * shown.
 */
using MilkRun.Content.Tests.Levels;
using MilkRun.Engine;
using MilkRun.Engine.UI;
using MilkRun.Game.Controls;
using MilkRun.Game.LevelEnd;
using MilkRun.Game.Saves;

namespace MilkRun.Content.Tests.Screens;

[Collection("SaveData")]
public class LevelScreensLayoutTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 450)]
    [InlineData(720, 1280)]
    [InlineData(480, 900)]
    [InlineData(1280, 400)]
    public void Every_screen_button_lies_on_the_screen_and_clear_of_the_level_controls(int width, int height)
    {
        using var level = new LevelHost("Outcomes", screenWidth: width, screenHeight: height);
        var scene = level.Scene;
        // The buttons are split by type: arrows and zoom are the level's controls, and the rest
        // belong to some screen. A button added to the level lands in one of the two lists and
        // changes a count below.
        var controls = scene.FindObjectsOfType<MobileButton>(includeHidden: true)
            .Where(b => b is PlayerControlButton or ZoomButtonScript).Select(Rect).ToList();
        var screens = scene.FindObjectsOfType<MobileButton>(includeHidden: true)
            .Where(b => b is not (PlayerControlButton or ZoomButtonScript)).ToList();
        Assert.Equal(4 + 2, controls.Count);
        Assert.Equal(12, screens.Count); // the menu button, six in the menu, two on the popup, two of the defeat, the error exit

        foreach (var button in screens)
        {
            var r = Rect(button);
            Assert.True(r.x0 >= 0 && r.y0 >= 0 && r.x1 <= width && r.y1 <= height, $"{button.gameObject.name} leaves the screen: {r}");
            Assert.True(r.x1 - r.x0 >= 40 && r.y1 - r.y0 >= 20, $"{button.gameObject.name} is too small to hit: {r}");
            if (button is MenuButton)
                continue;
            // Two rectangles overlap only when their spans cross on both axes. The comparisons are
            // strict, so a button ending at x = 100 may stand beside a control starting at 100.
            foreach (var c in controls)
                Assert.False(r.x0 < c.x1 && c.x0 < r.x1 && r.y0 < c.y1 && c.y0 < r.y1, $"{button.gameObject.name} {r} lies over a level control {c}");
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(640, 480)]
    [InlineData(800, 450)]
    [InlineData(480, 900)]
    public void The_error_message_stays_readable_on_a_small_window_and_within_the_screen(int width, int height)
    {
        using var level = new LevelHost("Outcomes", screenWidth: width, screenHeight: height);
        var message = level.Scene.Find("ErrorMessage")!;
        var e = message.GetComponent<UIElement>()!;
        // Pixel height over the element's own height gives the scale of its letters. An element 50
        // units high and drawn 25 px high has 0.5 px per unit, so a font size of 26 comes to 13 px
        // and passes the limit of 12.9.
        float pixelsPerUnit = e.screenSize.Y / e.height;
        Assert.True(message.GetComponent<UIText>()!.fontSize * pixelsPerUnit >= 12.9f, $"letters of {message.GetComponent<UIText>()!.fontSize * pixelsPerUnit} px");
        Assert.True(e.screenSize.X <= width, $"a message {e.screenSize.X} px wide on a {width} px screen");
    }

    /// <summary>
    /// Positions are centres, so half the size goes to either side: a centre at x = 100 with a
    /// width of 40 gives 80 to 120.
    /// </summary>
    private static (float x0, float y0, float x1, float y1) Rect(Component button)
    {
        var e = button.GetComponent<UIElement>()!;
        var half = e.screenSize * 0.5f;
        return (e.screenCenter.X - half.X, e.screenCenter.Y - half.Y, e.screenCenter.X + half.X, e.screenCenter.Y + half.Y);
    }
}
