/*
 * Paints each named picture out of Raylib shapes, with no image files. UiRenderer calls Draw with
 * a rectangle in window pixels, and Draw picks the picture by name, either laying down shapes
 * itself or passing on to a helper such as Button, Star or Bar. Shapes are layered, so the order
 * of calls decides what covers what. Sizes are mostly shares of the rectangle, which lets a
 * picture scale with its element. The class keeps no state between calls apart from two constant
 * base colours.
 */
using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Color;

namespace MilkRun.Desktop.UI;

/// <summary>
/// Draws the UI's named pictures in code, in a rectangle of screen pixels (origin top-left). The image
/// colour tints each picture, its alpha included.
/// </summary>
public static class SpritePainter
{
    /// <summary>
    /// Base colours for the two stars. Multiply lays the tint over them, so a white tint leaves
    /// them as they are and a faded one fades them.
    /// </summary>
    private static readonly Rl Gold = new(255, 200, 40, 255);
    private static readonly Rl Grey = new(150, 150, 160, 255);

    public static void Draw(string sprite, Rectangle r, Engine.Color tint, float fillAmount)
    {
        var c = ToColor(tint);
        // Round and square glyphs are sized from the shorter side, so they keep their proportions
        // in a stretched rectangle.
        float side = Math.Min(r.Width, r.Height);
        var center = new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        switch (sprite)
        {
            case "none":
                break;
            case "panel":
                Raylib.DrawRectangleRounded(r, Roundness(r, 18f), 8, c);
                // The border is 3 pixels thick and its rectangle is inset by half of that. It uses
                // the same corner setting as the fill so the two follow each other.
                Raylib.DrawRectangleRoundedLinesEx(Inset(r, 1.5f), Roundness(r, 18f), 8, 3f, Shade(c, 0.75f));
                break;
            case "button":
                Button(r, c);
                break;
            case "arrow-up":
            case "arrow-down":
            case "arrow-left":
            case "arrow-right":
                Button(r, c);
                // The level dims arrows to alphas of 0.1 to 0.3; the glyph stays brighter than the face so it reads.
                Arrow(sprite, center, side * 0.3f, White((byte)Math.Min(255, c.A * 2.5f)));
                break;
            case "zoom-in":
            case "zoom-out":
                Raylib.DrawCircleV(center, side * 0.48f, c);
                // The lens sits up and to the left of the centre by 6% of the side, leaving room
                // for the handle towards the lower right. The minus and plus bars are centred on
                // the lens, not on the disc.
                Raylib.DrawRing(center - new Vector2(side * 0.06f), side * 0.2f, side * 0.27f, 0, 360, 24, White(c.A));
                Raylib.DrawLineEx(center + new Vector2(side * 0.12f), center + new Vector2(side * 0.3f), side * 0.09f, White(c.A));
                var g = center - new Vector2(side * 0.06f);
                Raylib.DrawRectangleRec(new Rectangle(g.X - side * 0.12f, g.Y - side * 0.03f, side * 0.24f, side * 0.06f), White(c.A));
                // Both names share the horizontal bar; this upright one turns the minus into a
                // plus.
                if (sprite == "zoom-in")
                    Raylib.DrawRectangleRec(new Rectangle(g.X - side * 0.03f, g.Y - side * 0.12f, side * 0.06f, side * 0.24f), White(c.A));
                break;
            case "star":
                Star(center, side * 0.5f, Multiply(Gold, c), Shade(Multiply(Gold, c), 0.7f));
                break;
            case "star-empty":
                Star(center, side * 0.5f, Multiply(Grey, c), Shade(Multiply(Grey, c), 0.7f));
                break;
            case "milk":
                Milk(r, c);
                break;
            case "bar":
                Bar(r, c, fillAmount);
                break;
            case "menu":
                Button(r, c);
                for (int i = -1; i <= 1; i++)
                    Raylib.DrawRectangleRounded(new Rectangle(center.X - side * 0.25f, center.Y + i * side * 0.17f - side * 0.045f, side * 0.5f, side * 0.09f), 1f, 4, White(c.A));
                break;
            case "circle":
                Raylib.DrawCircleV(center, side * 0.5f, c);
                break;
            default:
                // Names not listed above go to ScreenSprites. One it does not draw either becomes
                // a solid magenta box that ignores the tint, so a misspelt name shows up even on a
                // faded element.
                if (!ScreenSprites.TryDraw(sprite, r, c))
                    Raylib.DrawRectangleRec(r, new Rl(255, 0, 255, 255));
                break;
        }
    }

    /// <summary>
    /// Adding 0.5 before the cast rounds to the nearest step, as the cast alone cuts down: 0.5
    /// gives 128. The clamp comes first so that 1.0, which reaches 255.5, or a brighter colour
    /// stays at 255 instead of overflowing the byte.
    /// </summary>
    public static Rl ToColor(Engine.Color c) => new(
        (byte)Math.Clamp(c.r * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.g * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.b * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.a * 255f + 0.5f, 0, 255));

    private static void Button(Rectangle r, Rl c)
    {
        float roundness = Roundness(r, 16f);
        // The darker lip reaches the bottom of the rectangle while the face stops at 92% of the
        // height, so the last 8% shows as a raised edge. The lip must be drawn before the face.
        var lip = new Rectangle(r.X, r.Y + r.Height * 0.06f, r.Width, r.Height * 0.94f);
        Raylib.DrawRectangleRounded(lip, roundness, 8, Shade(c, 0.65f));
        var face = new Rectangle(r.X, r.Y, r.Width, r.Height * 0.92f);
        Raylib.DrawRectangleRounded(face, roundness, 8, c);
        var shine = new Rectangle(r.X + r.Width * 0.08f, r.Y + r.Height * 0.07f, r.Width * 0.84f, r.Height * 0.28f);
        Raylib.DrawRectangleRounded(shine, 1f, 8, new Rl((byte)255, (byte)255, (byte)255, (byte)(c.A * 0.22f)));
    }

