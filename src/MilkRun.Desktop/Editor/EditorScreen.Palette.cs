/*
 * Draws the tools and the key help on the left and makes the chosen tool current. The tools' keys
 * and the click areas added by DrawPalette both go through Pick, which for the block tool also
 * tells which letter will be painted. BlockLetter supplies that letter and LinkedTo the buttons
 * that move it.
 */
using System.Globalization;
using System.Numerics;
using MilkRun.Content.Editing;
using MilkRun.Content.Levels;
using MilkRun.Content.Solving;
using MilkRun.Desktop.Input;
using MilkRun.Desktop.Overlays;
using Raylib_cs;
using P = MilkRun.Desktop.Overlays.OverlayPainter;

namespace MilkRun.Desktop.Editor;

/// <summary>The palette on the left: the tools, the block letter and the keys' help.</summary>
public sealed partial class EditorScreen
{
    private void Pick(EditorTool tool)
    {
        _tool = tool;
        if (tool == EditorTool.Block)
            Say($"Blocks paint the letter '{BlockLetter()}'{LinkedTo(BlockLetter())}; select a button first to paint its blocks.");
    }

    /// <summary>
    /// Returns a clause to append to a sentence, comma included: a block listed by buttons 1 and 2
    /// gives ", moved by button 1 and 2".
    /// </summary>
    private string LinkedTo(char block)
    {
        var buttons = Document.Described("button").Where(b => Document.ButtonBlocks(b).Contains(block)).ToList();
        return buttons.Count == 0 ? ", moved by no button yet" : ", moved by button " + string.Join(" and ", buttons);
    }

    private char BlockLetter()
    {
        // Once found, the letter is kept. Otherwise the first square painted with it would make it
        // used, and the next call would move on to another letter.
        if (_blockLetter is { } b)
            return b;
        var used = new HashSet<char>();
        for (int y = 1; y <= Document.Height; y++)
            for (int x = 1; x <= Document.Width; x++)
                used.Add(Document.SymbolAt(x, y));
        // With a and b on the board this settles on c.
        for (char c = 'a'; c <= 'z'; c++)
            if (!used.Contains(c))
                return (_blockLetter = c).Value;
        // With all 26 letters taken, a is shared. It isn't kept, so a later call searches again
        // and finds any letter freed meanwhile.
        return 'a';
    }

    private void DrawPalette(Font font, int height)
    {
        Raylib.DrawRectangle(0, (int)TOP_BAR, (int)PALETTE_WIDTH, height - (int)TOP_BAR, new Color(28, 31, 42, 255));
        float y = TOP_BAR + 10;
        P.Text(font, "Palette", new Vector2(14, y + 8), 20, P.SkyBlue);
        y += 26;
        foreach (var tool in EditorTool.All)
        {
            var r = new Rectangle(8, y, PALETTE_WIDTH - 16, 28);
            bool on = tool == _tool;
            Raylib.DrawRectangleRounded(r, 0.3f, 6, on ? P.Blue : new Color(48, 53, 70, 255));
            P.Text(font, tool.KeyLabel.ToString(), new Vector2(r.X + 14, r.Y + 14), 18, P.Orange, 0.5f);
            P.Text(font, tool.Name, new Vector2(r.X + 32, r.Y + 14), 18, P.White);
            var picked = tool;
            _clickables.Add((r, () => Pick(picked)));
            y += 32;
        }
        y += 6;
        // Built anew on each draw, so the first line shows the current facing.
        var help = new[]
        {
            $"R  facing of new: {_brush}",
            "drag paints a run",
            "right drag rubs out",
            "Shift+click: link block",
            "Del  take away",
            "Ctrl+Z / Ctrl+Y",
            "Ctrl+S save",
            "Ctrl+Shift+S to content",
            "F5 play   P prove",
            "Ctrl+U publish a won level",
        };
        foreach (var line in help)
        {
            P.Text(font, line, new Vector2(14, y + 9), 16, P.Muted);
            y += 20;
        }
    }
}
