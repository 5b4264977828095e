/*
 * Turns mouse input into edits of the level document and draws the board with its selection, sight
 * fans, routes and mistakes. Layout fits the board to the window and sets _cell, _left and _top,
 * which hit-testing and drawing both read, so it has to run before them. Mouse passes presses to
 * Press, which paints, places, selects or links through Document, and dragging goes on until
 * EndStroke. Drawing compares Document.Revision and the layout with what the kept pictures were
 * made from and redraws only what differs. Unload frees those pictures.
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

/// <summary>The board seen from above: where it sits in the window, the mouse on its squares, its picture, the sight and the mistakes drawn over it.</summary>
public sealed partial class EditorScreen
{
    /// <summary>
    /// Works through the sampled button changes first, in order, then the mouse as it is now, which
    /// carries on a stroke begun by either button. A press goes to a clickable area if one is under
    /// it, and to the board only if none took it.
    /// </summary>
    private void Mouse(InputSampler sampler, bool shift)
    {
        foreach (var (down, at) in sampler.mouseChanges)
        {
            // A release ends the stroke wherever the mouse is, off the board too, so painting
            // can't stay switched on.
            if (!down)
            {
                EndStroke();
                continue;
            }
            bool handled = false;
            foreach (var (rect, click) in _clickables)
                if (Raylib.CheckCollisionPointRec(at, rect))
                {
                    // The first rectangle holding the point takes the press and the loop stops
                    // there, so where two overlap the earlier one in _clickables wins.
                    click();
                    handled = true;
                    break;
                }
            if (!handled && CellAt(at) is { } cell)
                Press(cell, shift);
        }
        var mouse = Raylib.GetMousePosition();
        bool right = Raylib.IsMouseButtonDown(MouseButton.Right);
        // The right button starts a stroke only on a square and only while none is running. Once
        // _painting is set this branch is passed over, so holding the button gives one stroke and
        // not one per frame.
        if (right && !_painting && CellAt(mouse) is { } start)
        {
            // The right button rubs out a run back to floor.
            _erasing = true;
            _painting = true;
            Document.BeginStroke();
            _lastCell = start;
            Document.Paint(start, LevelReader.FLOOR);
        }
        else if (!right && _erasing)
            EndStroke();
        // The mouse can cross several squares between two frames, so the whole line from the last
        // square is painted, not just the one reached. Off the board CellAt gives null and
        // _lastCell stays, so a stroke that leaves and comes back is joined by a straight line.
        if (_painting && CellAt(mouse) is { } now && now != _lastCell)
        {
            var symbol = _erasing ? LevelReader.FLOOR : StrokeSymbol();
            if (symbol is { } s)
                Document.PaintMany(Line(_lastCell ?? now, now).Select(p => (p, s)));
            _lastCell = now;
        }
    }

    /// <summary>
    /// The symbol a stroke lays down, or null when the tool has none; callers then paint nothing.
    /// </summary>
    private char? StrokeSymbol() => _tool == EditorTool.Block ? BlockLetter() : _tool.Symbol;

    private void EndStroke()
    {
        // Releases also arrive when no stroke is running, after a click on a panel for instance;
        // this keeps Document.EndStroke for strokes that were begun.
        if (!_painting)
            return;
        _painting = false;
        _erasing = false;
        Document.EndStroke();
    }

    /// <summary>The squares from one to the other, as a line drawn with the mouse covers them.</summary>
    private static IEnumerable<GridPoint> Line(GridPoint a, GridPoint b)
    {
        // Bresenham's line in whole numbers: err holds the drift from the true line, and a step
        // may move x, y or both. Both ends are included, and equal ends give one square. From
        // (1,1) to (4,2), err starts at 2 and the squares are (1,1), (2,1), (3,2), (4,2).
        int dx = Math.Abs(b.X - a.X), dy = -Math.Abs(b.Y - a.Y), sx = a.X < b.X ? 1 : -1, sy = a.Y < b.Y ? 1 : -1, err = dx + dy;
        int x = a.X, y = a.Y;
        while (true)
        {
            yield return new GridPoint(x, y);
            if (x == b.X && y == b.Y)
                yield break;
            int e2 = 2 * err;
            if (e2 >= dy) { err += dy; x += sx; }
            if (e2 <= dx) { err += dx; y += sy; }
        }
    }

    /// <summary>
    /// Does what the current tool does on one square. Tools that paint open a stroke; those that
    /// place a piece select an existing piece of their kind instead of putting another on top, and
    /// report when Document has no symbol left to give.
    /// </summary>
    private void Press(GridPoint cell, bool shift)
    {
        char here = Document.SymbolAt(cell);
        var kind = Document.KindOf(here);
        if (_tool == EditorTool.Select)
        {
            // With a button selected, Shift and a click on a block toggles the link between them.
            // It returns before Select, so the button stays selected and further blocks can be
            // linked one after another.
            if (shift && _selected is { } sel && Document.KindOf(Document.SymbolAt(sel)) == SymbolKind.Button && kind == SymbolKind.Block)
            {
                char button = Document.SymbolAt(sel);
                bool linked = Document.ButtonBlocks(button).Contains(here);
                Document.LinkBlock(button, here, !linked);
                Say(linked ? $"Button {button} no longer moves block '{here}'." : $"Button {button} now moves block '{here}'.");
                return;
            }
            Select(cell);
            return;
        }
        if (_tool.Drags || _tool.Symbol is not null)
        {
            // The stroke opens before the first square is painted, so that square belongs to it. A
            // tool that doesn't drag closes it at once; for one that does, Mouse carries on from
            // _lastCell until the release.
            _painting = true;
            _lastCell = cell;
            Document.BeginStroke();
            if (StrokeSymbol() is { } s)
                Document.Paint(cell, s);
            if (!_tool.Drags)
                EndStroke();
            return;
        }
        if (_tool == EditorTool.Zombie)
        {
            if (kind == SymbolKind.Zombie) { Select(cell); return; }
            if (Document.PlaceZombie(cell, $"facing {_brush}, walk 1, chase 2, sight 5") is null) Say("No symbol is left for another zombie.");
            else Select(cell);
        }
        else if (_tool == EditorTool.Cat)
        {
            if (kind == SymbolKind.Cat) { Select(cell); return; }
            if (Document.PlaceCat(cell) is null) Say("No symbol is left for another cat.");
            else Select(cell);
        }
        else if (_tool == EditorTool.Marker)
        {
            if (kind == SymbolKind.Marker) { Select(cell); return; }
            if (Document.PlaceMarker(cell, _brush) is null) Say("No symbol is left for another marker.");
            else Say($"A marker sending zombies {_brush} (R turns the next one; select it to add turns).");
        }
        else if (_tool == EditorTool.Button)
        {
            if (kind == SymbolKind.Button) { Select(cell); return; }
            if (Document.PlaceButton(cell) is not { } digit) { Say("A level has at most nine buttons."); return; }
            Select(cell);
            // The block brush takes the new button's first block letter, so painting with the
            // block tool next lays blocks this button moves.
            _blockLetter = Document.ButtonBlocks(digit).FirstOrDefault();
            Say($"Button {digit} moves block '{_blockLetter}': paint its blocks with K.");
        }
    }

    private void Select(GridPoint cell)
    {
        // Selecting starts again at the first inspector field, since the old index belonged to
        // another piece.
        _selected = cell;
        _field = 0;
        char s = Document.SymbolAt(cell);
        switch (Document.KindOf(s))
        {
            case SymbolKind.Button:
                // FirstOrDefault gives '\0' for a button without blocks; the block brush then
                // keeps the letter it had.
                if (Document.ButtonBlocks(s).FirstOrDefault() is var b and not '\0')
                    _blockLetter = b;
                break;
            case SymbolKind.Block:
                _blockLetter = s;
                break;
        }
    }

    // ------------------------------------------------------------------ drawing

    private void Layout(int width, int height)
    {
        // The square size is the smaller of what fits across and down: a 960 by 600 area and a 48
        // by 20 board give min(20, 30) = 20 pixels, if MaxCell allows it, with the 200 pixels left
        // over in height split above and below. Under 4 pixels it shrinks no further, so a large
        // board in a small window can run past its area.
        float areaW = width - PALETTE_WIDTH - PANEL_WIDTH - 24, areaH = height - TOP_BAR - 44;
        int w = Math.Max(1, Document.Width), h = Math.Max(1, Document.Height);
        _cell = MathF.Max(4f, MathF.Min(MaxCell, MathF.Min(areaW / w, areaH / h)));
        _left = PALETTE_WIDTH + 12 + (areaW - _cell * w) / 2;
        _top = TOP_BAR + 10 + (areaH - _cell * h) / 2;
    }

    private GridPoint? CellAt(Vector2 p)
    {
        // Squares count from 1 and y grows upwards, while pixels grow downwards: on a board 10
        // high, the second row from the top is y = 10 - 1 = 9. Floor matters just outside the
        // edge: -0.2 squares becomes -1 and so x = 0, which is refused, where a plain cast would
        // give square 1.
        int x = (int)MathF.Floor((p.X - _left) / _cell) + 1;
        int row = (int)MathF.Floor((p.Y - _top) / _cell);
        int y = Document.Height - row;
        return x >= 1 && x <= Document.Width && y >= 1 && y <= Document.Height ? new GridPoint(x, y) : null;
    }

    /// <summary>
    /// World to window pixels, with whole numbers at the centres of squares: x = 1 lands half a
    /// square right of _left, and y = Document.Height half a square below _top.
    /// </summary>
    private Vector2 Screen(float worldX, float worldY) => new(_left + (worldX - 0.5f) * _cell, _top + (Document.Height + 0.5f - worldY) * _cell);

    private int _looksRevision = -1;
    private readonly Dictionary<char, SymbolKind> _kinds = new();
    private readonly Dictionary<char, string> _facings = new();
    private readonly Dictionary<char, int> _links = new();

    /// <summary>What each symbol looks like, worked out once a change rather than for every square every frame.</summary>
    private void LearnLooks()
    {
        if (_looksRevision == Document.Revision)
            return;
        _looksRevision = Document.Revision;
        _kinds.Clear();
        _facings.Clear();
        _links.Clear();
        // A button's place in sorted order is its colour number, so buttons 1 and 3 get 0 and 1.
        // Blocks share their button's number; with TryAdd, a block moved by several buttons keeps
        // the colour of the first in that order.
        var buttons = Document.Described("button").Order().ToList();
        for (int i = 0; i < buttons.Count; i++)
        {
            _links[buttons[i]] = i;
            foreach (var block in Document.ButtonBlocks(buttons[i]))
                _links.TryAdd(block, i);
        }
        foreach (var z in Document.Described("zombie"))
            _facings[z] = Document.Item("zombie", z, "facing") ?? "NONE";
    }

    private SymbolKind Kind(char s)
    {
        // Filled as symbols turn up; LearnLooks empties it when the document changes, so it has to
        // run before this is asked in a new revision.
        if (!_kinds.TryGetValue(s, out var kind))
            _kinds[s] = kind = Document.KindOf(s);
        return kind;
    }

    /// <summary>How a square looks: what the picture of the board holds for it.</summary>
    private readonly record struct Look(char Symbol, SymbolKind Kind, int Link, string? Facing);

    /// <summary>
    /// _boardLayout is also the sign that _board is loaded: null means there is no texture to free.
    /// _drawn holds the look each square was last painted with, x first and both indexes from 0.
    /// </summary>
    private RenderTexture2D _board;
    private (float cell, float left, float top, int width, int height, int columns, int rows)? _boardLayout;
    private Look[,]? _drawn;
    private int _boardRevision = -1;

    /// <summary>
    /// The board is kept as a picture and only the squares whose look changed are drawn into it again, so a stroke
    /// of the brush costs a few squares a frame rather than the whole board (2,304 squares on a 48 by 48 level).
    /// </summary>
    private void DrawBoard(Font font, int width, int height)
    {
        var d = Document;
        LearnLooks();
        var layout = (_cell, _left, _top, width, height, d.Width, d.Height);
        // A square's pixels depend on its look and on this layout. When any part of the layout
        // differs every square is painted again, but the texture itself is replaced only when the
        // window's size changed.
        bool full = _boardLayout != layout;
        if (full)
        {
            if (_boardLayout is not { } old || old.width != width || old.height != height)
            {
                if (_boardLayout is not null)
                    Raylib.UnloadRenderTexture(_board);
                _board = Raylib.LoadRenderTexture(width, height);
            }
            _boardLayout = layout;
            _drawn = new Look[d.Width, d.Height];
        }
        if (full || _boardRevision != d.Revision)
        {
            _boardRevision = d.Revision;
            bool begun = false;
            for (int y = 1; y <= d.Height; y++)
                for (int x = 1; x <= d.Width; x++)
                {
                    char s = d.SymbolAt(x, y);
                    var kind = Kind(s);
                    // Look must hold everything about a square that DrawPiece draws from, link
                    // colour and facing included. A property drawn but left out here would stay
                    // stale on the board until the next full redraw.
                    var look = new Look(s, kind, _links.GetValueOrDefault(s, -1), kind == SymbolKind.Zombie ? _facings.GetValueOrDefault(s, "NONE") : null);
                    if (!full && _drawn![x - 1, y - 1] == look)
                        continue;
                    // Drawing into the texture begins at the first square that differs, so a
                    // revision that alters no look never switches to it. The picture is cleared
                    // only for a full redraw; otherwise the unchanged squares must survive.
                    if (!begun)
                    {
                        Raylib.BeginTextureMode(_board);
                        if (full)
                            Raylib.ClearBackground(new Color(0, 0, 0, 0));
                        begun = true;
                    }
                    _drawn![x - 1, y - 1] = look;
                    var r = new Rectangle(_left + (x - 1) * _cell, _top + (d.Height - y) * _cell, _cell, _cell);
                    Color fill = kind switch
                    {
                        SymbolKind.Wall => WallColor,
                        SymbolKind.Scenery => SceneryColor,
                        SymbolKind.Unknown => ErrorColor,
                        _ => FloorColor,
                    };
                    Raylib.DrawRectangleRec(r, fill);
                    if (_cell >= 10)
                        Raylib.DrawRectangleLinesEx(r, 1, new Color(0, 0, 0, 28));
                    DrawPiece(font, s, kind, r);
                }
            if (begun)
                Raylib.EndTextureMode();
        }
        // Texture rows count from the bottom, so the board's part starts at height - _top - bh: in
        // a 720 high window with _top 60 and a board 600 high, that is 60. The negative height
        // turns it upright.
        float bw = _cell * d.Width, bh = _cell * d.Height;
        // A picture drawn into comes out upside down.
        Raylib.DrawTextureRec(_board.Texture, new Rectangle(_left, height - _top - bh, bw, -bh), new Vector2(_left, _top), P.White);
        // The selection can outlast a board made smaller, hence the bounds check. This outline and
        // the hover outline go straight to the window, so moving the mouse leaves the kept picture
        // alone.
        if (_selected is { } sel && sel.X <= d.Width && sel.Y <= d.Height)
            Raylib.DrawRectangleLinesEx(new Rectangle(_left + (sel.X - 1) * _cell - 2, _top + (d.Height - sel.Y) * _cell - 2, _cell + 4, _cell + 4), 3, P.SkyBlue);
        var mouse = Raylib.GetMousePosition();
        if (CellAt(mouse) is { } hover)
            Raylib.DrawRectangleLinesEx(new Rectangle(_left + (hover.X - 1) * _cell, _top + (d.Height - hover.Y) * _cell, _cell, _cell), 2, P.White);
    }

    private static Color Link(int index)
    {
        // Colour numbers past the end of the table start again from its beginning, so with many
        // buttons two can share a colour.
        var c = LevelBuilder.LinkColors[index % LevelBuilder.LinkColors.Length];
        return new Color((byte)(c.r * 255), (byte)(c.g * 255), (byte)(c.b * 255), (byte)255);
    }

    private void DrawPiece(Font font, char s, SymbolKind kind, Rectangle r)
    {
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        float size = _cell * 0.62f;
        switch (kind)
        {
            case SymbolKind.Fire:
                Raylib.DrawRectangleRec(Inset(r, 0.18f), FireColor);
                break;
            case SymbolKind.Exit:
                Raylib.DrawRectangleRec(Inset(r, 0.1f), ExitColor);
                Label(font, "E", centre, size, P.White);
                break;
            case SymbolKind.Baby:
                Raylib.DrawCircleV(centre, _cell * 0.36f, BabyColor);
                Label(font, "B", centre, size, P.Ink);
                break;
            case SymbolKind.Block:
                // A block no button moves has no entry in _links and is drawn muted.
                Raylib.DrawRectangleRec(Inset(r, 0.08f), _links.TryGetValue(s, out var link) ? Link(link) : P.Muted);
                Label(font, s.ToString(), centre, size, P.Ink);
                break;
            case SymbolKind.Button:
                Raylib.DrawCircleV(centre, _cell * 0.4f, Link(_links.GetValueOrDefault(s)));
                Label(font, s.ToString(), centre, size, P.Ink);
                break;
            case SymbolKind.Zombie:
                Raylib.DrawCircleV(centre, _cell * 0.4f, ZombieColor);
                Label(font, s.ToString(), centre, size, P.White);
                Arrow(centre, _facings.GetValueOrDefault(s, "NONE"), P.White);
                break;
            case SymbolKind.Cat:
                Raylib.DrawCircleV(centre, _cell * 0.34f, CatColor);
                Label(font, s.ToString(), centre, size, P.Ink);
                break;
            case SymbolKind.Marker:
                Raylib.DrawRectangleLinesEx(Inset(r, 0.12f), MathF.Max(1, _cell * 0.06f), P.Blue);
                Label(font, s.ToString(), centre, size, P.Blue);
                break;
        }
    }

    private void Arrow(Vector2 centre, string facing, Color color)
    {
        // Window y grows downwards, so UP is -1. Any other text, "NONE" included, gives the zero
        // vector and no arrow.
        var dir = facing switch { "UP" => new Vector2(0, -1), "DOWN" => new Vector2(0, 1), "LEFT" => new Vector2(-1, 0), "RIGHT" => new Vector2(1, 0), _ => Vector2.Zero };
        if (dir == Vector2.Zero || _cell < 10)
            return;
        var tip = centre + dir * _cell * 0.48f;
        var side = new Vector2(-dir.Y, dir.X) * _cell * 0.14f;
        var back = centre + dir * _cell * 0.3f;
        Tri(tip, back + side, back - side, color);
    }

    private static void Tri(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        // The library draws only counter-clockwise triangles (on screen, y down).
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        // Of the two windings, a negative cross product is the one the library draws; otherwise b
        // and c are swapped. For (0,0), (0,10), (10,10) it is -100, so the order stays.
        if (cross < 0) Raylib.DrawTriangle(a, b, c, color);
        else Raylib.DrawTriangle(a, c, b, color);
    }

    /// <summary>
    /// Takes the fraction k off each side: k = 0.1 on a 40 pixel square moves the corner in by 4
    /// and leaves 32.
    /// </summary>
    private static Rectangle Inset(Rectangle r, float k) => new(r.X + r.Width * k, r.Y + r.Height * k, r.Width * (1 - 2 * k), r.Height * (1 - 2 * k));

    private void Label(Font font, string text, Vector2 centre, float size, Color color)
    {
        if (_cell >= 9)
            P.Text(font, text, centre, size, color, 0.5f);
    }

    private RenderTexture2D _sight, _routes;
    private (IReadOnlyList<PatrolPreview.Walk> walks, float cell, float left, float top, int width, int height)? _sightDrawn;

    /// <summary>
    /// The fans of every look of every zombie, drawn opaque into a picture of their own only when the walks or the
    /// board's place change, then laid over the board faintly: where fans overlap the tint stays the same, and a
    /// level of a hundred zombies costs one picture a frame instead of a hundred thousand triangles.
    /// </summary>
    private void DrawSightPicture(int width, int height)
    {
        // The walks are compared by reference, so a new preview must come as a new list; one
        // edited in place would leave the old fans on show.
        var key = (_preview.Walks, _cell, _left, _top, width, height);
        if (_sightDrawn != key)
        {
            if (_sightDrawn is null || _sightDrawn.Value.width != width || _sightDrawn.Value.height != height)
            {
                if (_sightDrawn is not null)
                {
                    Raylib.UnloadRenderTexture(_sight);
                    Raylib.UnloadRenderTexture(_routes);
                }
                _sight = Raylib.LoadRenderTexture(width, height);
                _routes = Raylib.LoadRenderTexture(width, height);
            }
            _sightDrawn = key;
            Raylib.BeginTextureMode(_sight);
            Raylib.ClearBackground(new Color(0, 0, 0, 0));
            foreach (var walk in _preview.Walks)
                foreach (var fan in walk.Fans)
                {
                    var o = Screen(fan.Origin.X, fan.Origin.Y);
                    // Neighbouring ends and the origin make one triangle each, so n ends give n -
                    // 1 triangles and a single end gives none.
                    for (int i = 1; i < fan.Ends.Count; i++)
                        Tri(o, Screen(fan.Ends[i - 1].X, fan.Ends[i - 1].Y), Screen(fan.Ends[i].X, fan.Ends[i].Y), SightFill);
                }
            Raylib.EndTextureMode();
            Raylib.BeginTextureMode(_routes);
            Raylib.ClearBackground(new Color(0, 0, 0, 0));
            foreach (var walk in _preview.Walks)
                for (int i = 1; i < walk.Squares.Count; i++)
                    Raylib.DrawLineEx(Screen(walk.Squares[i - 1].X, walk.Squares[i - 1].Y), Screen(walk.Squares[i].X, walk.Squares[i].Y), MathF.Max(1.5f, _cell * 0.08f), RouteColor);
            Raylib.EndTextureMode();
        }
        // Only the board's part of the pictures is laid over it (blending costs by the pixel on a software
        // renderer); a picture drawn into comes out upside down.
        float bw = _cell * Document.Width, bh = _cell * Document.Height;
        var part = new Rectangle(_left, height - _top - bh, bw, -bh);
        Raylib.DrawTextureRec(_sight.Texture, part, new Vector2(_left, _top), SightColor);
        Raylib.DrawTextureRec(_routes.Texture, part, new Vector2(_left, _top), P.White);
    }

    /// <summary>Lets go of the sight picture; call before the window closes.</summary>
    public void Unload()
    {
        // The two nullable keys tell which textures are loaded. Setting them to null makes a
        // second call do nothing, and makes the next draw load and paint new pictures.
        if (_sightDrawn is not null)
        {
            Raylib.UnloadRenderTexture(_sight);
            Raylib.UnloadRenderTexture(_routes);
        }
        _sightDrawn = null;
        if (_boardLayout is not null)
            Raylib.UnloadRenderTexture(_board);
        _boardLayout = null;
    }

    private void DrawPreview(int width, int height)
    {
        // Without a level nothing is laid over the board, but the pictures are kept for when there
        // is one again.
        if (Document.Level is null)
            return;
        DrawSightPicture(width, height);
    }

    private void DrawErrorsOnBoard()
    {
        // A mistake whose line and column fall on no square of the board gives null and gets no
        // outline here.
        foreach (var e in Document.Errors)
            if (Document.SquareAt(e.Line, e.Column) is { } at)
                Raylib.DrawRectangleLinesEx(new Rectangle(_left + (at.X - 1) * _cell, _top + (Document.Height - at.Y) * _cell, _cell, _cell), MathF.Max(2, _cell * 0.12f), ErrorColor);
    }
}
