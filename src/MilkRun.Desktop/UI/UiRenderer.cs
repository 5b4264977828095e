/*
 * Turns a scene's UI into Raylib draw calls and answers which clickable element lies under a
 * point. Draw collects the shown elements back to front, converts their places from engine to
 * window pixels, and paints each one's picture through SpritePainter and then its text. Pictures
 * use the optional flat-colour shader and text the default one, so Draw switches between them as
 * it goes. The focus ring comes last, on top of everything. ClickTargetAt reads the same order
 * backwards, so the hit matches what is drawn in front.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using MilkRun.Engine;
using MilkRun.Engine.UI;
using Raylib_cs;

namespace MilkRun.Desktop.UI;

/// <summary>Draws a scene's canvases (lowest sorting order first) and finds the element under the pointer.</summary>
public sealed class UiRenderer(UiFont font, ShapeShader? shapes = null)
{
    // Reused every frame so drawing makes no garbage.
    private readonly List<UIElement> _elements = new();
    private readonly List<Canvas> _canvases = new();

    /// <summary>Shown UI elements in drawing order, back to front.</summary>
    public static List<UIElement> ElementsInDrawOrder(Scene scene)
    {
        // Makes new lists on every call, unlike Draw, which passes its own reused ones to the
        // other overload.
        var list = new List<UIElement>();
        ElementsInDrawOrder(scene, list, new List<Canvas>());
        return list;
    }

    /// <summary>Fills a list with the shown UI elements in drawing order; <paramref name="canvases"/> is scratch space.</summary>
    public static void ElementsInDrawOrder(Scene scene, List<UIElement> into, List<Canvas> canvases) =>
        UIDrawOrder.Collect(scene, into, canvases);

    /// <summary>The topmost shown element with a click component that takes clicks and contains the point (engine pixels).</summary>
    public static UIClick? ClickTargetAt(Scene scene, Vector2 point)
    {
        var elements = ElementsInDrawOrder(scene);
        // Runs from front to back. An element without a usable click component does not stop the
        // search, so a label or picture lying over a button lets the click through to it.
        for (int i = elements.Count - 1; i >= 0; i--)
        {
            var e = elements[i];
            if (e.GetComponent<UIClick>() is { interactable: true, enabled: true } click && e.Contains(point))
                return click;
        }
        return null;
    }

    /// <summary>Names of elements left undrawn (a level's touch controls while the keyboard plays); null draws all.</summary>
    public IReadOnlySet<string>? hiddenNames { get; set; }

    /// <summary>
    /// The attribute has the JIT optimise this method fully at its first call, skipping the tiered
    /// steps. Call it while Raylib is drawing a frame.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Draw(Scene scene, ScreenMapping mapping)
    {
        // The lists are not emptied here, so Collect receives them as the last frame left them.
        ElementsInDrawOrder(scene, _elements, _canvases);
        for (int i = 0; i < _elements.Count; i++)
        {
            var element = _elements[i];
            if (!element.enabled || (hiddenNames is { } hidden && hidden.Contains(element.gameObject.name)))
                continue;
            var size = mapping.SizeToWindow(element.screenSize);
            var center = mapping.ToWindow(element.screenCenter);
            var rect = new Rectangle(center.X - size.X / 2f, center.Y - size.Y / 2f, size.X, size.Y);
            if (element.GetComponent<UIImage>() is { enabled: true } image)
            {
                // Begin and End do nothing when already in the wanted state, so a run of pictures
                // without text stays in one shader and one batch. Without a ShapeShader the
                // default shader draws it all.
                shapes?.Begin();
                SpritePainter.Draw(image.sprite, rect, image.color, image.fillAmount);
            }
            if (element.GetComponent<UIText>() is { enabled: true } text && text.text.Length > 0)
            {
                shapes?.End();
                // Font units become window pixels through three factors: the canvas scale, the
                // object's own vertical scale and the engine-to-window scale.
                DrawText(text, rect, element.scaleFactor * element.transform.lossyScale.Y * mapping.LengthScale);
            }
        }
        // The last element may have left the default shader on, so it is switched again for the
        // ring. The final End leaves the default shader for whoever draws next.
        shapes?.Begin();
        DrawFocus(scene, mapping);
        shapes?.End();
    }

    // The keyboard's focus: a white ring with a dark edge around the button, readable on every face and backdrop.
    private static void DrawFocus(Scene scene, ScreenMapping mapping)
    {
        if (scene.focus.focused?.GetComponent<UIElement>() is not { } element || !element.gameObject.activeInHierarchy)
            return;
        var size = mapping.SizeToWindow(element.screenSize);
        var center = mapping.ToWindow(element.screenCenter);
        // The gap and the ring grow with the shorter side but stay at least 3 pixels. A 300 by 100
        // button gets 3 for each, so the outer rectangle is 312 by 112.
        float pad = Math.Max(3f, Math.Min(size.X, size.Y) * 0.03f);
        float thick = Math.Max(3f, Math.Min(size.X, size.Y) * 0.025f);
        var outer = new Rectangle(center.X - size.X / 2f - pad - thick, center.Y - size.Y / 2f - pad - thick,
            size.X + 2 * (pad + thick), size.Y + 2 * (pad + thick));
        // Dividing by the longer side gives long buttons a lower value: 50 / 312 is about 0.16 for
        // that button, against 0.45 for a square one of 100.
        float roundness = Math.Clamp(0.5f * Math.Min(size.X, size.Y) / Math.Max(outer.Width, outer.Height), 0.1f, 0.6f);
        Raylib.DrawRectangleRoundedLinesEx(outer, roundness, 8, thick + 2, new Raylib_cs.Color(20, 24, 40, 200));
        // The white line is 2 pixels thinner than the dark one and drawn over it, which leaves the
        // dark rim showing.
        var inner = new Rectangle(outer.X + 1, outer.Y + 1, outer.Width - 2, outer.Height - 2);
        Raylib.DrawRectangleRoundedLinesEx(inner, roundness, 8, thick, new Raylib_cs.Color(255, 255, 255, 255));
    }

    private void DrawText(UIText label, Rectangle rect, float pixelsPerUnit)
    {
        float size = Math.Max(4f, label.fontSize * pixelsPerUnit);
        float spacing = size * 0.02f;
        var lines = Wrap(label.text, size, spacing, rect.Width);
        float lineHeight = size * 1.1f;
        // Centres the block of lines, then moves down by half the extra line spacing. With size
        // 20, two lines and a height of 100, the block is 44 high and the first line starts at 28
        // + 1. Text taller than the rectangle runs over both its top and bottom.
        float y = rect.Y + (rect.Height - lineHeight * lines.Count) / 2f + (lineHeight - size) / 2f;
        var color = SpritePainter.ToColor(label.color);
        // Weighted brightness, as the eye sees green brighter than red or blue. White scores 1 and
        // gets a shadow; dark text gets none.
        bool light = label.color.r * 0.3f + label.color.g * 0.59f + label.color.b * 0.11f > 0.6f;
        foreach (var line in lines)
        {
            var measured = Raylib.MeasureTextEx(font.Font, line, size, spacing);
            float x = label.alignment switch
            {
                TextAlign.Left => rect.X,
                TextAlign.Right => rect.X + rect.Width - measured.X,
                _ => rect.X + (rect.Width - measured.X) / 2f,
            };
            if (light)
            {
                // A soft drop shadow keeps light text readable over the bright floor.
                var shadow = new Raylib_cs.Color((byte)20, (byte)24, (byte)40, (byte)(color.A * 0.45f));
                Raylib.DrawTextEx(font.Font, line, new Vector2(x, y) + new Vector2(0, Math.Max(1.5f, size * 0.06f)), size, spacing, shadow);
            }
            Raylib.DrawTextEx(font.Font, line, new Vector2(x, y), size, spacing, color);
            y += lineHeight;
        }
    }

    /// <summary>
    /// Breaks text greedily at spaces, measuring with the same font, size and spacing that DrawText
    /// draws with; otherwise lines could overrun the width.
    /// </summary>
    private List<string> Wrap(string text, float size, float spacing, float width)
    {
        var result = new List<string>();
        foreach (var paragraph in text.Replace("\r", "").Split('\n'))
        {
            var words = paragraph.Split(' ');
            var current = "";
            foreach (var word in words)
            {
                var candidate = current.Length == 0 ? word : current + " " + word;
                // The length check keeps a word wider than the rectangle from leaving an empty
                // line before it. Such a word is not split and sticks out on its own line.
                if (current.Length > 0 && Raylib.MeasureTextEx(font.Font, candidate, size, spacing).X > width)
                {
                    result.Add(current);
                    current = word;
                }
                else
                {
                    current = candidate;
                }
            }
            // Adds the paragraph's last line. An empty paragraph adds an empty string, so blank
            // lines keep their height.
            result.Add(current);
        }
        return result;
    }
}