    private static void Arrow(string sprite, Vector2 c, float s, Rl color)
    {
        // Points of an arrow pointing up, turned for the other three (screen y grows downwards).
        Vector2 tip = new(0, -1), left = new(-0.9f, 0.55f), right = new(0.9f, 0.55f);
        // With y growing downwards a positive angle turns clockwise on screen: a quarter turn
        // takes the tip from (0, -1) to (1, 0), pointing right. Other names keep the upward arrow.
        float angle = sprite switch { "arrow-right" => MathF.PI / 2, "arrow-down" => MathF.PI, "arrow-left" => -MathF.PI / 2, _ => 0 };
        Vector2 Turn(Vector2 v) => c + s * new Vector2(v.X * MathF.Cos(angle) - v.Y * MathF.Sin(angle), v.X * MathF.Sin(angle) + v.Y * MathF.Cos(angle));
        // Raylib wants counter-clockwise corners.
        Raylib.DrawTriangle(Turn(tip), Turn(left), Turn(right), color);
    }

    private static void Star(Vector2 c, float radius, Rl fill, Rl edge)
    {
        var points = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts at the top and steps 36 degrees clockwise on screen. Even points lie on the
            // full radius and odd ones at 45% of it, which makes five spikes.
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float rr = i % 2 == 0 ? radius : radius * 0.45f;
            points[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rr;
        }
        for (int i = 0; i < 10; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % 10];
            // The points run clockwise, so the next point goes before the current one to give
            // Raylib counter-clockwise corners. Swapping them would make the fill vanish through
            // back-face culling.
            Raylib.DrawTriangle(c, b, a, fill);
        }
        for (int i = 0; i < 10; i++)
            Raylib.DrawLineEx(points[i], points[(i + 1) % 10], Math.Max(1.5f, radius * 0.07f), edge);
    }

    private static void Milk(Rectangle r, Rl tint)
    {
        // Fits the largest box with a width of 0.6 of its height, then centres it: a 100 by 100
        // rectangle gives a bottle 60 wide and 100 high, starting 20 pixels in.
        float w = Math.Min(r.Width, r.Height * 0.6f), h = Math.Min(r.Height, r.Width / 0.6f);
        float x = r.X + (r.Width - w) / 2, y = r.Y + (r.Height - h) / 2;
        var white = Multiply(new Rl(250, 250, 255, 255), tint);
        var blue = Multiply(new Rl(0, 114, 178, 255), tint);
        Raylib.DrawRectangleRounded(new Rectangle(x, y + h * 0.32f, w, h * 0.68f), 0.35f, 8, white);
        Raylib.DrawTriangle(new Vector2(x + w * 0.5f, y + h * 0.12f), new Vector2(x, y + h * 0.4f), new Vector2(x + w, y + h * 0.4f), white);
        // The cap comes after the triangle of the shoulders because it has to cover the tip, which
        // starts at 12% of the height while the cap reaches down to 16%.
        Raylib.DrawRectangleRounded(new Rectangle(x + w * 0.28f, y, w * 0.44f, h * 0.16f), 0.4f, 6, blue);
        Raylib.DrawRectangleRec(new Rectangle(x, y + h * 0.55f, w, h * 0.16f), blue);
    }

    private static void Bar(Rectangle r, Rl c, float fill)
    {
        float roundness = 1f;
        Raylib.DrawRectangleRounded(r, roundness, 8, new Rl((byte)30, (byte)34, (byte)46, (byte)(c.A * 0.55f)));
        // Math.Clamp lets NaN through, so a fill that is not finite is turned into 0 first. At 0
        // just the dark track is drawn.
        float f = Math.Clamp(float.IsFinite(fill) ? fill : 0f, 0f, 1f);
        if (f <= 0f)
            return;
        // The fill shrinks from the right, inside a margin of at least 2 pixels. A 200 by 20 bar
        // has a margin of 2.4 and an inner width of 195.2, so half full draws 97.6.
        var inner = Inset(r, Math.Max(2f, r.Height * 0.12f));
        inner.Width *= f;
        Raylib.DrawRectangleRounded(inner, roundness, 8, c);
    }

    /// <summary>
    /// Sizes stop at 0, so a margin larger than the rectangle cannot give a negative width or
    /// height.
    /// </summary>
    private static Rectangle Inset(Rectangle r, float by) => new(r.X + by, r.Y + by, Math.Max(0, r.Width - 2 * by), Math.Max(0, r.Height - 2 * by));

    /// <summary>Raylib's roundness is a share of the shorter side; keep corners at about this many pixels.</summary>
    private static float Roundness(Rectangle r, float pixels) => Math.Clamp(2f * pixels / Math.Max(1f, Math.Min(r.Width, r.Height)), 0f, 1f);

    /// <summary>
    /// Darkens the colour and keeps its alpha. The factor has to stay within 0 to 1, since a larger
    /// one could overflow a byte.
    /// </summary>
    private static Rl Shade(Rl c, float k) => new((byte)(c.R * k), (byte)(c.G * k), (byte)(c.B * k), c.A);

    private static Rl White(byte alpha) => new((byte)255, (byte)255, (byte)255, alpha);

    /// <summary>
    /// Channel by channel product with 255 as one, computed in int so it cannot overflow: 200 by
    /// 128 gives 100, the fraction being cut off.
    /// </summary>
    private static Rl Multiply(Rl a, Rl b) => new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));
}
