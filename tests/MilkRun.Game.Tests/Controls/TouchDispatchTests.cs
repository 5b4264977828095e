/*
 * Feeds scripted touches to a ButtonScreen and checks which buttons act, which finger set holds
 * the finger and how far the camera scrolls. Screen builds a small fixed layout and starts it; a
 * test then sends touch phases one at a time and reads the recorded calls, the log and the
 * controller's state. The place where a touch begins settles how its later phases are treated, so
 * the order of phases is the heart of each test. Coordinates are screen pixels.
 */
using MilkRun.Engine;
using MilkRun.Game.Controls;

namespace MilkRun.Game.Tests.Controls;

public class TouchDispatchTests
{
    // Screen 1280 × 720. Button A: 10..30 by 5..25; button B overlaps it: 20..60 by 5..25.
    private static ButtonScreen Screen(bool dragZone = false, bool overlapping = false)
    {
        // Buttons and the zone are added before Begin, which starts the screen with the layout
        // complete. AddButton takes centre and size, so centre 20 with width 20 gives 10..30.
        var screen = new ButtonScreen();
        screen.AddButton("A", 20, 15, 20, 20);
        if (overlapping)
            screen.AddButton("B", 40, 15, 40, 20);
        if (dragZone)
            screen.AddDragZone(640, 400, 1280, 600); // 0..1280 by 100..700
        return screen.Begin();
    }

    [Fact]
    public void A_new_touch_is_logged_and_overlapping_buttons_all_act_in_registration_order()
    {
        var screen = Screen(overlapping: true);
        screen.ClearLog();

        // The point 25,10 lies in the shared strip, x 20..30, so both buttons claim it. The log
        // was cleared first, leaving only the lines of this one touch to compare.
        screen.Touch(0, TouchPhase.Began, 25, 10);

        Assert.Equal(["A:activate", "B:activate"], screen.calls);
        Assert.Equal(
        [
            "Processing a Touch Phase 25,10",
            "User clicked at 25,10",
            "Button A(10 30, 5 25) IS CLICKED at 25,10",
            "Button B(20 60, 5 25) IS CLICKED at 25,10",
        ], screen.LogTexts());
        Assert.Contains(0, screen.controller.buttonFingers);
    }

    [Fact]
    public void A_finger_on_an_inactive_button_rests_without_acting_then_acts_once_active_again()
    {
        var screen = Screen();
        var a = screen.controller.buttons[0];
        // The finger lands while A is inactive, so that landing is spent: after A is active again
        // the resting finger gives held calls, but no activate is made up for later.
        a.isButtonActive = false;

        screen.Touch(0, TouchPhase.Began, 20, 10);
        screen.Touch(0, TouchPhase.Stationary, 20, 10);
        Assert.Empty(screen.calls);
        Assert.Contains("Button A(10 30, 5 25) not Held Down at 20,10", screen.LogTexts());

        a.isButtonActive = true;
        screen.Touch(0, TouchPhase.Stationary, 20, 10);
        screen.Touch(0, TouchPhase.Stationary, 20, 10);

        Assert.Equal(["A:held", "A:held"], screen.calls);
        Assert.DoesNotContain(0, screen.controller.scrollingFingers);
    }

    [Fact]
    public void A_moving_finger_on_a_button_makes_no_held_down_calls_and_never_scrolls()
    {
        var screen = Screen(dragZone: true);
        screen.Touch(0, TouchPhase.Began, 20, 10);
        // Waits out the button's inactivity of 0.2 s after its first action; otherwise the missing
        // held calls could be put down to the pause and not to the movement.
        screen.host.StepSeconds(0.3f);

        // The point 600,400 lies inside the drag zone, yet a finger that began on a button stays a
        // button finger and leaves the camera still. Only the stationary phase at 22,12 counts as
        // holding.
        screen.Touch(0, TouchPhase.Moved, 600, 400);
        screen.Touch(0, TouchPhase.Moved, 22, 12);
        screen.Touch(0, TouchPhase.Stationary, 22, 12);

        Assert.Equal(["A:activate", "A:held"], screen.calls);
        Assert.Equal((0f, 0f), (screen.camera.scrollOffsetX, screen.camera.scrollOffsetY));
    }

