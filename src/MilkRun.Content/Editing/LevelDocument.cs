using System.Text;
using MilkRun.Content.Levels;
using MilkRun.Game.Saves.SaveFormat;

namespace MilkRun.Content.Editing;

/// <summary>
/// A level file being edited: its text line by line, comments and layout included, so a file opened and saved
/// unchanged is the same bytes. Every edit rewrites only the lines it changes, as a person editing the file by hand
/// would, can be undone and redone, and is checked at once by reading the whole text with the level reader.
/// </summary>
public sealed class LevelDocument
{
    /// <summary>Undo steps kept; older ones are dropped.</summary>
    public const int MAX_UNDO = 500;

    public const string ZOMBIE_LINE = "facing LEFT, walk 1, chase 2, sight 5";
    public const string CAT_LINE = "speed 2, sight 3";

    private static readonly byte[] Bom = [0xEF, 0xBB, 0xBF];

    // Symbols offered to new pieces, in the order a designer would pick them.
    private const string ZombieSymbols = "ZYXWUTSRQPONMLKJIHGDA";
    private const string CatSymbols = "CKMNOPQRSTUWXY";
    private const string MarkerSymbols = "^V<>[]{}()/\\|+*&$@!?=~\"'`";

    private static readonly string[] HeaderKeys = ["level", "scene", "star1", "star2", "star3", "milk", "camera", "zoom", "music", "baby"];
    private static readonly string[] PieceKeys = ["button", "zombie", "cat", "marker"];

    private List<string> _lines;
    private readonly bool _bom;
    private readonly List<string[]> _undo = new();
    private readonly Stack<string[]> _redo = new();
    private string[]? _strokeStart;
    private MapLayout _map = null!;

    /// <summary>The name of the file in the reader's messages.</summary>
    public string FileName { get; set; }

    /// <summary>The level as the reader reads the current text; null while the text has mistakes.</summary>
    public LevelFile? Level { get; private set; }

    /// <summary>The reader's mistakes in the current text, located as it locates them; empty when it reads.</summary>
    public IReadOnlyList<LevelFileError> Errors { get; private set; } = [];

    /// <summary>Goes up with every change of the text, undo and redo included.</summary>
    public int Revision { get; private set; }

    /// <summary>Whether the text differs from what was opened or last saved.</summary>
    public bool IsDirty { get; private set; }

    public bool CanUndo => _undo.Count > 0 && _strokeStart is null;
    public bool CanRedo => _redo.Count > 0 && _strokeStart is null;

    private LevelDocument(string text, string fileName, bool bom)
    {
        FileName = fileName;
        _bom = bom;
        _lines = text.Split('\n').ToList();
        Refresh();
    }

    /// <summary>A document of a level's text.</summary>
    public static LevelDocument FromText(string text, string fileName = "new.level") => new(text, fileName, bom: false);

    /// <summary>Opens a level file (a byte-order mark, if any, is kept for saving).</summary>
    public static LevelDocument Open(string path)
    {
        var bytes = File.ReadAllBytes(path);
        bool bom = bytes.AsSpan().StartsWith(Bom);
        var text = new UTF8Encoding(false).GetString(bom ? bytes[Bom.Length..] : bytes);
        return new LevelDocument(text, path, bom);
    }

    /// <summary>A new small level that reads at once: a walled room with the baby and the exit.</summary>
    public static LevelDocument New(int levelIndex = 1, string sceneName = "MyLevel", int width = 9, int height = 7)
    {
        var text = new StringBuilder();
        text.Append("level: ").Append(levelIndex).Append('\n');
        text.Append("scene: ").Append(sceneName).Append('\n');
        text.Append("star1: 60\nstar2: 40\nstar3: 20\nmilk: 0\n");
        text.Append("camera: height ").Append(Math.Max(width, height) + 6).Append(", tilt 10, shift 2.5\n");
        text.Append("baby: facing RIGHT\n\nmap:\n");
        for (int r = 0; r < height; r++)
        {
            for (int c = 0; c < width; c++)
            {
                bool edge = r == 0 || c == 0 || r == height - 1 || c == width - 1;
                text.Append(edge ? '#' : (r, c) == (height / 2, 1) ? 'B' : (r, c) == (height / 2, width - 2) ? 'E' : '.');
            }
            text.Append('\n');
        }
        return FromText(text.ToString());
    }

    /// <summary>The text as it would be saved.</summary>
    public string Text => string.Join('\n', _lines);

    public IReadOnlyList<string> Lines => _lines;

