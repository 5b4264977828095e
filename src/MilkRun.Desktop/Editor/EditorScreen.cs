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

/// <summary>
/// The level editor: the board seen from above with a palette on the left and the inspector, the mistakes and
/// the proof on the right. Every change goes through the document, which checks it with the level reader.
/// </summary>
public sealed class EditorScreen
{
    public const float TOP_BAR = 46f;
    public const float PALETTE_WIDTH = 210f;
    public const float PANEL_WIDTH = 360f;
    private const float MaxCell = 56f;
    private const float MessageSeconds = 5f;

    private static readonly string[] Facings = ["UP", "RIGHT", "DOWN", "LEFT"];
    private static readonly string[] ZombieFacings = ["UP", "RIGHT", "DOWN", "LEFT", "NONE"];
    private static readonly string[] MarkerDirections = ["NONE", "UP", "RIGHT", "DOWN", "LEFT"];
    private static readonly string[] ZombieModes = ["PATROL", "IDLE", "CHASE", "LOOK"];

    private static readonly Color FloorColor = new(226, 214, 190, 255);
    private static readonly Color WallColor = new(92, 84, 110, 255);
    private static readonly Color SceneryColor = new(74, 112, 82, 255);
    private static readonly Color FireColor = new(230, 100, 20, 255);
    private static readonly Color ExitColor = new(0, 158, 115, 255);
    private static readonly Color BabyColor = new(86, 180, 233, 255);
    private static readonly Color ZombieColor = new(60, 110, 60, 255);
    private static readonly Color CatColor = new(230, 159, 0, 255);
    private static readonly Color ErrorColor = new(213, 40, 40, 255);
    private static readonly Color SightColor = new(255, 255, 255, 70);
    private static readonly Color SightFill = new(213, 94, 0, 255);
    private static readonly Color RouteColor = new(20, 60, 20, 200);
    private static readonly Color Background = new(40, 44, 58, 255);

    private readonly string? _contentRoot;
    private readonly string _ownLevelsFolder;
    private readonly PreviewRun _preview = new();
    private EditorTool _tool = EditorTool.Wall;
    private string _brush = "LEFT";
    private GridPoint? _selected;
    private char? _blockLetter;
    private int _field;
    private string? _typing;
    private string _message = "";
    private string? _askedToSave;
    private float _messageLeft;
    private bool _painting;
    private bool _erasing;
    private GridPoint? _lastCell;
    private ProofRun? _proof;
    private PlayRequest? _playRequest;
    private List<EditorField> _fields = new();
    private readonly List<(Rectangle rect, Action click)> _clickables = new();

    // The board's place in the window, worked out each frame.
    private float _cell, _left, _top;

    /// <summary>A play-test asked for: the level, and the script to play through it (null: the player plays).</summary>
    public sealed record PlayRequest(LevelFile Level, IReadOnlyList<SolutionStep>? Script);

    public EditorScreen(LevelDocument document, bool isNew, string? contentRoot, string ownLevelsFolder)
    {
        Document = document;
        IsNew = isNew;
        _contentRoot = contentRoot;
        _ownLevelsFolder = ownLevelsFolder;
        Say(isNew ? "A new level: paint walls with W, place the start with B and the exit with E." : "Opened " + document.FileName);
    }

    public LevelDocument Document { get; }

    /// <summary>Not yet saved anywhere: Ctrl+S puts it in the player's own levels folder.</summary>
    public bool IsNew { get; private set; }

    public ProofRun? Proof => _proof;

    /// <summary>Set once the designer has asked to leave the editor.</summary>
    public bool LeaveRequested { get; set; }

    private bool _leaveWarned;

    /// <summary>Leaves for the page of own levels; unsaved changes first get a warning, and a second ask leaves.</summary>
    public void Leave()
    {
        if (Document.IsDirty && !_leaveWarned)
        {
            _leaveWarned = true;
            Say("The level has unsaved changes: Ctrl+S saves them; Leave again leaves without.");
            return;
        }
        if (_proof is { IsDone: false } running)
            running.Cancel();
        _preview.Stop();
        LeaveRequested = true;
    }

    public PlayRequest? TakePlayRequest()
    {
        var r = _playRequest;
        _playRequest = null;
        return r;
    }