    [Fact]
    public void With_a_drag_zone_a_touch_that_begins_outside_everything_is_ignored_until_it_ends()
    {
        var screen = Screen(dragZone: true);

        // The point 200,50 is right of A and above the zone, which starts at y 100. The finger is
        // then passed over without even a log line, although it slides onto A.
        screen.Touch(0, TouchPhase.Began, 200, 50);
        screen.ClearLog();
        screen.Touch(0, TouchPhase.Moved, 20, 10);
        screen.Touch(0, TouchPhase.Stationary, 20, 10);

        Assert.Empty(screen.calls);
        Assert.Empty(screen.LogTexts());

        // Lifting releases the finger number, so the same number can start afresh and press A.
        screen.Touch(0, TouchPhase.Ended, 20, 10);
        screen.Touch(0, TouchPhase.Began, 20, 10);
        Assert.Equal(["A:activate"], screen.calls);
    }

    [Fact]
    public void Without_a_drag_zone_a_touch_that_misses_is_examined_every_frame_and_acts_when_it_slides_onto_a_button()
    {
        var screen = Screen();

        screen.Touch(0, TouchPhase.Began, 200, 50);
        screen.Touch(0, TouchPhase.Moved, 100, 50);
        screen.Touch(0, TouchPhase.Moved, 20, 10);

        // The three touches, at 200,50, 100,50 and 20,10, are each examined because a miss without
        // a drag zone puts the finger in no set. The third one hits A and makes it a button
        // finger.
        Assert.Equal(3, screen.LogTexts().Count(l => l.StartsWith("User clicked at ", StringComparison.Ordinal)));
        Assert.Equal(["A:activate"], screen.calls);
        Assert.Contains(0, screen.controller.buttonFingers);
    }

    [Fact]
    public void A_drag_in_the_zone_scrolls_ten_units_per_screen_and_lifting_the_finger_returns_to_zero()
    {
        var screen = Screen(dragZone: true);

        screen.Touch(0, TouchPhase.Began, 300, 200);
        // Scroll is the distance from the start, as a share of the screen, times ten: 640 / 1280
        // gives 5 across, and 36 / 720 gives 0.5 down.
        screen.Touch(0, TouchPhase.Moved, 940, 236);
        Assert.Equal(5f, screen.camera.scrollOffsetX, 5);
        Assert.Equal(0.5f, screen.camera.scrollOffsetY, 5);

        // The offset is measured from where the drag began, not from the last position: x is back
        // at 300, giving 0, and 128 - 200 = -72 gives -1.
        screen.Touch(0, TouchPhase.Stationary, 300, 128);
        Assert.Equal(0f, screen.camera.scrollOffsetX, 5);
        Assert.Equal(-1f, screen.camera.scrollOffsetY, 5);

        screen.Touch(0, TouchPhase.Ended, 300, 128);
        Assert.Equal((0f, 0f), (screen.camera.scrollOffsetX, screen.camera.scrollOffsetY));
        Assert.Empty(screen.controller.scrollingFingers);
    }

    [Fact]
    public void A_second_scrolling_finger_replaces_the_scroll_start_for_both()
    {
        var screen = Screen(dragZone: true);
        screen.Touch(0, TouchPhase.Began, 300, 200);
        screen.host.Touch(0, TouchPhase.Stationary, 300, 200);
        screen.Touch(1, TouchPhase.Began, 940, 200);

        // Finger 0 has not moved, but the start point is shared and now holds finger 1's 940,200.
        // So (300 - 940) / 1280 × 10 gives -5.
        screen.Touch(0, TouchPhase.Moved, 300, 200);

        Assert.Equal(-5f, screen.camera.scrollOffsetX, 5);
        Assert.Equal((940f, 200f), (screen.controller.startScrollX, screen.controller.startScrollY));
    }

