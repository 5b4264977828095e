using System.Numerics;
using MilkRun.Desktop.UI;
using MilkRun.Engine;
using MilkRun.Engine.Hosting;
using MilkRun.Engine.UI;

namespace MilkRun.Desktop.Tests;

public class ClickTargetTests
{
    private readonly Scene _scene = new HeadlessHost().Engine.NewScene("UI");

    private SceneObject Canvas(int order)
    {
        var o = _scene.CreateObject("Canvas");
        o.AddComponent<Canvas>().sortingOrder = order;
        return o;
    }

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
        var off = Button(canvas, new Vector2(200, 200), "off");
        off.interactable = false;
        Assert.Same(below, UiRenderer.ClickTargetAt(_scene, new Vector2(200, 200)));

        canvas.SetActive(false);
        Assert.Null(UiRenderer.ClickTargetAt(_scene, new Vector2(200, 200)));
    }

    [Fact]
    public void A_point_outside_every_element_hits_nothing()
    {
        Button(Canvas(0), new Vector2(200, 200), "b");
        Assert.Null(UiRenderer.ClickTargetAt(_scene, new Vector2(251, 200)));
    }
}
