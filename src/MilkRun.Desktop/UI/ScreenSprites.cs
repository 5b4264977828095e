/*
 * Draws each picture straight to the Raylib window from a sprite name, a rectangle and a colour,
 * with no textures and no state kept between calls. TryDraw turns the rectangle into a centre, a
 * half side and a stroke width, then draws the shape itself or hands these to a helper. Icon
 * helpers place their points as fractions of the half side from the centre, with y down, so one
 * set of numbers serves any size. Backgrounds use the whole rectangle instead. Filled triangles go
 * through Tri, which settles the corner order.
 */
using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Color;

namespace MilkRun.Desktop.UI;

/// <summary>
/// The pictures of the level's popups and screens, drawn in code like the rest of the UI: plain and ribbon
/// backgrounds, the grey plate, and white line icons (restart, exit, continue, music, effects, ghost, saved, warning)
/// tinted by the image colour.
/// </summary>
public static class ScreenSprites
{
    /// <summary>Draws a picture of this family; false for a name it does not know.</summary>
    public static bool TryDraw(string sprite, Rectangle r, Rl c)
    {
        // The shorter side sets the size, so an icon stays undistorted and centred in an oblong:
        // 100 by 40 gives side 40, s 20 and a line of 4.4.
        float side = Math.Min(r.Width, r.Height);
        var m = new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        float s = side * 0.5f;
        // The floor keeps strokes visible in small icons; it takes over below a side of about 14
        // pixels.
        float line = Math.Max(1.5f, side * 0.11f);
        switch (sprite)
        {
            case "rect":
                Raylib.DrawRectangleRec(r, c);
                return true;
            case "plate":
                Raylib.DrawRectangleRounded(r, Roundness(r, 14f), 8, c);
                Raylib.DrawRectangleRoundedLinesEx(Inset(r, 1f), Roundness(r, 14f), 8, Math.Max(1f, side * 0.03f), Shade(c, 0.8f));
                return true;
            case "ribbon":
                Ribbon(r, c);
                return true;
            case "icon-restart":
                Restart(m, s, line, c);
                return true;
            case "icon-exit":
                Exit(m, s, line, c);
                return true;
            case "icon-next":
                Tri(m + new Vector2(-0.55f, -0.7f) * s, m + new Vector2(-0.55f, 0.7f) * s, m + new Vector2(0.75f, 0) * s, c);
                return true;
            case "icon-music-on":
                Note(m, s, line, c);
                return true;
            case "icon-music-off":
                Note(m, s, line, c);
                Slash(m, s, line, c);
                return true;
            case "icon-effects-on":
                Speaker(m, s, c);
                // Two sound waves, at 0.58 and 0.86 of s, each a quarter circle from -45 to 45
                // degrees and so open towards the speaker on the left.
                for (int i = 1; i <= 2; i++)
                    Raylib.DrawRing(m + new Vector2(0.05f * s, 0), s * (0.3f + 0.28f * i) - line * 0.35f, s * (0.3f + 0.28f * i) + line * 0.35f, -45, 45, 12, c);
                return true;
            case "icon-effects-off":
                Speaker(m, s, c);
                // The cross stands to the right of the cone, which ends at 0.05 of s, where the
                // waves would be.
                Raylib.DrawLineEx(m + new Vector2(0.25f, -0.35f) * s, m + new Vector2(0.95f, 0.35f) * s, line, c);
                Raylib.DrawLineEx(m + new Vector2(0.25f, 0.35f) * s, m + new Vector2(0.95f, -0.35f) * s, line, c);
                return true;
            case "icon-ghost-on":
                Ghost(m, s, c);
                return true;
            case "icon-ghost-off":
                Ghost(m, s, c);
                Slash(m, s, line, c);
                return true;
            case "icon-settings":
                Gear(m, s, c);
                return true;
            case "icon-saved":
                Raylib.DrawCircleV(m, s, c);
                // The tick's two strokes overlap slightly at the bottom, so its corner has no gap.
                // White takes the icon's alpha, so the mark fades with the disc.
                Raylib.DrawLineEx(m + new Vector2(-0.45f, 0.02f) * s, m + new Vector2(-0.12f, 0.35f) * s, line * 1.1f, White(c.A));
                Raylib.DrawLineEx(m + new Vector2(-0.15f, 0.35f) * s, m + new Vector2(0.5f, -0.35f) * s, line * 1.1f, White(c.A));
                return true;
            case "icon-warning":
                Tri(m + new Vector2(0, -0.95f) * s, m + new Vector2(-1f, 0.8f) * s, m + new Vector2(1f, 0.8f) * s, c);
                // The mark keeps its dark colour whatever the tint and takes only the alpha from
                // it.
                var ink = new Rl((byte)34, (byte)34, (byte)42, c.A);
                Raylib.DrawLineEx(m + new Vector2(0, -0.45f) * s, m + new Vector2(0, 0.25f) * s, line * 1.2f, ink);
                Raylib.DrawCircleV(m + new Vector2(0, 0.52f) * s, line * 0.7f, ink);
                return true;
            default:
                // Nothing has been drawn at this point, so the caller is free to treat the name
                // otherwise.
                return false;
        }
    }