    /// <summary>Where Ctrl+S writes: the file opened, or for a new level the player's own levels folder.</summary>
    public string SavePath => IsNew ? FreePath(_ownLevelsFolder, FileNameFor(Document)) : Document.FileName;

    private static string FileNameFor(LevelDocument doc)
    {
        var scene = doc.Setting("scene") ?? "level";
        var safe = new string(scene.Select(c => char.IsLetterOrDigit(c) || c is '-' or '_' ? char.ToLowerInvariant(c) : '-').ToArray()).Trim('-');
        return (safe.Length == 0 ? "level" : safe) + Content.GameScenes.LEVEL_EXTENSION;
    }

    /// <summary>A new level never writes over another file: a second "mylevel.level" becomes "mylevel-2.level".</summary>
    private static string FreePath(string folder, string name)
    {
        var path = Path.Combine(folder, name);
        var stem = Path.GetFileNameWithoutExtension(name);
        for (int n = 2; File.Exists(path); n++)
            path = Path.Combine(folder, $"{stem}-{n}{Content.GameScenes.LEVEL_EXTENSION}");
        return path;
    }

    public void Say(string message)
    {
        _message = message;
        _messageLeft = MessageSeconds;
    }

    // ------------------------------------------------------------------ input

    public void Update(InputSampler sampler, float frameSeconds, int width, int height)
    {
        _messageLeft -= frameSeconds;
        Layout(width, height);
        _fields = BuildFields();
        _field = Math.Clamp(_field, 0, Math.Max(0, _fields.Count - 1));
        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);

