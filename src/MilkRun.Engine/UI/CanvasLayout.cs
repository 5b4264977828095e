using System.Numerics;

namespace MilkRun.Engine.UI;

/// <summary>
/// Lays a scene's canvases out again for a new screen size, so a window can be resized in the middle of a
/// screen. Each canvas takes the scale factor of the new size (the same in both directions, so nothing is
/// stretched); an element at the top of a canvas keeps its offset from its anchor point, in the new scale; what
/// hangs below an element or a group keeps its offset from it, in the new scale; and an element as wide or as
/// tall as the screen stays as wide or as tall as the screen.
/// </summary>
public static class CanvasLayout
{
    public static void Relayout(Scene scene, Vector2 oldScreen, Vector2 newScreen)
    {
        if (oldScreen.X <= 0 || oldScreen.Y <= 0 || newScreen.X <= 0 || newScreen.Y <= 0)
            return;
        foreach (var o in scene.objects)
        {
            if (o.IsDestroyed || o.GetComponent<Canvas>() is not { } canvas || HasCanvasAncestor(o))
                continue;
            float oldScale = canvas.scaleFactor;
            float newScale = canvas.ScaleFor((int)newScreen.X, (int)newScreen.Y);
            float k = oldScale > 0 ? newScale / oldScale : 1f;
            var origin = canvas.transform.position;
            foreach (var child in o.children)
            {
                var element = child.GetComponent<UIElement>();
                var offset = new Vector2(child.transform.position.X - origin.X, child.transform.position.Y - origin.Y);
                var size = element is null ? Vector2.Zero : element.screenSize;
                var anchor = element?.anchor ?? offset / oldScreen;
                // A screen-filling axis keeps its share of the screen, whatever the anchor says.
                if (size.X >= oldScreen.X - 1f)
                    anchor.X = offset.X / oldScreen.X;
                if (size.Y >= oldScreen.Y - 1f)
                    anchor.Y = offset.Y / oldScreen.Y;
                var moved = anchor * newScreen + (offset - anchor * oldScreen) * k;
                var p = child.transform.position;
                child.transform.position = new Vector3(origin.X + moved.X, origin.Y + moved.Y, p.Z);
                Fill(element, size, oldScreen, newScreen, newScale);
                foreach (var grandchild in child.children)
                    ScaleBelow(grandchild, oldScreen, newScreen, k, newScale);
            }
            // Last, so every size above was read in the old scale.
            canvas.scaleFactor = newScale;
        }
    }

    private static void ScaleBelow(SceneObject o, Vector2 oldScreen, Vector2 newScreen, float k, float newScale)
    {
        var element = o.GetComponent<UIElement>();
        var size = element?.screenSize ?? Vector2.Zero;
        var local = o.transform.localPosition;
        o.transform.localPosition = new Vector3(local.X * k, local.Y * k, local.Z);
        Fill(element, size, oldScreen, newScreen, newScale);
        foreach (var child in o.children)
            ScaleBelow(child, oldScreen, newScreen, k, newScale);
    }

    private static void Fill(UIElement? element, Vector2 oldPixels, Vector2 oldScreen, Vector2 newScreen, float newScale)
    {
        // Canvas units scale with the canvas by themselves; only a screen-filling side needs to grow or shrink more.
        if (element is null || newScale <= 0)
            return;
        var lossy = element.transform.lossyScale;
        if (oldPixels.X >= oldScreen.X - 1f && lossy.X != 0)
            element.width = oldPixels.X / oldScreen.X * newScreen.X / (newScale * lossy.X);
        if (oldPixels.Y >= oldScreen.Y - 1f && lossy.Y != 0)
            element.height = oldPixels.Y / oldScreen.Y * newScreen.Y / (newScale * lossy.Y);
    }

    private static bool HasCanvasAncestor(SceneObject o)
    {
        for (var p = o.parent; p is not null; p = p.parent)
            if (p.GetComponent<Canvas>() is not null)
                return true;
        return false;
    }
}
