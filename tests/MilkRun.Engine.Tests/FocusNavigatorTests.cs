/*
 * Tests how keys, the gamepad and the pointer move the focus between buttons and press them, with
 * and without a popup on top. Each test builds a Screen, whose buttons record their clicks by
 * name, sends keys through the headless host one step at a time, and reads the focused button's
 * name or the list of clicks. Showing or hiding the popup changes which buttons are within reach,
 * and several tests read the focus straight after that, with no step between.
 */
using System.Numerics;
using MilkRun.Engine.Hosting;
using MilkRun.Engine.UI;

namespace MilkRun.Engine.Tests;

public class FocusNavigatorTests
{
    // A screen of six buttons in two rows (pixels, y up) and a popup with two more, hidden:
    //   A(100,500) B(300,500) C(500,500)
    //   D(100,300)            E(500,300)
    //   popup: P(200,100) Q(400,100)
    private sealed class Screen
    {
        public readonly HeadlessHost host = new();
        public readonly Dictionary<string, UIClick> buttons = new();
        public readonly List<string> clicked = new();
        public readonly SceneObject popup;

        public Screen()
        {
            var scene = host.Engine.NewScene();
            var canvas = scene.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            // The gap under B is deliberate ground for the tests: the lower row has buttons only
            // under A and C, so moves down and to the left must pick by position, not by column
            // number.
            foreach (var (name, x, y) in new[] { ("A", 100f, 500f), ("B", 300f, 500f), ("C", 500f, 500f), ("D", 100f, 300f), ("E", 500f, 300f) })
                Add(name, x, y, canvas);
            popup = scene.CreateObject("Popup", canvas);
            popup.AddComponent<UIElement>();
            var modal = popup.AddComponent<UIModal>();
            Add("P", 200, 100, popup);
            // Q is the back button although P comes first in reading order, so a test can tell an
            // Escape press from a press of the focused button.
            modal.backButton = Add("Q", 400, 100, popup);
            // The popup is hidden only once its buttons are in place, and the step that follows
            // runs with the five screen buttons alone.
            popup.SetActive(false);
            host.Step();
        }

        public UIClick Add(string name, float x, float y, SceneObject parent)
        {
            var o = host.Scene.CreateObject(name, parent);
            o.transform.position = new Vector3(x, y, 0);
            var e = o.AddComponent<UIElement>();
            e.width = 120;
            e.height = 80;
            var click = o.AddComponent<UIClick>();
            // The listener records the name in order, so a button pressed twice appears twice.
            click.AddListener(_ => clicked.Add(name));
            buttons[name] = click;
            return click;
        }

        /// <summary>
        /// Reading this is enough to bring the focus up to date: after the popup is shown, the next
        /// read gives P without a step. It is null when nothing has the focus.
        /// </summary>
        public string? Focused => host.Scene.focus.focused?.gameObject.name;

        /// <summary>
        /// All the keys go down before the single step, which is how Shift and Tab count as pressed
        /// together.
        /// </summary>
        public void Press(params Key[] keys)
        {
            foreach (var k in keys)
                host.PressKey(k);
            host.Step();
        }
    }

    [Theory]
    // from, key, expected focus
    [InlineData("A", Key.RightArrow, "B")]
    [InlineData("A", Key.D, "B")]
    [InlineData("A", Key.GamepadRight, "B")]
    [InlineData("A", Key.DownArrow, "D")]
    [InlineData("A", Key.S, "D")]
    [InlineData("C", Key.DownArrow, "E")]
    [InlineData("E", Key.LeftArrow, "D")]
    [InlineData("E", Key.UpArrow, "C")]
    [InlineData("E", Key.W, "C")]
    [InlineData("A", Key.LeftArrow, "A")] // nothing further left: it stays
    [InlineData("A", Key.UpArrow, "A")]
    [InlineData("A", Key.Tab, "B")]
    [InlineData("C", Key.Tab, "D")]
    [InlineData("E", Key.Tab, "A")] // Tab wraps round
    public void Keys_move_the_focus_to_the_nearest_button_that_way_and_tab_walks_in_reading_order(string from, Key key, string expected)
    {
        var screen = new Screen();
        // Sets the starting button directly, so each row tests one key press and does not depend
        // on earlier moves.
        screen.host.Scene.focus.Request(screen.buttons[from]);
        Assert.Equal(from, screen.Focused);
        screen.Press(key);
        Assert.Equal(expected, screen.Focused);
    }

