using System.Numerics;

namespace MilkRun.Engine.UI;

/// <summary>
/// A UI element's layout. Its object's world position is the element's centre in screen pixels (origin
/// bottom-left, y up); its width and height are canvas units, times the canvas scale factor in pixels.
/// </summary>
public sealed class UIElement : Component
{
    public float width { get; set; } = 100f;
    public float height { get; set; } = 100f;

    /// <summary>
    /// The point of the screen that the element keeps its distance from when the window is resized, as shares of
    /// the screen's width and height from the lower-left corner: (1, 0) holds it to the lower-right corner, (0.5, 1)
    /// to the middle of the top edge. Null keeps the element at the same share of the screen.
    /// </summary>
    public Vector2? anchor { get; set; }

    /// <summary>The canvas this element belongs to (the nearest on an ancestor), or null.</summary>
    public Canvas? canvas
    {
        get
        {
            for (var o = gameObject; o is not null; o = o.parent)
                if (o.GetComponent<Canvas>() is { } c)
                    return c;
            return null;
        }
    }

    public float scaleFactor => canvas?.scaleFactor ?? 1f;

    /// <summary>Centre in screen pixels.</summary>
    public Vector2 screenCenter => new(transform.position.X, transform.position.Y);

    /// <summary>Size in screen pixels.</summary>
    public Vector2 screenSize => new Vector2(width, height) * scaleFactor * new Vector2(transform.lossyScale.X, transform.lossyScale.Y);

    /// <summary>Whether a screen point lies on the element (edges included).</summary>
    public bool Contains(Vector2 point)
    {
        var c = screenCenter;
        var half = screenSize * 0.5f;
        return point.X >= c.X - half.X && point.X <= c.X + half.X && point.Y >= c.Y - half.Y && point.Y <= c.Y + half.Y;
    }
}