    // A sheet ghost: a round head, a body with three scallops at its foot, two dark eyes.
    private static void Ghost(Vector2 m, float s, Rl c)
    {
        float half = 0.62f * s;
        var head = m + new Vector2(0, -0.2f * s);
        Raylib.DrawCircleV(head, half, c);
        Raylib.DrawRectangleRec(new Rectangle(m.X - half, head.Y, 2 * half, 0.75f * s), c);
        // Three circles of a third of the half width, centred 1, 3 and 5 radii from the left edge,
        // span the body exactly.
        float scallop = half / 3f;
        for (int i = 0; i < 3; i++)
            Raylib.DrawCircleV(new Vector2(m.X - half + scallop * (2 * i + 1), head.Y + 0.75f * s), scallop, c);
        var eye = new Rl((byte)34, (byte)34, (byte)42, c.A);
        Raylib.DrawCircleV(head + new Vector2(-0.24f, -0.02f) * s, 0.11f * s, eye);
        Raylib.DrawCircleV(head + new Vector2(0.24f, -0.02f) * s, 0.11f * s, eye);
    }

    /// <summary>A cog: eight teeth round a ring with a hole.</summary>
    private static void Gear(Vector2 m, float s, Rl c)
    {
        // The teeth stand 45 degrees apart and start at 0.5 of s, inside the ring's outer edge at
        // 0.72, so they join it without a seam; they stop short of the hole, whose radius is 0.28.
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            var along = new Vector2(MathF.Cos(a), MathF.Sin(a));
            Raylib.DrawLineEx(m + along * s * 0.5f, m + along * s * 0.95f, s * 0.3f, c);
        }
        Raylib.DrawRing(m, s * 0.28f, s * 0.72f, 0, 360, 32, c);
    }

    private static void Ribbon(Rectangle r, Rl c)
    {
        // Two folded tails behind the band, a shade darker, with a notch cut into their ends.
        var dark = Shade(c, 0.7f);
        // The tails reach outside the rectangle, so a caller must leave room: at height 100 the
        // tail is 55, which puts the ends 27.5 pixels beyond each side and 22 below.
        float tail = r.Height * 0.55f, drop = r.Height * 0.22f;
        foreach (int sign in new[] { -1, 1 })
        {
            float inner = sign < 0 ? r.X + tail * 0.6f : r.X + r.Width - tail * 0.6f;
            float outer = sign < 0 ? r.X - tail * 0.5f : r.X + r.Width + tail * 0.5f;
            float top = r.Y + drop, bottom = r.Y + r.Height + drop;
            // Three triangles sharing the inner bottom corner make up a tail with its notch. The
            // sign mirrors them for the other side, which also reverses their corner order; Tri
            // evens that out.
            Tri(new Vector2(inner, top), new Vector2(outer, top), new Vector2(inner, bottom), dark);
            Tri(new Vector2(outer, top), new Vector2(outer + sign * -tail * 0.35f, (top + bottom) / 2), new Vector2(inner, bottom), dark);
            Tri(new Vector2(outer + sign * -tail * 0.35f, (top + bottom) / 2), new Vector2(outer, bottom), new Vector2(inner, bottom), dark);
        }
        // The band comes after the tails because it has to cover their inner ends.
        Raylib.DrawRectangleRounded(r, Roundness(r, 10f), 6, c);
        var shine = new Rectangle(r.X + r.Width * 0.04f, r.Y + r.Height * 0.1f, r.Width * 0.92f, r.Height * 0.22f);
        // The highlight's alpha follows the ribbon's: 255 gives 45, so a fading ribbon takes its
        // shine with it.
        Raylib.DrawRectangleRounded(shine, 1f, 6, new Rl((byte)255, (byte)255, (byte)255, (byte)(c.A * 0.18f)));
    }

    private static void Restart(Vector2 m, float s, float line, Rl c)
    {
        float radius = s * 0.72f;
        // The arc covers 280 degrees and leaves a gap of 80 on the right. Angles grow clockwise on
        // the screen, since y points down.
        Raylib.DrawRing(m, radius - line / 2, radius + line / 2, 40, 320, 28, c);
        // The arrowhead at the arc's open end, pointing along the turn.
        float a = 40f * MathF.PI / 180f;
        var end = m + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        // This is the direction of growing angle; the tip is set against it, so the arrow points
        // into the gap, anticlockwise. The base lies along the radius and straddles the stroke
        // evenly.
        var along = new Vector2(-MathF.Sin(a), MathF.Cos(a));
        var across = new Vector2(MathF.Cos(a), MathF.Sin(a));
        Tri(end - along * s * 0.45f, end + across * s * 0.38f, end - across * s * 0.38f, c);
    }

    private static void Exit(Vector2 m, float s, float line, Rl c)
    {
        // A door frame open on the right, and an arrow leaving through it.
        var frame = new Rectangle(m.X - s * 0.85f, m.Y - s * 0.85f, s * 1.0f, s * 1.7f);
        Raylib.DrawLineEx(new Vector2(frame.X + frame.Width, frame.Y), new Vector2(frame.X, frame.Y), line, c);
        // The upright runs half a stroke further at both ends to fill the corners, as the lines
        // end flush at their end points.
        Raylib.DrawLineEx(new Vector2(frame.X, frame.Y - line / 2), new Vector2(frame.X, frame.Y + frame.Height + line / 2), line, c);
        Raylib.DrawLineEx(new Vector2(frame.X, frame.Y + frame.Height), new Vector2(frame.X + frame.Width, frame.Y + frame.Height), line, c);
        // The shaft ends at 0.55 of s, past the arrowhead's base at 0.45, so the two overlap.
        Raylib.DrawLineEx(m + new Vector2(-0.35f, 0) * s, m + new Vector2(0.55f, 0) * s, line, c);
        Tri(m + new Vector2(0.95f, 0) * s, m + new Vector2(0.45f, -0.4f) * s, m + new Vector2(0.45f, 0.4f) * s, c);
    }

    private static void Note(Vector2 m, float s, float line, Rl c)
    {
        var head1 = m + new Vector2(-0.45f, 0.55f) * s;
        var head2 = m + new Vector2(0.5f, 0.4f) * s;
        float r = s * 0.27f;
        Raylib.DrawCircleV(head1, r, c);
        Raylib.DrawCircleV(head2, r, c);
        // The offset of 0.22 nearly matches where the stems leave the heads (0.85 of 0.27, about
        // 0.23), which keeps them almost upright.
        var top1 = m + new Vector2(-0.45f + 0.22f, -0.6f) * s;
        var top2 = m + new Vector2(0.5f + 0.22f, -0.75f) * s;
        Raylib.DrawLineEx(head1 + new Vector2(r * 0.85f, 0), top1, line * 0.8f, c);
        Raylib.DrawLineEx(head2 + new Vector2(r * 0.85f, 0), top2, line * 0.8f, c);
        Raylib.DrawLineEx(top1, top2, line * 1.6f, c);
    }

    private static void Speaker(Vector2 m, float s, Rl c)
    {
        var box = new Rectangle(m.X - s * 0.85f, m.Y - s * 0.28f, s * 0.4f, s * 0.56f);
        Raylib.DrawRectangleRec(box, c);
        var a = new Vector2(box.X + box.Width, box.Y);
        var b = new Vector2(box.X + box.Width, box.Y + box.Height);
        var farTop = m + new Vector2(0.05f, -0.7f) * s;
        var farBottom = m + new Vector2(0.05f, 0.7f) * s;
        // The cone is a four-sided shape widening to the right, split into two triangles along the
        // diagonal from a to farBottom.
        Tri(a, b, farBottom, c);
        Tri(a, farBottom, farTop, c);
    }

    private static void Slash(Vector2 m, float s, float line, Rl c) =>
        Raylib.DrawLineEx(m + new Vector2(-0.9f, -0.9f) * s, m + new Vector2(0.9f, 0.9f) * s, line, c);

    /// <summary>A filled triangle whatever the order of its corners (Raylib fills only one winding).</summary>
    private static void Tri(Vector2 a, Vector2 b, Vector2 c, Rl color)
    {
        // The sign of the cross product tells the winding. With y down, (0,0), (1,0), (0,1) gives
        // 1, which is clockwise on the screen, so two corners are swapped to get the anticlockwise
        // order Raylib fills.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0)
            (b, c) = (c, b);
        Raylib.DrawTriangle(a, b, c, color);
    }

    /// <summary>
    /// A rectangle thinner than twice the inset gets size 0, not a negative one.
    /// </summary>
    private static Rectangle Inset(Rectangle r, float by) => new(r.X + by, r.Y + by, Math.Max(0, r.Width - 2 * by), Math.Max(0, r.Height - 2 * by));

    /// <summary>
    /// Raylib takes roundness as a share of half the shorter side, so this converts a corner radius
    /// in pixels: 14 on a side of 40 gives 0.7, and on a side of 20 the result is capped at 1, a
    /// full half circle.
    /// </summary>
    private static float Roundness(Rectangle r, float pixels) => Math.Clamp(2f * pixels / Math.Max(1f, Math.Min(r.Width, r.Height)), 0f, 1f);

    /// <summary>
    /// Keep k between 0 and 1: the products are cast to bytes with no clamp. Alpha is left alone,
    /// so a shade is as transparent as its colour.
    /// </summary>
    private static Rl Shade(Rl c, float k) => new((byte)(c.R * k), (byte)(c.G * k), (byte)(c.B * k), c.A);

    private static Rl White(byte alpha) => new((byte)255, (byte)255, (byte)255, alpha);
}