        if (_typing is not null)
            Type(sampler);
        else
            Keys(sampler, ctrl, shift);
        Mouse(sampler, shift);
        _preview.Want(Document.Level, Document.Revision);
        _preview.Update(frameSeconds, paused: _proof is { IsDone: false });
    }

    private void Type(InputSampler sampler)
    {
        foreach (int c in sampler.typedCharacters)
            if (c >= 32 && c < 127 && _typing!.Length < 40)
                _typing += (char)c;
        if (sampler.KeyWentDown(KeyboardKey.Backspace) && _typing!.Length > 0)
            _typing = _typing[..^1];
        if (sampler.KeyWentDown(KeyboardKey.Escape))
            _typing = null;
        else if (sampler.KeyWentDown(KeyboardKey.Enter) || sampler.KeyWentDown(KeyboardKey.KpEnter))
        {
            var text = _typing!.Trim();
            _typing = null;
            if (_field < _fields.Count && _fields[_field].Set is { } set && text.Length > 0)
                set(text);
        }
    }

    private void Keys(InputSampler sampler, bool ctrl, bool shift)
    {
        bool Down(KeyboardKey k) => sampler.KeyWentDown(k);
        if (ctrl)
        {
            if (Down(KeyboardKey.Z)) { if (shift) Redo(); else Undo(); }
            if (Down(KeyboardKey.Y)) Redo();
            if (Down(KeyboardKey.S)) Save(intoContent: shift);
            if (Down(KeyboardKey.Q)) Leave();
            return;
        }
        if (Down(KeyboardKey.F5)) PlayTest();
        if (Down(KeyboardKey.P)) ToggleProof();
        if (Down(KeyboardKey.Escape))
        {
            if (_proof is { IsDone: false } running)
            {
                running.Cancel();
                Say("Search cancelled.");
            }
            else
                _selected = null;
        }
        if (Down(KeyboardKey.A)) ApplyStars();
        if (Down(KeyboardKey.T)) StoreScript();
        if (Down(KeyboardKey.V)) WatchFastest();
        if (Down(KeyboardKey.R))
        {
            _brush = Facings[(Array.IndexOf(Facings, _brush) + 1) % Facings.Length];
            Say("New zombies face, and new markers send zombies, " + _brush + ".");
        }
        if (Down(KeyboardKey.Delete) || Down(KeyboardKey.Backspace))
            EraseSelected();
        if (Down(KeyboardKey.Up)) _field = Math.Max(0, _field - 1);
        if (Down(KeyboardKey.Down)) _field = Math.Min(_fields.Count - 1, _field + 1);
        if (Down(KeyboardKey.Left)) StepField(-1);
        if (Down(KeyboardKey.Right)) StepField(+1);
        if ((Down(KeyboardKey.Enter) || Down(KeyboardKey.KpEnter)) && _field < _fields.Count && _fields[_field].Set is not null)
            _typing = "";
        foreach (var tool in EditorTool.All)
            if (Down(tool.Key))
                Pick(tool);
    }

    private void StepField(int direction)
    {
        if (_field >= _fields.Count || _fields[_field].Set is not { } set)
            return;
        if (_fields[_field].Stepped(direction) is { } value)
            set(value);
    }

    private void Pick(EditorTool tool)
    {
        _tool = tool;
        if (tool == EditorTool.Block)
            Say($"Blocks paint the letter '{BlockLetter()}'{LinkedTo(BlockLetter())}; select a button first to paint its blocks.");
    }

    private string LinkedTo(char block)
    {
        var buttons = Document.Described("button").Where(b => Document.ButtonBlocks(b).Contains(block)).ToList();
        return buttons.Count == 0 ? ", moved by no button yet" : ", moved by button " + string.Join(" and ", buttons);
    }

    private char BlockLetter()
    {
        if (_blockLetter is { } b)
            return b;
        var used = new HashSet<char>();
        for (int y = 1; y <= Document.Height; y++)
            for (int x = 1; x <= Document.Width; x++)
                used.Add(Document.SymbolAt(x, y));
        for (char c = 'a'; c <= 'z'; c++)
            if (!used.Contains(c))
                return (_blockLetter = c).Value;
        return 'a';
    }

    private void Mouse(InputSampler sampler, bool shift)
    {
        foreach (var (down, at) in sampler.mouseChanges)
        {
            if (!down)
            {
                EndStroke();
                continue;
            }
            bool handled = false;
            foreach (var (rect, click) in _clickables)
                if (Raylib.CheckCollisionPointRec(at, rect))
                {
                    click();
                    handled = true;
                    break;
                }
            if (!handled && CellAt(at) is { } cell)
                Press(cell, shift);
        }
        var mouse = Raylib.GetMousePosition();
        bool right = Raylib.IsMouseButtonDown(MouseButton.Right);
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
        if (_painting && CellAt(mouse) is { } now && now != _lastCell)
        {
            var symbol = _erasing ? LevelReader.FLOOR : StrokeSymbol();
            if (symbol is { } s)
                Document.PaintMany(Line(_lastCell ?? now, now).Select(p => (p, s)));
            _lastCell = now;
        }
    }

    private char? StrokeSymbol() => _tool == EditorTool.Block ? BlockLetter() : _tool.Symbol;

    private void EndStroke()
    {
        if (!_painting)
            return;
        _painting = false;
        _erasing = false;
        Document.EndStroke();
    }

    /// <summary>The squares from one to the other, as a line drawn with the mouse covers them.</summary>
    private static IEnumerable<GridPoint> Line(GridPoint a, GridPoint b)
    {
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

    private void Press(GridPoint cell, bool shift)
    {
        char here = Document.SymbolAt(cell);
        var kind = Document.KindOf(here);
        if (_tool == EditorTool.Select)
        {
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
            _blockLetter = Document.ButtonBlocks(digit).FirstOrDefault();
            Say($"Button {digit} moves block '{_blockLetter}': paint its blocks with K.");
        }
    }

    private void Select(GridPoint cell)
    {
        _selected = cell;
        _field = 0;
        char s = Document.SymbolAt(cell);
        switch (Document.KindOf(s))
        {
            case SymbolKind.Button:
                if (Document.ButtonBlocks(s).FirstOrDefault() is var b and not '\0')
                    _blockLetter = b;
                break;
            case SymbolKind.Block:
                _blockLetter = s;
                break;
        }
    }

    private void EraseSelected()
    {
        if (_selected is not { } at)
            return;
        if (Document.KindOf(Document.SymbolAt(at)) is SymbolKind.Floor or SymbolKind.Wall)
            return;
        Document.Paint(at, LevelReader.FLOOR);
        Say("Taken away; Ctrl+Z brings it back.");
    }

    private void Undo()
    {
        if (!Document.CanUndo) { Say("Nothing to undo."); return; }
        Document.Undo();
        Say("Undone.");
    }

    private void Redo()
    {
        if (!Document.CanRedo) { Say("Nothing to redo."); return; }
        Document.Redo();
        Say("Redone.");
    }

    // ------------------------------------------------------------------ actions

    public void Save(bool intoContent)
    {
        string path;
        if (intoContent)
        {
            if (_contentRoot is null) { Say("No content folder was found to save into."); return; }
            var folder = Path.Combine(_contentRoot, Content.GameScenes.LEVELS_FOLDER);
            path = IsNew ? FreePath(folder, FileNameFor(Document)) : Path.Combine(folder, Path.GetFileName(Document.FileName));
        }
        else
            path = SavePath;
        // What a save would change besides the text is said first; the same save asked again goes ahead.
        if (EditorFile.WhySaveNeedsAsking(path) is { } why && _askedToSave != path)
        {
            _askedToSave = path;
            Say($"{path} {why}. Save again to go ahead.");
            return;
        }
        _askedToSave = null;
        try
        {
            Document.Save(path);
            IsNew = false;
            Say($"Saved to {path}" + (Document.Errors.Count > 0 ? $" (with {Document.Errors.Count} mistakes: the game will not build it)" : ""));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Say($"Could not save to {path}: {e.Message}");
        }
    }

    private void PlayTest()
    {
        if (Document.Level is not { } level)
        {
            Say("The level has mistakes (listed on the right): fix them to play it.");
            return;
        }
        if (_proof is { IsDone: false })
        {
            Say("The search is still running: wait for it, or cancel it with Escape.");
            return;
        }
        EndStroke();
        _preview.Stop();
        _playRequest = new PlayRequest(level, null);
    }

    private void ToggleProof()
    {
        if (_proof is { IsDone: false } running)
        {
            running.Cancel();
            Say("Search cancelled.");
            return;
        }
        if (Document.Level is not { } level)
        {
            Say("The level has mistakes: fix them before proving it.");
            return;
        }
        _preview.Stop();
        _proof = new ProofRun(level, Document.Revision);
        Say("Searching for the fastest win...");
    }

    private SearchResult? CurrentProof(bool sayWhy)
    {
        if (_proof is not { IsDone: true, Result: { } result } proof)
        {
            if (sayWhy) Say("Prove the level first (P).");
            return null;
        }
        if (proof.Revision != Document.Revision)
        {
            if (sayWhy) Say("The level has changed since it was proved: prove it again (P).");
            return null;
        }
        return result;
    }

    private void ApplyStars()
    {
        if (CurrentProof(true) is not { FastestSeconds: { } fastest })
            return;
        var (one, two, three) = StarLimits.Propose(fastest);
        Document.SetSetting("star1", LevelText.Number(one));
        Document.SetSetting("star2", LevelText.Number(two));
        Document.SetSetting("star3", LevelText.Number(three));
        _proof!.CarryTo(Document.Revision);
        Say($"Stars set to {one} / {two} / {three} s.");
    }

    private void StoreScript()
    {
        if (CurrentProof(true) is not { Script: { } script })
            return;
        Document.SetSolution(script);
        _proof!.CarryTo(Document.Revision);
        Say("The fastest win is stored as the level's solution script.");
    }

    private void WatchFastest()
    {
        if (CurrentProof(true) is not { Script: { } script })
            return;
        var copy = LevelDocument.FromText(Document.Text, Document.FileName);
        copy.SetSolution(script);
        if (copy.Level is not { } level)
            return;
        _preview.Stop();
        _playRequest = new PlayRequest(level, script);
    }

    // ------------------------------------------------------------------ inspector

    private List<EditorField> BuildFields()
    {
        var d = Document;
        var list = new List<EditorField>();
        if (_selected is { } at && at.X <= d.Width && at.Y <= d.Height)
        {
            char s = d.SymbolAt(at);
            switch (d.KindOf(s))
            {
                case SymbolKind.Zombie:
                    list.Add(Choice("Facing", "zombie", s, "facing", "NONE", ZombieFacings));
                    list.Add(Choice("Mode", "zombie", s, "mode", "PATROL", ZombieModes));
                    list.Add(Number("Walk speed", "zombie", s, "walk", "1", 0.1f));
                    list.Add(Number("Chase speed", "zombie", s, "chase", "2", 0.1f));
                    list.Add(Number("First speed", "zombie", s, "speed", "1", 0.1f));
                    list.Add(Number("Sight", "zombie", s, "sight", "5", 1f));
                    list.Add(Text("Name", "zombie", s, "name", "Zombie"));
                    return list;
                case SymbolKind.Cat:
                    list.Add(Number("Speed", "cat", s, "speed", "2", 0.1f));
                    list.Add(Number("Sight", "cat", s, "sight", "4", 1f));
                    list.Add(Text("Name", "cat", s, "name", "Cat"));
                    return list;
                case SymbolKind.Marker:
                    return MarkerFields(at, s);
                case SymbolKind.Button:
                    list.Add(new EditorField
                    {
                        Label = "Blocks", Value = () => d.Item("button", s, "blocks") ?? "",
                        Set = v => d.SetItem("button", s, "blocks", v),
                    });
                    list.Add(new EditorField
                    {
                        Label = "Starts pressed", Value = () => d.Item("button", s, "on") is null ? "no" : "yes", Choices = ["no", "yes"],
                        Set = v => d.SetItem("button", s, "on", v == "yes" ? "" : null),
                    });
                    return list;
                case SymbolKind.Block:
                    list.Add(new EditorField { Label = "Moved by", Value = () => LinkedTo(s).TrimStart(',', ' ') });
                    return list;
            }
        }
        list.Add(Setting("Number", "level", 1f, 1f));
        list.Add(new EditorField { Label = "Scene name", Value = () => d.Setting("scene") ?? "", Set = v => d.SetSetting("scene", v) });
        list.Add(Setting("Star 1 (s)", "star1", 1f, 1f));
        list.Add(Setting("Star 2 (s)", "star2", 1f, 1f));
        list.Add(Setting("Star 3 (s)", "star3", 1f, 1f));
        list.Add(Setting("Milk", "milk", 5f, 0f));
        list.Add(Number("Camera height", "camera", null, "height", LevelText.Number(LevelReader.DEFAULT_CAMERA_HEIGHT), 0.5f, LevelReader.MIN_CAMERA_HEIGHT));
        list.Add(Number("Camera tilt", "camera", null, "tilt", LevelText.Number(LevelReader.DEFAULT_CAMERA_TILT), 1f));
        list.Add(Number("Camera shift", "camera", null, "shift", LevelText.Number(LevelReader.DEFAULT_CAMERA_SHIFT), 0.25f, -LevelReader.MAX_CAMERA_SHIFT));
        list.Add(new EditorField
        {
            Label = "Width", Value = () => d.Width.ToString(CultureInfo.InvariantCulture), Step = 1, Min = LevelReader.MIN_SIDE,
            Set = v => { if (int.TryParse(v, out var w)) d.Resize(w, d.Height); },
        });
        list.Add(new EditorField
        {
            Label = "Height", Value = () => d.Height.ToString(CultureInfo.InvariantCulture), Step = 1, Min = LevelReader.MIN_SIDE,
            Set = v => { if (int.TryParse(v, out var h)) d.Resize(d.Width, h); },
        });
        list.Add(Choice("Baby facing", "baby", null, "facing", "DOWN", Facings));
        list.Add(Number("Baby speed", "baby", null, "speed", LevelText.Number(LevelReader.DEFAULT_BABY_SPEED), 0.1f));
        return list;
    }

    private EditorField Setting(string label, string key, float step, float min) => new()
    {
        Label = label, Value = () => Document.Setting(key) ?? "", Step = step, Min = min, Set = v => Document.SetSetting(key, v),
    };

    private EditorField Number(string label, string key, char? symbol, string item, string fallback, float step, float min = 0f) => new()
    {
        Label = label, Value = () => Document.Item(key, symbol, item) ?? fallback, Step = step, Min = min,
        Set = v => Document.SetItem(key, symbol, item, v),
    };

    private EditorField Choice(string label, string key, char? symbol, string item, string fallback, IReadOnlyList<string> choices) => new()
    {
        Label = label, Value = () => Document.Item(key, symbol, item) ?? fallback, Choices = choices,
        Set = v => Document.SetItem(key, symbol, item, v),
    };

    private EditorField Text(string label, string key, char? symbol, string item, string fallback) => new()
    {
        Label = label, Value = () => Document.Item(key, symbol, item) ?? fallback, Set = v => Document.SetItem(key, symbol, item, v),
    };

    /// <summary>A marker's default and two turns; editing a marker drawn on other squares too gives it a line of its own first.</summary>
    private List<EditorField> MarkerFields(GridPoint at, char symbol)
    {
        (string? fallback, List<(string from, string to)> turns) Read()
        {
            var value = Document.Setting("marker", Document.SymbolAt(at)) ?? "";
            string? fallback = null;
            var turns = new List<(string, string)>();
            foreach (var (start, end, name) in LevelText.Items(value))
            {
                var words = value[start..end].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (name == "default" && words.Length == 2) fallback = words[1];
                else if (words.Length == 3) turns.Add((words[0], words[2]));
            }
            return (fallback, turns);
        }
        void Write(Func<(string? fallback, List<(string from, string to)> turns), (string? fallback, List<(string from, string to)> turns)> change)
        {
            var (fallback, turns) = change(Read());
            if (Document.OwnSymbol(at) is not { } own)
                return;
            var complete = turns.Where(t => t.from != "NONE" && t.to != "NONE").Take(2).ToArray();
            Document.SetSetting("marker", LevelDocument.MarkerValue(fallback == "NONE" ? null : fallback, complete), own);
        }
        (string from, string to) TurnAt(int index)
        {
            if (_pendingTurn is { } p && p.at == at && p.index == index)
                return p.turn;
            var turns = Read().turns;
            return index < turns.Count ? turns[index] : ("NONE", "NONE");
        }
        EditorField Turn(string label, int index, bool from) => new()
        {
            Label = label, Choices = MarkerDirections,
            Value = () => from ? TurnAt(index).from : TurnAt(index).to,
            Set = v =>
            {
                var turn = TurnAt(index);
                turn = from ? (v, turn.to) : (turn.from, v);
                // A turn half chosen waits here until both of its directions are.
                _pendingTurn = turn.from == "NONE" || turn.to == "NONE" ? (at, index, turn) : null;
                Write(m =>
                {
                    var turns = m.turns.ToList();
                    while (turns.Count <= index) turns.Add(("NONE", "NONE"));
                    turns[index] = turn;
                    return (m.fallback, turns);
                });
            },
        };
        return
        [
            new()
            {
                Label = "Default", Choices = MarkerDirections, Value = () => Read().fallback ?? "NONE",
                Set = v => Write(m => (v, m.turns)),
            },
            Turn("Turn 1: heading", 0, true), Turn("Turn 1: turns to", 0, false),
            Turn("Turn 2: heading", 1, true), Turn("Turn 2: turns to", 1, false),
        ];
    }

    private (GridPoint at, int index, (string from, string to) turn)? _pendingTurn;

    // ------------------------------------------------------------------ drawing

    private void Layout(int width, int height)
    {
        float areaW = width - PALETTE_WIDTH - PANEL_WIDTH - 24, areaH = height - TOP_BAR - 44;
        int w = Math.Max(1, Document.Width), h = Math.Max(1, Document.Height);
        _cell = MathF.Max(4f, MathF.Min(MaxCell, MathF.Min(areaW / w, areaH / h)));
        _left = PALETTE_WIDTH + 12 + (areaW - _cell * w) / 2;
        _top = TOP_BAR + 10 + (areaH - _cell * h) / 2;
    }

    private GridPoint? CellAt(Vector2 p)
    {
        int x = (int)MathF.Floor((p.X - _left) / _cell) + 1;
        int row = (int)MathF.Floor((p.Y - _top) / _cell);
        int y = Document.Height - row;
        return x >= 1 && x <= Document.Width && y >= 1 && y <= Document.Height ? new GridPoint(x, y) : null;
    }

    private Vector2 Screen(float worldX, float worldY) => new(_left + (worldX - 0.5f) * _cell, _top + (Document.Height + 0.5f - worldY) * _cell);

    public void Draw(Font font, int width, int height)
    {
        _clickables.Clear();
        Raylib.ClearBackground(Background);
        DrawBoard(font, width, height);
        DrawPreview(width, height);
        DrawErrorsOnBoard();
        DrawPalette(font, height);
        DrawPanel(font, width, height);
        DrawTopBar(font, width);
        if (_messageLeft > 0)
            P.Text(font, _message, new Vector2(PALETTE_WIDTH + 16, height - 20), 18, P.White);
    }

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
        if (!_kinds.TryGetValue(s, out var kind))
            _kinds[s] = kind = Document.KindOf(s);
        return kind;
    }

    /// <summary>How a square looks: what the picture of the board holds for it.</summary>
    private readonly record struct Look(char Symbol, SymbolKind Kind, int Link, string? Facing);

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
                    var look = new Look(s, kind, _links.GetValueOrDefault(s, -1), kind == SymbolKind.Zombie ? _facings.GetValueOrDefault(s, "NONE") : null);
                    if (!full && _drawn![x - 1, y - 1] == look)
                        continue;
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
        float bw = _cell * d.Width, bh = _cell * d.Height;
        // A picture drawn into comes out upside down.
        Raylib.DrawTextureRec(_board.Texture, new Rectangle(_left, height - _top - bh, bw, -bh), new Vector2(_left, _top), P.White);
        if (_selected is { } sel && sel.X <= d.Width && sel.Y <= d.Height)
            Raylib.DrawRectangleLinesEx(new Rectangle(_left + (sel.X - 1) * _cell - 2, _top + (d.Height - sel.Y) * _cell - 2, _cell + 4, _cell + 4), 3, P.SkyBlue);
        var mouse = Raylib.GetMousePosition();
        if (CellAt(mouse) is { } hover)
            Raylib.DrawRectangleLinesEx(new Rectangle(_left + (hover.X - 1) * _cell, _top + (d.Height - hover.Y) * _cell, _cell, _cell), 2, P.White);
    }

    private static Color Link(int index)
    {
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
        if (cross < 0) Raylib.DrawTriangle(a, b, c, color);
        else Raylib.DrawTriangle(a, c, b, color);
    }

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
        if (Document.Level is null)
            return;
        DrawSightPicture(width, height);
    }

    private void DrawErrorsOnBoard()
    {
        foreach (var e in Document.Errors)
            if (Document.SquareAt(e.Line, e.Column) is { } at)
                Raylib.DrawRectangleLinesEx(new Rectangle(_left + (at.X - 1) * _cell, _top + (Document.Height - at.Y) * _cell, _cell, _cell), MathF.Max(2, _cell * 0.12f), ErrorColor);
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
        };
        foreach (var line in help)
        {
            P.Text(font, line, new Vector2(14, y + 9), 16, P.Muted);
            y += 20;
        }
    }

    private void DrawTopBar(Font font, int width)
    {
        Raylib.DrawRectangle(0, 0, width, (int)TOP_BAR, new Color(20, 22, 30, 255));
        var name = IsNew ? "new level" : Path.GetFileName(Document.FileName);
        P.Text(font, $"Level editor: {name}{(Document.IsDirty ? " *" : "")}", new Vector2(14, TOP_BAR / 2), 22, P.White);
        float x = width - 12;
        void Button(string label, Action click, Color face)
        {
            float w = P.TextWidth(font, label, 18) + 24;
            x -= w;
            var r = new Rectangle(x, 8, w, TOP_BAR - 16);
            Raylib.DrawRectangleRounded(r, 0.3f, 6, face);
            P.Text(font, label, new Vector2(r.X + w / 2, r.Y + r.Height / 2), 18, P.White, 0.5f);
            _clickables.Add((r, click));
            x -= 8;
        }
        Button("Leave (Ctrl+Q)", Leave, new Color(60, 66, 86, 255));
        Button("Save (Ctrl+S)", () => Save(false), P.Blue);
        Button(_proof is { IsDone: false } ? "Cancel proof" : "Prove it (P)", ToggleProof, P.Orange);
        Button("Play (F5)", PlayTest, Document.Level is null ? P.Muted : ExitColor);
        Button("Redo", Redo, new Color(60, 66, 86, 255));
        Button("Undo", Undo, new Color(60, 66, 86, 255));
    }

    private void DrawPanel(Font font, int width, int height)
    {
        float x0 = width - PANEL_WIDTH;
        Raylib.DrawRectangle((int)x0, (int)TOP_BAR, (int)PANEL_WIDTH, height - (int)TOP_BAR, new Color(28, 31, 42, 255));
        float y = TOP_BAR + 10;
        string title = "Level";
        if (_selected is { } at && at.X <= Document.Width && at.Y <= Document.Height)
        {
            char s = Document.SymbolAt(at);
            var kind = Document.KindOf(s);
            int alike = Document.Squares(s).Count();
            title = kind switch
            {
                SymbolKind.Zombie or SymbolKind.Cat or SymbolKind.Marker => $"{kind} '{s}' at {at}" + (alike > 1 ? $" ({alike} alike)" : ""),
                SymbolKind.Button => $"Button {s} at {at}",
                SymbolKind.Block => $"Block '{s}' at {at}",
                _ => "Level",
            };
        }
        P.Text(font, title + "  (Esc: level)", new Vector2(x0 + 12, y + 8), 20, P.SkyBlue);
        y += 28;
        for (int i = 0; i < _fields.Count; i++)
        {
            var f = _fields[i];
            var r = new Rectangle(x0 + 8, y, PANEL_WIDTH - 16, 24);
            if (i == _field)
                Raylib.DrawRectangleRounded(r, 0.3f, 6, new Color(60, 66, 86, 255));
            P.Text(font, f.Label, new Vector2(r.X + 8, r.Y + 12), 17, P.Muted);
            string value = i == _field && _typing is not null ? _typing + "_" : f.Value();
            P.Text(font, value, new Vector2(r.X + 150, r.Y + 12), 17, f.Set is null ? P.Muted : P.White);
            int index = i;
            _clickables.Add((r, () => { _field = index; _typing = null; }));
            y += 26;
        }
        P.Text(font, "Up/Down pick, Left/Right change, Return types", new Vector2(x0 + 12, y + 8), 15, P.Muted);
        y += 26;

        y = DrawProof(font, x0, y);

        var errors = Document.Errors;
        P.Text(font, errors.Count == 0 ? "No mistakes: the level reads." : $"{errors.Count} mistake{(errors.Count == 1 ? "" : "s")}:", new Vector2(x0 + 12, y + 8), 18,
            errors.Count == 0 ? ExitColor : ErrorColor);
        y += 24;
        foreach (var e in errors)
        {
            if (y > height - 40)
                break;
            foreach (var line in P.WrapLines(font, $"{e.Line}:{e.Column} {e.Message}", 15, PANEL_WIDTH - 24))
            {
                if (y > height - 40)
                    break;
                P.Text(font, line, new Vector2(x0 + 12, y + 8), 15, P.White);
                y += 17;
            }
            y += 4;
        }
    }

    private float DrawProof(Font font, float x0, float y)
    {
        if (_proof is not { } proof)
            return y;
        var bar = new Rectangle(x0 + 12, y + 4, PANEL_WIDTH - 24, 14);
        Raylib.DrawRectangleRec(bar, new Color(60, 66, 86, 255));
        Raylib.DrawRectangleRec(bar with { Width = bar.Width * proof.Progress }, proof.IsDone ? ExitColor : P.Orange);
        y += 24;
        var lines = new List<(string, Color)>();
        if (!proof.IsDone)
            lines.Add(($"Searching: {proof.ElapsedSeconds:0} s of at most {ProofRun.TIME_LIMIT_SECONDS:0} (P or Esc cancels)", P.White));
        else if (proof.Result is not { } r)
            lines.Add(("The search failed: " + proof.Error?.Message, ErrorColor));
        else
        {
            bool stale = proof.Revision != Document.Revision;
            switch (r.Verdict)
            {
                case SearchVerdict.Proved:
                    var (one, two, three) = StarLimits.Propose(r.FastestSeconds!.Value);
                    lines.Add(($"Winnable: fastest win {r.FastestSeconds:0.0} s", ExitColor));
                    // The keys act on a proof of the level as it stands, so a stale one offers none of them.
                    if (!stale)
                    {
                        lines.Add(($"Stars proposed: {one} / {two} / {three} s (A sets them)", P.White));
                        lines.Add(("V plays the fastest win, T stores its script", P.White));
                    }
                    break;
                case SearchVerdict.NoWin:
                    lines.Add(("Not winnable: every line of play loses.", ErrorColor));
                    break;
                default:
                    lines.Add((proof.IsCancelled ? "Cancelled: not proved." : $"Not proved in {ProofRun.TIME_LIMIT_SECONDS:0} s of search.", P.Orange));
                    break;
            }
            lines.Add(($"{r.Simulations} runs, {r.States} states, {r.Elapsed.TotalSeconds:0.0} s", P.Muted));
            if (stale)
                lines.Add(("The level has changed since: prove it again.", P.Orange));
        }
        foreach (var (text, color) in lines)
        {
            P.Text(font, text, new Vector2(x0 + 12, y + 8), 16, color);
            y += 20;
        }
        return y + 8;
    }
}