    [Fact]
    public void The_drag_zone_is_hidden_at_start_and_keeps_its_rectangle()
    {
        // The canvas scale halves the zone's size but not its centre: 1000 by 400 becomes 500 by
        // 200 around 640,400, hence 390..890 and 300..500.
        var screen = new ButtonScreen(canvasScale: 0.5f);
        var zone = screen.AddDragZone(640, 400, 1000, 400);
        screen.Begin();

        Assert.False(zone.activeSelf);
        var c = screen.controller;
        Assert.Equal((390f, 890f, 300f, 500f), (c.dragXStart, c.dragXEnd, c.dragYStart, c.dragYEnd));
        Assert.Contains("Initialized Mobile Button Controller", screen.LogTexts());
    }

    [Theory]
    [InlineData(TouchPhase.Ended)]
    [InlineData(TouchPhase.Canceled)]
    public void Ending_or_cancelling_a_touch_frees_its_finger_from_every_set(TouchPhase end)
    {
        var screen = Screen(dragZone: true);
        screen.host.Touch(0, TouchPhase.Began, 20, 10);     // on button A
        screen.host.Touch(1, TouchPhase.Began, 600, 400);   // in the drag zone
        screen.Touch(2, TouchPhase.Began, 600, 50);         // elsewhere
        screen.Touch(1, TouchPhase.Moved, 700, 400);
        // Proves that the scroll is under way, so that the zero offsets at the end come from
        // lifting finger 1.
        Assert.NotEqual(0f, screen.camera.scrollOffsetX);

        screen.host.Touch(0, end, 20, 10);
        screen.host.Touch(1, end, 700, 400);
        screen.Touch(2, end, 600, 50);

        var c = screen.controller;
        Assert.Empty(c.buttonFingers);
        Assert.Empty(c.scrollingFingers);
        Assert.Empty(c.pointlessFingers);
        Assert.Equal((0f, 0f), (screen.camera.scrollOffsetX, screen.camera.scrollOffsetY));
    }

    [Theory]
    [InlineData(TouchPhase.Ended)]
    [InlineData(TouchPhase.Canceled)]
    public void A_finger_first_seen_as_it_lifts_over_a_button_does_not_swallow_its_next_touch(TouchPhase end)
    {
        var screen = Screen();
        screen.Touch(0, TouchPhase.Began, 200, 50);
        screen.Touch(0, end, 20, 10);            // released over A: A acts, the finger is gone
        screen.host.StepSeconds(0.3f);

        screen.Touch(0, TouchPhase.Began, 20, 10);

        Assert.Equal(["A:activate", "A:activate"], screen.calls);
    }

    [Fact]
    public void Set_operations_switch_only_the_buttons_of_the_set()
    {
        var screen = new ButtonScreen();
        var menu = screen.AddButton("Menu", 20, 15, 20, 20, ButtonSets.GAME_MENU_BUTTON);
        var ok = screen.AddButton("Ok", 60, 15, 20, 20, ButtonSets.GAME_VICTORY_BUTTONS);
        screen.Begin();
        var c = screen.controller;

        c.DisableSet(ButtonSets.GAME_MENU_BUTTON);
        // A set without buttons must be accepted quietly and leave the other sets as they were.
        c.DisableSet(ButtonSets.INTRO_MAIN);     // no buttons: nothing happens
        Assert.Equal((false, true), (menu.isButtonActive, ok.isButtonActive));

        c.MarkAllButtonsInactive();
        c.EnableSet(ButtonSets.GAME_VICTORY_BUTTONS);
        Assert.Equal((false, true), (menu.isButtonActive, ok.isButtonActive));

        c.MarkAllButtonsActive();
        Assert.Equal((true, true), (menu.isButtonActive, ok.isButtonActive));
    }
}
