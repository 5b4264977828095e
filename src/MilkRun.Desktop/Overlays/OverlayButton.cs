using System.Numerics;
using Raylib_cs;

namespace MilkRun.Desktop.Overlays;

/// <summary>A button of an overlay: clicked by a press and a release both on it, as a standard button is.</summary>
public sealed class OverlayButton(string label)
{
    private bool _pressed;

    public string label { get; set; } = label;
    public Rectangle rect { get; set; }
    public bool visible { get; set; } = true;

    /// <summary>Feeds the frame's mouse changes; true when a click on the button finished in it.</summary>
    public bool Clicked(OverlayInput input)
    {
        bool clicked = false;
        foreach (var (down, position) in input.mouseChanges)
        {
            bool inside = visible && Raylib.CheckCollisionPointRec(position, rect);
            if (down)
            {
                _pressed = inside;
            }
            else
            {
                clicked |= _pressed && inside;
                _pressed = false;
            }
        }
        return clicked;
    }

    public bool Hovered(Vector2 mouse) => visible && Raylib.CheckCollisionPointRec(mouse, rect);
}
