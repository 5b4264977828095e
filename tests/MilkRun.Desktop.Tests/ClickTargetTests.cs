/*
 * Tests which UI element a click lands on, in scenes built in memory by a HeadlessHost. The Canvas
 * and Button helpers fill the scene; some tests then ask UiRenderer.ClickTargetAt directly for the
 * element at a point. The others feed a ClickTracker the touches of one finger in order, Began,
 * perhaps Moved, then Ended or Canceled, and look at what the last touch returns. The tracker
 * keeps the press between calls, so each test makes its own.
 */
using System.Numerics;
using MilkRun.Desktop.Input;
using MilkRun.Desktop.UI;
using MilkRun.Engine;
using MilkRun.Engine.Hosting;
using MilkRun.Engine.UI;

namespace MilkRun.Desktop.Tests;

public class ClickTargetTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees another's
    /// canvases or buttons.
    /// </summary>
    private readonly Scene _scene = new HeadlessHost().Engine.NewScene("UI");

    private SceneObject Canvas(int order)
    {
        var o = _scene.CreateObject("Canvas");
        o.AddComponent<Canvas>().sortingOrder = order;
        return o;
    }

    /// <summary>
    /// The position is the element's centre: at 200,200 it covers x from 150 to 250 and y from 175
    /// to 225.
    /// </summary>
    private UIClick Button(SceneObject parent, Vector2 at, string name)
    {
        var o = _scene.CreateObject(name, parent);
        o.transform.position = new Vector3(at, 0);
        var e = o.AddComponent<UIElement>();
        e.width = 100;
        e.height = 50;
        return o.AddComponent<UIClick>();
    }

    [Fact]
    public void The_topmost_canvas_gets_the_click_whatever_its_creation_order()
    {
        // The higher canvas is created first, so a search that simply took the newest element
        // would return "lower" and fail.
        var top = Canvas(5);
        var bottom = Canvas(0);
        var upper = Button(top, new Vector2(200, 200), "upper");
        Button(bottom, new Vector2(200, 200), "lower");
        Assert.Same(upper, UiRenderer.ClickTargetAt(_scene, new Vector2(220, 210)));
    }

    [Fact]
    public void Hidden_and_non_interactable_elements_take_no_click()
    {
        var canvas = Canvas(0);
        var below = Button(canvas, new Vector2(200, 200), "below");
        var hidden = Button(canvas, new Vector2(200, 200), "hidden");
        hidden.gameObject.SetActive(false);
        // Both this element and the hidden one share the place of `below` and are created after
        // it, so the click has to pass through them.
        var off = Button(canvas, new Vector2(200, 200), "off");
        off.interactable = false;
        Assert.Same(below, UiRenderer.ClickTargetAt(_scene, new Vector2(200, 200)));

        // `below` itself stays active; switching off its canvas is enough to take it out of reach.
        canvas.SetActive(false);
        Assert.Null(UiRenderer.ClickTargetAt(_scene, new Vector2(200, 200)));
    }

    // Button "a" at 200,200 and "b" at 400,200 (100 × 50 each); a press on one and the release on `releaseAt`.
    [Theory]
    [InlineData("press and release on a", 210f, 210f, "", "a")]
    [InlineData("drag within a", 160f, 190f, "", "a")]
    [InlineData("pressed on a, released on b", 400f, 200f, "", null)]
    [InlineData("pressed on a, released off every element", 300f, 200f, "", null)]
    [InlineData("a hidden before the release", 200f, 200f, "hide", null)]
    [InlineData("a no longer interactable at the release", 200f, 200f, "off", null)]
    [InlineData("pressed on nothing, released on a", 200f, 200f, "press-off", null)]
    public void A_click_needs_press_and_release_on_the_same_shown_interactable_element(string what, float releaseX, float releaseY, string change, string? clicked)
    {
        var canvas = Canvas(0);
        var a = Button(canvas, new Vector2(200, 200), "a");
        Button(canvas, new Vector2(400, 200), "b");
        var clicks = new ClickTracker();

        // 640,400 lies outside both buttons, which end at x 250 and x 450.
        var press = change == "press-off" ? new Vector2(640, 400) : new Vector2(200, 200);
        Assert.Null(clicks.Feed(_scene, new Touch(0, TouchPhase.Began, press)));
        // Moving never clicks, even onto another button; only the release can return an element.
        Assert.Null(clicks.Feed(_scene, new Touch(0, TouchPhase.Moved, new Vector2(releaseX, releaseY))));
        // The change falls between press and release, so a tracker that only remembered what was
        // pressed would still report a click.
        if (change == "hide")
            a.gameObject.SetActive(false);
        if (change == "off")
            a.interactable = false;
        var result = clicks.Feed(_scene, new Touch(0, TouchPhase.Ended, new Vector2(releaseX, releaseY)));

        // With no click, `result?.gameObject.name` is null and matches the null in the case's
        // data.
        Assert.True(clicked == result?.gameObject.name, what);
        // The release ends the press whether or not it clicked, so finger 0 is free for the next
        // one.
        Assert.False(clicks.IsPressing(0));
    }

    [Fact]
    public void A_release_in_a_new_scene_clicks_nothing_even_on_an_element_at_the_same_place()
    {
        // This test needs its own host because it replaces the current scene, and `host.Scene`
        // must follow that change.
        var host = new HeadlessHost();
        var clicks = new ClickTracker();
        UIClick Place(Scene scene)
        {
            var o = scene.CreateObject("button", scene.CreateObject("Canvas"));
            o.parent!.AddComponent<Canvas>();
            o.transform.position = new Vector3(200, 200, 0);
            o.AddComponent<UIElement>();
            return o.AddComponent<UIClick>();
        }
        Place(host.Engine.NewScene("First"));
        clicks.Feed(host.Scene, new Touch(0, TouchPhase.Began, new Vector2(200, 200)));
        // The new button has the same name and place but is another object, so the press made in
        // the first scene must not count for it.
        Place(host.Engine.NewScene("Second"));
        Assert.Null(clicks.Feed(host.Scene, new Touch(0, TouchPhase.Ended, new Vector2(200, 200))));
    }

    [Fact]
    public void A_cancelled_press_clicks_nothing()
    {
        Button(Canvas(0), new Vector2(200, 200), "a");
        var clicks = new ClickTracker();
        clicks.Feed(_scene, new Touch(0, TouchPhase.Began, new Vector2(200, 200)));
        clicks.Feed(_scene, new Touch(0, TouchPhase.Canceled, new Vector2(200, 200)));
        // A press still remembered after Canceled would turn this release into a click on "a".
        Assert.Null(clicks.Feed(_scene, new Touch(0, TouchPhase.Ended, new Vector2(200, 200))));
    }

    [Fact]
    public void A_point_outside_every_element_hits_nothing()
    {
        Button(Canvas(0), new Vector2(200, 200), "b");
        // The button's right edge is at 200 + 100 / 2 = 250, so 251 is just past it.
        Assert.Null(UiRenderer.ClickTargetAt(_scene, new Vector2(251, 200)));
    }
}