    [Fact]
    public void Shift_tab_walks_back_and_the_first_button_has_the_focus_at_first()
    {
        var screen = new Screen();
        Assert.Equal("A", screen.Focused);
        screen.Press(Key.Tab, Key.Shift);
        // Going back from the first button wraps round to the last in reading order, A B C D E.
        Assert.Equal("E", screen.Focused);
        screen.Press(Key.Tab, Key.Shift);
        Assert.Equal("D", screen.Focused);
    }

    [Theory]
    [InlineData(Key.Return)]
    [InlineData(Key.Space)]
    [InlineData(Key.GamepadSouth)]
    public void Return_space_and_the_pad_press_the_focused_button_through_its_click(Key key)
    {
        var screen = new Screen();
        // Moving off A first shows that the press goes to the focused button and not simply to the
        // first one.
        screen.Press(Key.RightArrow);
        screen.Press(key);
        Assert.Equal(["B"], screen.clicked);
    }

    [Fact]
    public void A_screen_that_keeps_space_and_return_is_pressed_by_the_pad_only()
    {
        var screen = new Screen();
        screen.host.Scene.focus.screenTakesSpaceAndReturn = true;
        screen.Press(Key.Return);
        screen.Press(Key.Space);
        Assert.Empty(screen.clicked);
        screen.Press(Key.GamepadSouth);
        Assert.Equal(["A"], screen.clicked);
    }

    [Fact]
    public void A_popup_takes_the_focus_and_its_back_button_answers_escape_then_the_focus_comes_back()
    {
        var screen = new Screen();
        screen.Press(Key.RightArrow);
        Assert.Equal("B", screen.Focused);
        screen.popup.SetActive(true);
        Assert.Equal("P", screen.Focused);
        // Waits a little past the time in which a new popup ignores keys; without it the presses
        // below would be dropped and prove nothing.
        screen.host.StepSeconds(UIModal.KEYS_IGNORED_SECONDS + 0.02f);
        // The screen under the popup is out of reach.
        screen.Press(Key.UpArrow);
        Assert.Equal("P", screen.Focused);
        // Tab stays inside the popup and wraps there, from P to Q and back to P.
        screen.Press(Key.Tab);
        Assert.Equal("Q", screen.Focused);
        screen.Press(Key.Tab);
        Assert.Equal("P", screen.Focused);

        // The focus is on P, yet Q gets the click: Escape goes to the popup's back button wherever
        // the focus is. The listener only records, so the popup stays up for the gamepad press.
        screen.Press(Key.Escape);
        Assert.Equal(["Q"], screen.clicked);
        screen.Press(Key.GamepadEast);
        Assert.Equal(["Q", "Q"], screen.clicked);

        screen.popup.SetActive(false);
        // The focus returns to B, which had it before the popup, and not to A, the first button.
        Assert.Equal("B", screen.Focused);
    }

    [Fact]
    public void Escape_without_a_popup_goes_back_from_the_screen()
    {
        var screen = new Screen();
        int back = 0;
        // With no popup up, Escape and the gamepad's east button call this handler and click
        // nothing.
        screen.host.Scene.focus.screenBack = () => back++;
        screen.Press(Key.Escape);
        screen.Press(Key.GamepadEast);
        Assert.Equal(2, back);
        Assert.Empty(screen.clicked);
    }

