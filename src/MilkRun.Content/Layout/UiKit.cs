using System.Numerics;
using MilkRun.Engine;
using MilkRun.Engine.UI;

namespace MilkRun.Content.Layout;

/// <summary>
/// Places UI elements for a screen laid out in design units around the screen's centre, scaled as a whole: by
/// default a 1280×720 design shrunk or grown to fit the screen, so nothing leaves it on odd shapes.
/// </summary>
public sealed class UiKit
{
    /// <summary>The design's size in design units.</summary>
    public const float DESIGN_WIDTH = 1280f;
    public const float DESIGN_HEIGHT = 720f;

    private readonly Scene _scene;
    private readonly Vector2 _centre;

    public UiKit(Scene scene, Canvas canvas, float? pixelsPerUnit = null)
    {
        _scene = scene;
        var screen = scene.Engine.Screen;
        _centre = new Vector2(screen.width * 0.5f, screen.height * 0.5f);
        PixelsPerUnit = pixelsPerUnit ?? Math.Min(screen.width / DESIGN_WIDTH, screen.height / DESIGN_HEIGHT);
        CanvasScale = canvas.scaleFactor;
    }

    public Scene Scene => _scene;

    /// <summary>Screen pixels per design unit.</summary>
    public float PixelsPerUnit { get; }

    /// <summary>Pixels per canvas unit of the canvas the elements join.</summary>
    public float CanvasScale { get; }

    /// <summary>A design length in the canvas units that element sizes and font sizes are given in.</summary>
    public float Units(float design) => design * PixelsPerUnit / CanvasScale;

    /// <summary>The screen pixel at a design offset from the screen's centre (y up).</summary>
    public Vector2 At(float dx, float dy) => _centre + new Vector2(dx, dy) * PixelsPerUnit;

    /// <summary>An element centred at a design offset from the screen's centre.</summary>
    public SceneObject Element(SceneObject parent, string name, float dx, float dy, float width, float height)
    {
        var o = _scene.CreateObject(name, parent);
        var p = At(dx, dy);
        o.transform.position = new Vector3(p.X, p.Y, 0);
        var e = o.AddComponent<UIElement>();
        e.width = Units(width);
        e.height = Units(height);
        return o;
    }

    /// <summary>An element covering the whole screen.</summary>
    public SceneObject FullScreen(SceneObject parent, string name)
    {
        var screen = _scene.Engine.Screen;
        var o = _scene.CreateObject(name, parent);
        o.transform.position = new Vector3(_centre.X, _centre.Y, 0);
        var e = o.AddComponent<UIElement>();
        e.width = screen.width / CanvasScale;
        e.height = screen.height / CanvasScale;
        return o;
    }

    public SceneObject Image(SceneObject parent, string name, float dx, float dy, float width, float height, string sprite, Color color)
    {
        var o = Element(parent, name, dx, dy, width, height);
        var image = o.AddComponent<UIImage>();
        image.sprite = sprite;
        image.color = color;
        return o;
    }

    public SceneObject Text(SceneObject parent, string name, float dx, float dy, float width, float height, string text,
        float fontSize, Color color, TextAlign alignment = TextAlign.Center)
    {
        var o = Element(parent, name, dx, dy, width, height);
        var label = o.AddComponent<UIText>();
        label.text = text;
        label.fontSize = Units(fontSize);
        label.color = color;
        label.alignment = alignment;
        return o;
    }
}
