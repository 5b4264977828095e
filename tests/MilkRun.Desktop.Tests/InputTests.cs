/*
 * Checks how raw window input becomes engine input: button states become touch phases, stick and
 * d-pad readings become single key presses, and window pixels become engine pixels. PointerFinger
 * and StickDirection remember what the last Update saw, so the order of calls inside a test is
 * part of what it checks and every test makes its own instance. The tests feed in literal values
 * frame by frame and need no window or device.
 */
using System.Numerics;
using MilkRun.Desktop.Input;
using MilkRun.Desktop.UI;
using MilkRun.Engine;

namespace MilkRun.Desktop.Tests;

public class InputTests
{
    [Fact]
    public void A_mouse_press_drag_hold_and_release_give_the_touch_phases()
    {
        var finger = new PointerFinger(0);
        // Each row is one frame on the same finger, so an expectation depends on the row before
        // it: x going from 10 to 14 is Moved, 14 again is Stationary. The release at 20 gives one
        // Ended at the new position, with no Moved before it, and the next idle frame gives
        // nothing.
        var frames = new (bool down, float x, TouchPhase? expected)[]
        {
            (false, 10, null),
            (true, 10, TouchPhase.Began),
            (true, 10, TouchPhase.Stationary),
            (true, 14, TouchPhase.Moved),
            (true, 14, TouchPhase.Stationary),
            (false, 20, TouchPhase.Ended),
            (false, 20, null),
            (true, 20, TouchPhase.Began),
        };
        foreach (var (down, x, expected) in frames)
        {
            var touch = finger.Update(down, new Vector2(x, 5));
            Assert.Equal(expected, touch?.phase);
            if (touch is { } t)
                Assert.Equal(new Vector2(x, 5), t.position);
        }
    }

    [Fact]
    public void A_click_between_two_frames_is_a_began_in_one_frame_and_an_ended_in_the_next()
    {
        var finger = new PointerFinger(0);
        Assert.Null(finger.Update(false, new Vector2(10, 5)));

        // Pressed and released while the frame waited; the frame itself sees the button up.
        finger.Changed(true, new Vector2(30, 5));
        finger.Changed(false, new Vector2(31, 5));
        // Began carries the press position 30, not the 31 this frame reports, and comes out
        // although the button is already up. The release waits for the next Update, because one
        // Update can return only one phase.
        Assert.Equal(new Touch(0, TouchPhase.Began, new Vector2(30, 5)), finger.Update(false, new Vector2(31, 5)));
        Assert.Equal(new Touch(0, TouchPhase.Ended, new Vector2(31, 5)), finger.Update(false, new Vector2(31, 5)));
        Assert.Null(finger.Update(false, new Vector2(31, 5)));

        // A double click inside one frame comes out as two clicks over four frames.
        finger.Changed(true, new Vector2(1, 1));
        finger.Changed(false, new Vector2(1, 1));
        finger.Changed(true, new Vector2(2, 2));
        finger.Changed(false, new Vector2(2, 2));
        // ToArray runs the five Updates in order. The null at the end shows that no stored change
        // is left over.
        var phases = Enumerable.Range(0, 5).Select(_ => finger.Update(false, new Vector2(2, 2))?.phase).ToArray();
        Assert.Equal([TouchPhase.Began, TouchPhase.Ended, TouchPhase.Began, TouchPhase.Ended, null], phases);
    }

    [Fact]
    public void A_press_seen_between_frames_and_still_held_goes_on_as_a_hold()
    {
        var finger = new PointerFinger(0);
        finger.Changed(true, new Vector2(30, 5));
        // The press arrives twice, through Changed and through the down state given here, and must
        // still count as one: Began now, Stationary in the next frame.
        Assert.Equal(TouchPhase.Began, finger.Update(true, new Vector2(30, 5))?.phase);
        Assert.Equal(TouchPhase.Stationary, finger.Update(true, new Vector2(30, 5))?.phase);
        finger.Changed(false, new Vector2(30, 5));
        Assert.Equal(TouchPhase.Ended, finger.Update(false, new Vector2(30, 5))?.phase);
    }

    [Fact]
    public void A_vanished_touch_point_ends_where_it_was_last_seen()
    {
        var finger = new PointerFinger(3);
        finger.Update(true, new Vector2(100, 50));
        // Lift is given no position, so it uses the one the last Update stored. The second call
        // returns null because the finger is no longer down.
        var ended = finger.Lift();
        Assert.Equal(new Touch(3, TouchPhase.Ended, new Vector2(100, 50)), ended);
        Assert.Null(finger.Lift());
    }

    [Fact]
    public void A_stick_presses_a_direction_once_until_it_comes_back()
    {
        var stick = new StickDirection();
        // One stick runs through all rows. Dropping from 0.95 to 0.45 does not release the
        // direction, so 0.9 afterwards gives nothing; dropping to 0.1 does, so 0.8 presses right
        // again. A change straight to another direction presses at once, without a stop at the
        // centre. Negative y is up.
        var frames = new (float x, float y, Key? expected)[]
        {
            (0, 0, null),
            (0.9f, 0.1f, Key.GamepadRight),
            (0.95f, 0, null),
            (0.45f, 0, null),
            (0.9f, 0, null),
            (0.1f, 0, null),
            (0.8f, 0, Key.GamepadRight),
            (0, -0.8f, Key.GamepadUp),
            (0, 0.8f, Key.GamepadDown),
            (-0.8f, 0.2f, Key.GamepadLeft),
        };
        foreach (var (x, y, expected) in frames)
            Assert.Equal(expected, stick.Update(x, y, false, false, false, false));
    }

    [Fact]
    public void The_d_pad_wins_over_the_stick()
    {
        var stick = new StickDirection();
        // The stick at 0.9 would give GamepadRight by itself, as the test above shows, so the
        // answer here comes from the d-pad flag.
        Assert.Equal(Key.GamepadUp, stick.Update(0.9f, 0, up: true, false, false, false));
    }

    [Theory]
    [InlineData(1280, 720, 1280, 720)]
    [InlineData(1280, 720, 1920, 1080)]
    [InlineData(1280, 720, 800, 900)]
    public void Window_pixels_map_to_engine_pixels_with_y_flipped(int sceneW, int sceneH, int windowW, int windowH)
    {
        // The last case changes the aspect ratio, so the axes scale separately: with an 800 by 900
        // window, x is multiplied by 1280 / 800 = 1.6 and y by 720 / 900 = 0.8.
        var mapping = new ScreenMapping(sceneW, sceneH, windowW, windowH);
        // The window's top-left corner is the engine's top-left (0, height); its bottom-right is (width, 0).
        Assert.Equal(new Vector2(0, sceneH), mapping.ToEngine(Vector2.Zero));
        Assert.Equal(new Vector2(sceneW, 0), mapping.ToEngine(new Vector2(windowW, windowH)));
        var p = new Vector2(123, 456);
        var back = mapping.ToEngine(mapping.ToWindow(p));
        // The way there and back goes through float divisions, so a small distance is allowed
        // instead of exact equality.
        Assert.True(Vector2.Distance(p, back) < 1e-3f);
    }
}
