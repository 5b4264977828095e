/*
 * Checks a single button: its rectangle, its log lines, when it acts or ignores input, and when it
 * registers with the controller. RecordingButton notes each action in the screen's shared calls
 * list. Some tests call the button's Process methods directly, which needs no frame; others use
 * Touch or Tap, which submit a touch and run a frame through the whole engine. In both cases Begin
 * comes first, because the button takes its rectangle when it starts.
 */
using MilkRun.Engine;
using MilkRun.Engine.UI;
using MilkRun.Game.Controls;

namespace MilkRun.Game.Tests.Controls;

public class MobileButtonTests
{
    // Button "Up": centre (20, 15), 20 × 20 canvas units → rectangle 10..30 by 5..25 at scale 1.
    private static (ButtonScreen screen, RecordingButton up) UpButton(float canvasScale = 1f)
    {
        var screen = new ButtonScreen(canvasScale);
        // The size is divided by the scale, so the button covers the same 20 × 20 pixels at any
        // scale; the position is in pixels already.
        var up = screen.AddButton("Up", 20, 15, 20 / canvasScale, 20 / canvasScale);
        screen.Begin();
        return (screen, up);
    }

    [Theory]
    [InlineData(10, 5, true)]
    [InlineData(30, 25, true)]
    [InlineData(10, 25, true)]
    [InlineData(30, 5, true)]
    [InlineData(20, 5, true)]
    [InlineData(30, 15, true)]
    [InlineData(9, 15, false)]
    [InlineData(31, 15, false)]
    [InlineData(20, 4, false)]
    [InlineData(20, 26, false)]
    [InlineData(9, 4, false)]
    public void Edges_and_corners_belong_to_the_button(float x, float y, bool lands)
    {
        var (screen, up) = UpButton();
        screen.ClearLog();

        // The result tells whether the point lies on the button, with both ends of each range
        // included: 10 and 30 hit, 9 and 31 miss.
        Assert.Equal(lands, up.ProcessMobileTouchDown(x, y));

        Assert.Equal(lands ? ["Up:activate"] : [], up.calls);
        // A miss writes no button line at all, not even a "not clicked" one.
        Assert.Equal(lands ? 1 : 0, screen.LogTexts().Count(l => l.StartsWith("Button ", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_rectangle_comes_from_layout_size_times_canvas_scale()
    {
        var (screen, up) = UpButton(canvasScale: 2f);
        Assert.Equal((10f, 30f, 5f, 25f), (up.xStart, up.xEnd, up.yStart, up.yEnd));

        screen.Touch(0, TouchPhase.Began, 20, 9);

        Assert.Contains("Button Up(10 30, 5 25) IS CLICKED at 20,9", screen.LogTexts());
    }

    [Fact]
    public void Log_lines_write_fractions_in_float_text_form()
    {
        var screen = new ButtonScreen(canvasScale: 1.5f);
        // 11 × 1.5 = 16.5 wide and 3 × 1.5 = 4.5 high around (100.25, 50) gives 92..108.5 by
        // 47.75..52.25.
        var b = screen.AddButton("Menu", 100.25f, 50, 11, 3);
        screen.Begin();

        b.ProcessMobileTouchDown(100.5f, 49);
        // The touch just before made the button inactive, so this hold is refused; the flag is
        // then set by hand to get the accepted form as well.
        b.ProcessMobileHeldDown(100.5f, 49);
        b.isButtonActive = true;
        b.ProcessMobileHeldDown(92f, 50.5f);

        Assert.Equal(
        [
            "Button Menu(92 108.5, 47.75 52.25) IS CLICKED at 100.5,49",
            "Button Menu(92 108.5, 47.75 52.25) not Held Down at 100.5,49",
            "Button Menu(92 108.5, 47.75 52.25) IS Held Down at 92,50.5",
        ], screen.LogTexts().Where(l => l.StartsWith("Button ", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_touch_on_an_inactive_button_is_claimed_but_ignored()
    {
        var (screen, up) = UpButton();
        up.isButtonActive = false;

        // True although nothing happens: an inactive button still covers its rectangle and claims
        // the touch.
        Assert.True(up.ProcessMobileTouchDown(20, 9));

        Assert.Empty(up.calls);
        Assert.Contains("Button Up(10 30, 5 25) not clicked at 20,9", screen.LogTexts());
        Assert.False(up.isButtonActive);
    }

    [Fact]
    public void A_touched_button_ignores_touches_for_a_fifth_of_a_second()
    {
        var (screen, up) = UpButton();

        screen.Tap(1, 20, 9);   // frames at 0.1 s and 0.15 s
        screen.Tap(2, 20, 9);   // 0.2 s: 0.1 s after the first touch
        screen.host.Step(2);
        screen.Tap(3, 20, 9);   // 0.4 s: 0.3 s after the first

        Assert.Equal(["Up:activate", "Up:activate"], up.calls);
        // Only the second tap is refused, since the button is active again at 0.3 s. Lifting a
        // finger writes no such line.
        Assert.Single(screen.LogTexts(), l => l.EndsWith(") not clicked at 20,9", StringComparison.Ordinal));
    }

    [Fact]
    public void Reactivation_is_unconditional_even_when_the_action_disables_its_own_set()
    {
        var screen = new ButtonScreen();
        var up = screen.AddButton("Up", 20, 15, 20, 20, ButtonSets.GAME_MENU_BUTTON);
        var other = screen.AddButton("Other", 100, 15, 20, 20, ButtonSets.GAME_MENU_BUTTON);
        // The action runs while the touch is being handled and switches off both buttons. After
        // 0.2 s the touched one comes back by its own timer, whatever its set's state, while Other
        // has no timer running and stays off.
        up.onActivate = () => screen.controller.DisableSet(ButtonSets.GAME_MENU_BUTTON);
        screen.Begin();

        screen.Touch(0, TouchPhase.Began, 20, 9);
        Assert.False(up.isButtonActive);
        screen.host.StepSeconds(0.2f);

        Assert.True(up.isButtonActive);
        Assert.False(other.isButtonActive);
    }

    [Fact]
    public void A_hidden_but_active_button_still_acts()
    {
        var (screen, up) = UpButton();
        // The button registered during Begin; hiding its object neither removes it from the
        // controller nor clears isButtonActive.
        up.gameObject.SetActive(false);

        screen.Touch(0, TouchPhase.Began, 20, 9);

        Assert.Equal(["Up:activate"], up.calls);
    }

    [Fact]
    public void The_rectangle_stays_where_the_button_started()
    {
        var (screen, up) = UpButton();
        // Both changes come after Begin, so they no longer affect the rectangle: the new place
        // misses and the old 10..30 by 5..25 still hits.
        up.transform.position = new System.Numerics.Vector3(200, 200, 0);
        screen.canvas.scaleFactor = 3f;

        Assert.False(up.ProcessMobileTouchDown(200, 200));
        Assert.True(up.ProcessMobileTouchDown(20, 9));
    }

    [Fact]
    public void A_resting_finger_acts_and_logs_once_per_frame_while_the_button_is_active()
    {
        var (screen, up) = UpButton();
        screen.ClearLog();

        // Unlike a touch, a hold does not start the inactivity, so three holds in a row all act.
        for (int i = 0; i < 3; i++)
            up.ProcessMobileHeldDown(20, 9);
        up.isButtonActive = false;
        for (int i = 0; i < 2; i++)
            up.ProcessMobileHeldDown(20, 9);

        Assert.Equal(["Up:held", "Up:held", "Up:held"], up.calls);
        Assert.Equal(3, screen.LogTexts().Count(l => l.EndsWith(") IS Held Down at 20,9", StringComparison.Ordinal)));
        Assert.Equal(2, screen.LogTexts().Count(l => l.EndsWith(") not Held Down at 20,9", StringComparison.Ordinal)));
        Assert.False(up.isButtonActive);
        // One pixel past the right edge at 30 the hold is not claimed, whereas the refused holds
        // above were still on the button.
        Assert.False(up.ProcessMobileHeldDown(31, 9));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Clicks_act_only_while_the_button_is_active(bool active)
    {
        var screen = new ButtonScreen();
        var up = screen.AddButton("Up", 20, 15, 20, 20);
        var click = up.gameObject.AddComponent<UIClick>();
        screen.Begin();
        up.isButtonActive = active;

        // Two ways in, the click component and a direct call, each act once. A click does not
        // start the inactivity either, or the second would be refused.
        click.Click();
        up.ProcessMouseClick(click);

        Assert.Equal(active ? ["Up:activate", "Up:activate"] : [], up.calls);
        Assert.Equal(active, up.isButtonActive);
    }

    [Fact]
    public void A_button_on_a_hidden_popup_registers_when_first_shown()
    {
        var screen = new ButtonScreen();
        var popup = screen.AddElement("Popup", 0, 0, 10, 10);
        var inside = screen.AddButton("Ok", 20, 15, 20, 20, ButtonSets.GAME_VICTORY_BUTTONS);
        // AddButton hangs the button on the canvas, so it is moved under the popup here, and the
        // popup is hidden before Begin to keep the button from starting.
        inside.gameObject.SetParent(popup);
        popup.SetActive(false);
        screen.Begin();
        Assert.Empty(screen.controller.buttons);

        popup.SetActive(true);
        // Showing the popup is followed by a frame, in which the button starts and joins both the
        // list and its set.
        screen.host.Step();

        Assert.Equal([inside], screen.controller.buttons);
        Assert.Equal([inside], screen.controller.buttonSets[ButtonSets.GAME_VICTORY_BUTTONS]);
    }
}