    public byte[] ToBytes()
    {
        var body = new UTF8Encoding(false).GetBytes(Text);
        return _bom ? [.. Bom, .. body] : body;
    }

    /// <summary>Writes the file atomically (a temporary file renamed over it); the document then counts as saved.</summary>
    public void Save(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is not null)
            Directory.CreateDirectory(folder);
        AtomicFile.WriteAllBytes(path, ToBytes());
        FileName = path;
        IsDirty = false;
    }

    // ---------------------------------------------------------------- the map

    /// <summary>Columns and rows of the map as drawn (the first row's width); 0 when there is no map.</summary>
    public int Width => _map.Width;
    public int Height => _map.Height;

    /// <summary>The symbol on square (x, y), (1, 1) bottom left; a space outside a short row or the map.</summary>
    public char SymbolAt(int x, int y)
    {
        int r = Height - y, c = x - 1;
        if (r < 0 || r >= _map.Rows.Count || c < 0)
            return ' ';
        var body = _map.Rows[r].Body;
        return c < body.Length ? body[c] : ' ';
    }

    public char SymbolAt(GridPoint p) => SymbolAt(p.X, p.Y);

    /// <summary>The square a reader's position (line and column, from 1) points into, if it is inside the map.</summary>
    public GridPoint? SquareAt(int line, int column)
    {
        for (int r = 0; r < _map.Rows.Count; r++)
        {
            var row = _map.Rows[r];
            if (row.Line + 1 != line)
                continue;
            int c = column - 1 - row.Start;
            return c >= 0 && c < Math.Max(row.Body.Length, Width) ? new GridPoint(c + 1, Height - r) : null;
        }
        return null;
    }

    public IEnumerable<GridPoint> Squares(char symbol)
    {
        for (int y = Height; y >= 1; y--)
            for (int x = 1; x <= Width; x++)
                if (SymbolAt(x, y) == symbol)
                    yield return new GridPoint(x, y);
    }

    public SymbolKind KindOf(char symbol) => symbol switch
    {
        LevelReader.FLOOR => SymbolKind.Floor,
        LevelReader.WALL => SymbolKind.Wall,
        LevelReader.SCENERY => SymbolKind.Scenery,
        LevelReader.BABY => SymbolKind.Baby,
        LevelReader.EXIT => SymbolKind.Exit,
        LevelReader.FIRE_TRAP => SymbolKind.Fire,
        >= 'a' and <= 'z' => SymbolKind.Block,
        >= '1' and <= '9' => SymbolKind.Button,
        _ => Described().TryGetValue(symbol, out var key)
            ? key switch { "zombie" => SymbolKind.Zombie, "cat" => SymbolKind.Cat, _ => SymbolKind.Marker }
            : SymbolKind.Unknown,
    };

    private Dictionary<char, string>? _described;

    // The first zombie, cat or marker line of each symbol, by symbol: asked for every square drawn.
    private Dictionary<char, string> Described()
    {
        if (_described is not null)
            return _described;
        _described = new Dictionary<char, string>();
        for (int i = 0; i < _lines.Count; i++)
            if (!_map.IsRow(i) && SettingLine.Parse(_lines[i]) is { Symbol: { } s, Key: "zombie" or "cat" or "marker" } line)
                _described.TryAdd(s, line.Key);
        return _described;
    }

    private void Relayout()
    {
        _map = MapLayout.Find(_lines);
        _described = null;
        _settings = null;
    }

    /// <summary>Puts symbols on squares as one edit; see <see cref="Paint"/>.</summary>
    public void PaintMany(IEnumerable<(GridPoint at, char symbol)> squares) => Edit(() =>
    {
        foreach (var (at, symbol) in squares)
            PutSymbol(at, symbol);
        DropUndrawnPieces();
    });

    /// <summary>
    /// Puts a symbol on a square: a wall, floor, fire, block letter, or a described piece's symbol. The baby and
    /// the exit move (the old square becomes floor); a piece painted over that is drawn nowhere else loses its line.
    /// </summary>
    public void Paint(GridPoint at, char symbol) => PaintMany([(at, symbol)]);

    private void PutSymbol(GridPoint at, char symbol)
    {
        if (at.X < 1 || at.Y < 1 || at.X > Width || at.Y > Height || SymbolAt(at) == symbol)
            return;
        if (symbol is LevelReader.BABY or LevelReader.EXIT || KindOf(symbol) == SymbolKind.Button)
            foreach (var old in Squares(symbol).ToList())
                SetCell(old, LevelReader.FLOOR);
        SetCell(at, symbol);
    }

    private void SetCell(GridPoint at, char symbol)
    {
        int r = Height - at.Y;
        var row = _map.Rows[r];
        var body = row.Body.PadRight(Width, LevelReader.FLOOR).ToCharArray();
        body[at.X - 1] = symbol;
        var raw = _lines[row.Line];
        var squares = new string(body);
        _lines[row.Line] = raw[..row.Start] + squares + raw[(row.Start + row.Body.Length)..];
        // Only the row's squares changed: the map's lines and its other rows stay where they are.
        _map.Rows[r] = row with { Body = squares };
    }

    /// <summary>
    /// Makes the map <paramref name="width"/> by <paramref name="height"/>, keeping the top-left part: the new edge
    /// is wall, squares that were the old edge and are now inside become floor, pieces cut off lose their lines.
    /// </summary>
    public void Resize(int width, int height) => Edit(() =>
    {
        width = Math.Clamp(width, LevelReader.MIN_SIDE, LevelReader.MAX_SIDE);
        height = Math.Clamp(height, LevelReader.MIN_SIDE, LevelReader.MAX_SIDE);
        if (_map.Rows.Count == 0 || (width == Width && height == Height))
            return;
        int oldW = Width, oldH = Height;
        var rows = new List<string>();
        for (int r = 0; r < height; r++)
        {
            var row = new char[width];
            for (int c = 0; c < width; c++)
            {
                bool edge = r == 0 || c == 0 || r == height - 1 || c == width - 1;
                bool inside = r < oldH && c < oldW;
                bool oldEdge = r == oldH - 1 || c == oldW - 1;
                char s = !inside || (oldEdge && !edge) ? LevelReader.FLOOR : SymbolAtRow(r, c);
                row[c] = edge && !IsSolid(s) ? LevelReader.WALL : s;
            }
            rows.Add(new string(row));
        }
        var first = _map.Rows[0];
        var indent = _lines[first.Line][..first.Start];
        string eol = LineEnd();
        int keep = Math.Min(oldH, height);
        for (int r = 0; r < keep; r++)
        {
            var row = _map.Rows[r];
            var raw = _lines[row.Line];
            _lines[row.Line] = raw[..row.Start] + rows[r] + raw[(row.Start + row.Body.Length)..];
        }
        int last = _map.Rows[^1].Line;
        if (height < oldH)
            for (int r = oldH - 1; r >= height; r--)
                _lines.RemoveAt(_map.Rows[r].Line);
        else
            for (int r = oldH; r < height; r++)
                _lines.Insert(last + 1 + (r - oldH), indent + rows[r] + eol);
        Relayout();
        DropUndrawnPieces();
    });

    private char SymbolAtRow(int r, int c)
    {
        var body = _map.Rows[r].Body;
        return c < body.Length ? body[c] : LevelReader.FLOOR;
    }

    private static bool IsSolid(char s) => s is LevelReader.WALL or LevelReader.SCENERY;

    // ---------------------------------------------------------------- settings

    /// <summary>The value of a setting line (without its comment), or null when the file has no such line.</summary>
    public string? Setting(string key, char? symbol = null) => Settings().GetValueOrDefault((key, symbol));

    private Dictionary<(string key, char? symbol), string>? _settings;

    // The value of the first line of each key and symbol: the editor's fields ask for them every frame.
    private Dictionary<(string key, char? symbol), string> Settings()
    {
        if (_settings is not null)
            return _settings;
        _settings = new Dictionary<(string, char?), string>();
        for (int i = 0; i < _lines.Count; i++)
            if (!_map.IsRow(i) && SettingLine.Parse(_lines[i]) is { } line)
                _settings.TryAdd((line.Key, line.Symbol), line.Value);
        return _settings;
    }

    /// <summary>Sets a setting's value, adding its line where such lines go when it is missing; null removes the line.</summary>
    public void SetSetting(string key, string? value, char? symbol = null) => Edit(() => PutSetting(key, symbol, value));

    /// <summary>The words after one item of a setting ("walk" of "zombie Z: facing LEFT, walk 1"), or null.</summary>
    public string? Item(string key, char? symbol, string item) =>
        Setting(key, symbol) is { } v ? LevelText.ItemArgs(CameraItems(key, v), item) : null;

    /// <summary>
    /// Sets one item of a setting line ("walk", "1.5" gives "walk 1.5"; a flag such as "debug" takes an empty value),
    /// keeping the other items and the comment; a null value removes the item.
    /// </summary>
    public void SetItem(string key, char? symbol, string item, string? value) => Edit(() =>
    {
        var old = CameraItems(key, Setting(key, symbol) ?? "");
        var text = LevelText.SetItem(old, item, value is null ? null : value.Length == 0 ? item : item + " " + value);
        PutSetting(key, symbol, text.Length == 0 && key is "baby" or "camera" ? null : text);
    });

    // The first files wrote the camera as a bare height; an item edit spells it out.
    private static string CameraItems(string key, string value) =>
        key == "camera" && value.Length > 0 && (char.IsDigit(value[0]) || value[0] is '.' or '+' or '-') ? "height " + value : value;

    private void PutSetting(string key, char? symbol, string? value)
    {
        var at = FindLine(k => k == key, symbol);
        if (at is { } i)
        {
            if (value is null)
                RemoveLine(i);
            else
                _lines[i] = SettingLine.Parse(_lines[i])!.WithValue(_lines[i], value);
        }
        else if (value is not null)
            InsertSetting(key, symbol, value);
        Relayout();
    }

    private void InsertSetting(string key, char? symbol, string value)
    {
        string line = key + (symbol is { } s ? " " + s : "") + ": " + value + LineEnd();
        int? after = LastLine(k => k == key);
        if (after is null && PieceKeys.Contains(key))
            after = LastLine(k => PieceKeys.Contains(k)) ?? (_map.Rows.Count > 0 ? _map.Rows[^1].Line : null);
        if (after is null && HeaderKeys.Contains(key))
        {
            int order = Array.IndexOf(HeaderKeys, key);
            after = LastLine(k => Array.IndexOf(HeaderKeys, k) is var o && o >= 0 && o < order)
                ?? LastLine(k => HeaderKeys.Contains(k), before: _map.Line);
            if (after is null)
            {
                // Before the first setting, under the comments that open the file.
                int top = 0;
                while (top < _lines.Count && LevelText.WithoutComment(_lines[top]).Trim().Length == 0 && _lines[top].TrimEnd('\r').Length > 0)
                    top++;
                _lines.Insert(top, line);
                return;
            }
        }
        if (after is null)
        {
            // At the end, a blank line from what is above it.
            int end = _lines.Count;
            while (end > 0 && _lines[end - 1].TrimEnd('\r').Length == 0)
                end--;
            bool newline = end < _lines.Count;
            _lines.RemoveRange(end, _lines.Count - end);
            if (end > 0)
                _lines.Add(LineEnd());
            _lines.Add(line);
            if (newline)
                _lines.Add("");
            return;
        }
        int index = after.Value + 1;
        if (_map.Rows.Count > 0 && after == _map.Rows[^1].Line)
        {
            // The first piece line under the map: a blank line ends the map.
            _lines.Insert(index, LineEnd());
            index++;
        }
        _lines.Insert(index, line);
    }

    private void RemoveLine(int i)
    {
        _lines.RemoveAt(i);
        // Two blank lines left together after it: one goes too.
        bool Blank(int k) => k >= 0 && k < _lines.Count && _lines[k].TrimEnd('\r').Length == 0;
        if (Blank(i - 1) && (Blank(i) || i == _lines.Count - 1 && _lines[i].Length == 0 && Blank(i - 2)))
            _lines.RemoveAt(i - 1);
    }

    private int? FindLine(Func<string, bool> key, char? symbol)
    {
        for (int i = 0; i < _lines.Count; i++)
            if (!_map.IsRow(i) && SettingLine.Parse(_lines[i]) is { } s && key(s.Key) && s.Symbol == symbol)
                return i;
        return null;
    }

    private int? LastLine(Func<string, bool> key, int before = int.MaxValue)
    {
        int? last = null;
        for (int i = 0; i < _lines.Count && i < before; i++)
            if (!_map.IsRow(i) && SettingLine.Parse(_lines[i]) is { } s && key(s.Key))
                last = i;
        return last;
    }

    private string LineEnd() => _lines.Count(l => l.EndsWith('\r')) * 2 > _lines.Count ? "\r" : "";

    // ---------------------------------------------------------------- pieces

    /// <summary>Symbols on the map or named by a line.</summary>
    private HashSet<char> UsedSymbols()
    {
        var used = new HashSet<char>();
        foreach (var row in _map.Rows)
            used.UnionWith(row.Body);
        for (int i = 0; i < _lines.Count; i++)
            if (!_map.IsRow(i) && SettingLine.Parse(_lines[i]) is { Symbol: { } s })
                used.Add(s);
        return used;
    }

    private char? FreeSymbol(string preferred)
    {
        var used = UsedSymbols();
        foreach (char c in preferred)
            if (!used.Contains(c))
                return c;
        for (char c = '!'; c <= '~'; c++)
            if (!used.Contains(c) && c is not (';' or ':' or ',') && KindOf(c) == SymbolKind.Unknown && !char.IsLower(c) && !char.IsDigit(c))
                return c;
        return null;
    }

    /// <summary>Places a new zombie with its own symbol and line; returns the symbol, or null when none is left.</summary>
    public char? PlaceZombie(GridPoint at, string settings = ZOMBIE_LINE) => PlacePiece("zombie", ZombieSymbols, at, settings);

    /// <summary>Places a new cat with its own symbol and line.</summary>
    public char? PlaceCat(GridPoint at, string settings = CAT_LINE) => PlacePiece("cat", CatSymbols, at, settings);

    private char? PlacePiece(string key, string symbols, GridPoint at, string settings)
    {
        if (FreeSymbol(symbols) is not { } s)
            return null;
        Edit(() =>
        {
            InsertSetting(key, s, settings);
            Relayout();
            PutSymbol(at, s);
            DropUndrawnPieces();
        });
        return s;
    }

    /// <summary>
    /// Places a route marker (turns as "FROM to TO", at most two, and a default direction, either may be absent):
    /// a marker line already saying the same is reused, else a new one is written. Returns the symbol.
    /// </summary>
    public char? PlaceMarker(GridPoint at, string? defaultDirection, params (string from, string to)[] turns)
    {
        var value = MarkerValue(defaultDirection, turns);
        char? reuse = null;
        for (int i = 0; i < _lines.Count; i++)
            if (!_map.IsRow(i) && SettingLine.Parse(_lines[i]) is { Key: "marker", Symbol: { } s } line && line.Value == value)
                reuse = s;
        if (reuse is { } r)
        {
            Paint(at, r);
            return r;
        }
        string preferred = defaultDirection switch { "UP" => "^", "DOWN" => "V", "LEFT" => "<", "RIGHT" => ">", _ => "" } + MarkerSymbols;
        return PlacePiece("marker", preferred, at, value);
    }

    public static string MarkerValue(string? defaultDirection, params (string from, string to)[] turns)
    {
        var parts = turns.Select(t => t.from + " to " + t.to).ToList();
        if (defaultDirection is not null)
            parts.Add("default " + defaultDirection);
        return string.Join(", ", parts);
    }

    /// <summary>Places a floor button with the next free digit, moving the blocks named (a new letter when none); returns the digit.</summary>
    public char? PlaceButton(GridPoint at, params char[] blocks)
    {
        var used = UsedSymbols();
        char? digit = null;
        for (char c = '1'; c <= '9' && digit is null; c++)
            if (!used.Contains(c))
                digit = c;
        if (digit is not { } d)
            return null;
        if (blocks.Length == 0)
            for (char c = 'a'; c <= 'z' && blocks.Length == 0; c++)
                if (!used.Contains(c))
                    blocks = [c];
        Edit(() =>
        {
            InsertSetting("button", d, "blocks " + string.Join(' ', blocks));
            Relayout();
            PutSymbol(at, d);
            DropUndrawnPieces();
        });
        return d;
    }

    /// <summary>The block letters a button moves, in the order its line names them.</summary>
    public IReadOnlyList<char> ButtonBlocks(char button) =>
        (Item("button", button, "blocks") ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries).Where(w => w.Length == 1).Select(w => w[0]).ToList();

    /// <summary>Links a block letter to a button, or unlinks it; the button's line names the letters it moves.</summary>
    public void LinkBlock(char button, char block, bool linked = true)
    {
        var blocks = ButtonBlocks(button).ToList();
        if (blocks.Contains(block) == linked)
            return;
        if (linked)
            blocks.Add(block);
        else
            blocks.Remove(block);
        SetItem("button", button, "blocks", string.Join(' ', blocks));
    }

    /// <summary>
    /// Gives the piece on a square a line of its own when its symbol is drawn on other squares too (a copy of the
    /// line under a new symbol), so that editing it leaves the others as they are; returns its symbol.
    /// </summary>
    public char? OwnSymbol(GridPoint at)
    {
        char s = SymbolAt(at);
        var kind = KindOf(s);
        if (kind is not (SymbolKind.Zombie or SymbolKind.Cat or SymbolKind.Marker))
            return null;
        if (Squares(s).Skip(1).Any() is false)
            return s;
        string key = kind == SymbolKind.Zombie ? "zombie" : kind == SymbolKind.Cat ? "cat" : "marker";
        var copy = Setting(key, s) ?? "";
        return PlacePiece(key, kind == SymbolKind.Zombie ? ZombieSymbols : kind == SymbolKind.Cat ? CatSymbols : MarkerSymbols, at, copy);
    }

    /// <summary>The described symbols of a kind, in the order of their lines.</summary>
    public IReadOnlyList<char> Described(string key)
    {
        var list = new List<char>();
        for (int i = 0; i < _lines.Count; i++)
            if (!_map.IsRow(i) && SettingLine.Parse(_lines[i]) is { Symbol: { } s } line && line.Key == key)
                list.Add(s);
        return list;
    }

    // A piece drawn nowhere any more is gone; its line would only be the reader's "described but not drawn".
    private void DropUndrawnPieces()
    {
        var drawn = new HashSet<char>(_map.Rows.SelectMany(r => r.Body));
        for (int i = _lines.Count - 1; i >= 0; i--)
            if (!_map.IsRow(i) && SettingLine.Parse(_lines[i]) is { Symbol: { } s } line && PieceKeys.Contains(line.Key) && !drawn.Contains(s))
            {
                RemoveLine(i);
                Relayout();
            }
    }

    // ---------------------------------------------------------------- solution

    /// <summary>Replaces the solution lines with one line of these steps (none: no solution line).</summary>
    public void SetSolution(IReadOnlyList<SolutionStep>? steps) => Edit(() =>
    {
        bool keepOne = steps is { Count: > 0 };
        // The last solution line keeps its place and comment; the ones before it go.
        for (int i = _lines.Count - 1; i >= 0; i--)
            if (!_map.IsRow(i) && SettingLine.Parse(_lines[i]) is { Key: "solution" } && (!keepOne || LastLine(k => k == "solution") != i))
            {
                RemoveLine(i);
                Relayout();
            }
        if (!keepOne)
            return;
        var value = string.Join(' ', steps!.Select(s => s.ToString()));
        if (LastLine(k => k == "solution") is { } keep)
            _lines[keep] = SettingLine.Parse(_lines[keep])!.WithValue(_lines[keep], value);
        else
            InsertSetting("solution", null, value);
        Relayout();
    });

    // ---------------------------------------------------------------- undo, strokes, checking

    /// <summary>Starts a stroke: the edits until <see cref="EndStroke"/> (a drag of the brush) undo as one.</summary>
    public void BeginStroke() => _strokeStart ??= _lines.ToArray();

    public void EndStroke()
    {
        if (_strokeStart is not { } start)
            return;
        _strokeStart = null;
        if (!start.SequenceEqual(_lines))
            PushUndo(start);
    }

    public void Undo()
    {
        if (!CanUndo)
            return;
        _redo.Push(_lines.ToArray());
        _lines = _undo[^1].ToList();
        _undo.RemoveAt(_undo.Count - 1);
        Changed();
    }

    public void Redo()
    {
        if (!CanRedo)
            return;
        _undo.Add(_lines.ToArray());
        _lines = _redo.Pop().ToList();
        Changed();
    }

    /// <summary>Replaces the whole text, as one undoable edit (the editor's text view).</summary>
    public void SetText(string text) => Edit(() => _lines = text.Split('\n').ToList());

    private void Edit(Action change)
    {
        var before = _lines.ToArray();
        change();
        if (before.SequenceEqual(_lines))
        {
            Relayout();
            return;
        }
        if (_strokeStart is null)
            PushUndo(before);
        _redo.Clear();
        Changed();
    }

    private void PushUndo(string[] lines)
    {
        _undo.Add(lines);
        if (_undo.Count > MAX_UNDO)
            _undo.RemoveAt(0);
        _redo.Clear();
    }

    private void Changed()
    {
        Revision++;
        IsDirty = true;
        Refresh();
    }

    /// <summary>Reads the text again: the map's layout, the level and its mistakes.</summary>
    private void Refresh()
    {
        Relayout();
        try
        {
            Level = LevelReader.Read(Text, FileName);
            Errors = [];
        }
        catch (LevelFileException e)
        {
            Level = null;
            Errors = e.Errors;
        }
    }
}