    [Fact]
    public void Buttons_that_cannot_take_presses_are_passed_over_and_a_focused_one_that_stops_loses_the_focus()
    {
        var screen = new Screen();
        bool bOn = false;
        // Each of the three buttons is ruled out in a different way. The lambda reads the local
        // variable each time it is called, so the test can switch B on and off later.
        screen.buttons["B"].takesPresses = () => bOn;
        screen.buttons["D"].focusable = false;
        screen.buttons["C"].interactable = false;
        screen.Press(Key.RightArrow);
        Assert.Equal("E", screen.Focused); // B and C are off; E is the nearest to the right
        screen.Press(Key.LeftArrow);
        Assert.Equal("A", screen.Focused); // D cannot take the focus

        bOn = true;
        screen.host.Scene.focus.Request(screen.buttons["B"]);
        Assert.Equal("B", screen.Focused);
        bOn = false;
        // Losing the ability to take presses is noticed on the next read, again without a step.
        // Where the focus goes instead is left open.
        Assert.NotEqual("B", screen.Focused);
    }

    [Fact]
    public void A_request_waits_until_its_button_can_take_the_focus()
    {
        var screen = new Screen();
        screen.host.Scene.focus.Request(screen.buttons["Q"]);
        // A request for a hidden button leaves the focus alone but is kept: once the popup shows,
        // it wins over P, which would otherwise come first.
        Assert.Equal("A", screen.Focused);
        screen.popup.SetActive(true);
        Assert.Equal("Q", screen.Focused);
    }

    [Theory]
    // seconds the popup has been up when the key goes down (0: in the same frame it appears), whether the key acts
    [InlineData(0f, false)]
    [InlineData(0.1f, false)]
    [InlineData(0.25f, true)]
    public void Keys_that_go_down_as_a_popup_appears_or_just_after_neither_move_its_focus_nor_press_it(float after, bool acts)
    {
        var screen = new Screen();
        screen.popup.SetActive(true);
        if (after > 0)
            screen.host.StepSeconds(after);
        screen.Press(Key.RightArrow);
        // At 0.25 seconds the arrow moves from P to Q and Return then clicks Q. In the earlier
        // cases both keys fall within the ignored time, so the focus stays on P and nothing is
        // clicked.
        Assert.Equal(acts ? "Q" : "P", screen.Focused);
        screen.Press(Key.Return);
        Assert.Equal(acts ? ["Q"] : [], screen.clicked);
        // Shown again later, it waits again.
        screen.popup.SetActive(false);
        screen.host.StepSeconds(1f);
        // The wait starts anew each time the popup is shown. Escape here must add no click, so the
        // list is the same as before.
        screen.popup.SetActive(true);
        screen.Press(Key.Escape);
        Assert.Equal(acts ? ["Q"] : [], screen.clicked);
    }

    [Fact]
    public void The_pointer_takes_the_focus_only_to_a_button_within_reach()
    {
        var screen = new Screen();
        screen.host.Scene.focus.Hover(screen.buttons["E"]);
        Assert.Equal("E", screen.Focused);
        screen.popup.SetActive(true);
        screen.host.Scene.focus.Hover(screen.buttons["C"]);
        // Hovering over C, which lies under the popup, is ignored, and the popup's first button
        // holds the focus.
        Assert.Equal("P", screen.Focused);
    }

    [Fact]
    public void A_scene_without_buttons_has_no_focus_and_keys_do_nothing()
    {
        var host = new HeadlessHost();
        host.Engine.NewScene();
        host.PressKey(Key.Return);
        host.PressKey(Key.Tab);
        host.Step();
        // Null is the expected answer here, and the step with both keys down must get through
        // without a button to act on.
        Assert.Null(host.Scene.focus.focused);
    }

    [Fact]
    public void Reading_the_focus_and_moving_it_every_frame_makes_no_garbage()
    {
        var screen = new Screen();
        // Warms up first: showing and hiding the popup, reading the focus in both states and one
        // key move get one-time allocations out of the way before counting starts.
        screen.popup.SetActive(true);
        _ = screen.Focused;
        screen.popup.SetActive(false);
        _ = screen.Focused;
        screen.Press(Key.RightArrow);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            _ = screen.host.Scene.focus.focused;
            // Down and Up take turns, so the focus has a row to move to instead of resting at an
            // edge.
            screen.host.PressKey(i % 2 == 0 ? Key.DownArrow : Key.UpArrow);
            screen.host.Step();
        }
        // The count covers this thread only, so tests running on other threads do not disturb it.
        // It includes the key presses and the whole host step, so an allocation anywhere in those
        // fails the test.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
