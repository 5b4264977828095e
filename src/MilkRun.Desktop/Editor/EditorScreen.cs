/*
 * Holds the editor's state and runs its frame: Update takes input and changes the document, Draw
 * paints the board and panels from it. Update rebuilds the inspector's fields, hands the keys to
 * one handler (title, field text or shortcuts), then deals with the mouse and the preview. Draw
 * empties and refills _clickables, so the click areas match what was last drawn. Play-tests and
 * leaving are requests for the owner of the screen: it collects the first with TakePlayRequest and
 * reads the second from LeaveRequested.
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

/// <summary>
/// The level editor: the board seen from above with a palette on the left and the inspector, the mistakes and
/// the proof on the right. Every change goes through the document, which checks it with the level reader.
/// </summary>
public sealed partial class EditorScreen
{
    public const float TOP_BAR = 46f;
    public const float PALETTE_WIDTH = 210f;
    public const float PANEL_WIDTH = 360f;
    private const float MaxCell = 56f;
    private const float MessageSeconds = 5f;

    /// <summary>
    /// The order is the one R steps through, clockwise from UP.
    /// </summary>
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
    /// <summary>
    /// The facing for new zombies and markers. It should be one of Facings, where R looks up its
    /// position.
    /// </summary>
    private string _brush = "LEFT";
    /// <summary>
    /// Null means the level itself is being edited. After a resize it may lie outside the board, so
    /// the inspector checks it before use.
    /// </summary>
    private GridPoint? _selected;
    /// <summary>
    /// Null until BlockLetter has looked for a free letter.
    /// </summary>
    private char? _blockLetter;
    /// <summary>
    /// The chosen row of _fields, clamped on each Update because the list's length changes with the
    /// selection.
    /// </summary>
    private int _field;
    /// <summary>
    /// Null when no field is being typed into; an empty string when typing has just begun.
    /// </summary>
    private string? _typing;
    private string _message = "";
    /// <summary>
    /// The path whose save was held back with a warning, or null when none is waiting.
    /// </summary>
    private string? _askedToSave;
    private float _messageLeft;
    private bool _painting;
    private bool _erasing;
    private GridPoint? _lastCell;
    /// <summary>
    /// Stays after the search ends or is cancelled, so test IsDone, not just null, to learn whether
    /// one is running.
    /// </summary>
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
        // Cancelled so the search doesn't go on working for an editor that has been left.
        if (_proof is { IsDone: false } running)
            running.Cancel();
        _preview.Stop();
        LeaveRequested = true;
    }

    /// <summary>
    /// Hands a request over once: it is cleared on reading, so a caller that polls starts one
    /// play-test per request. Null means nothing was asked for.
    /// </summary>
    public PlayRequest? TakePlayRequest()
    {
        var r = _playRequest;
        _playRequest = null;
        return r;
    }

    /// <summary>Where Ctrl+S writes: the file opened, or for a new level the player's own levels folder.</summary>
    public string SavePath => IsNew ? FreePath(_ownLevelsFolder, FileNameFor(Document)) : Document.FileName;

    /// <summary>
    /// Turns the scene name into a file name: letters and digits go to lower case, "-" and "_"
    /// stay, the rest become "-", and dashes at the ends are cut. "Cow Barn!" gives "cow-barn"; a
    /// name such as "???" leaves nothing and falls back to "level".
    /// </summary>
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

    /// <summary>
    /// A new message replaces the one showing and starts the five seconds again.
    /// </summary>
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
        // Must come before the keys, which step and type into _fields[_field]; a stale list could
        // belong to another selection.
        _fields = BuildFields();
        // The inner Max keeps the upper bound at 0 for an empty list, as Math.Clamp throws when
        // its maximum is below its minimum.
        _field = Math.Clamp(_field, 0, Math.Max(0, _fields.Count - 1));
        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);

        // One handler gets the keys in a frame. If the shortcuts ran too, a "p" typed in a title
        // would start a proof.
        if (_publishTitle is not null)
            TypeTitle(sampler);
        else if (_typing is not null)
            Type(sampler);
        else
            Keys(sampler, ctrl, shift);
        Mouse(sampler, shift);
        // Comes after the input, so the preview is given the level as this frame left it.
        _preview.Want(Document.Level, Document.Revision);
        _preview.Update(frameSeconds, paused: _proof is { IsDone: false });
    }

    private void Keys(InputSampler sampler, bool ctrl, bool shift)
    {
        bool Down(KeyboardKey k) => sampler.KeyWentDown(k);
        // Returns at the end, so a letter pressed with Ctrl doesn't also act as a plain key:
        // Ctrl+A sets no stars.
        if (ctrl)
        {
            if (Down(KeyboardKey.Z)) { if (shift) Redo(); else Undo(); }
            if (Down(KeyboardKey.Y)) Redo();
            if (Down(KeyboardKey.S)) Save(intoContent: shift);
            if (Down(KeyboardKey.Q)) Leave();
            if (Down(KeyboardKey.U)) StartPublish();
            return;
        }
        if (Down(KeyboardKey.F5)) PlayTest();
        if (Down(KeyboardKey.P)) ToggleProof();
        // Escape deals with a running search first; it takes another press to drop the selection.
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
            // Wraps round: LEFT is at 3, and (3 + 1) % 4 is 0, which is UP. A value not in the
            // list would give -1 and so start at UP as well.
            _brush = Facings[(Array.IndexOf(Facings, _brush) + 1) % Facings.Length];
            Say("New zombies face, and new markers send zombies, " + _brush + ".");
        }
        if (Down(KeyboardKey.Delete) || Down(KeyboardKey.Backspace))
            EraseSelected();
        // The choice stops at the first and last field and doesn't wrap.
        if (Down(KeyboardKey.Up)) _field = Math.Max(0, _field - 1);
        if (Down(KeyboardKey.Down)) _field = Math.Min(_fields.Count - 1, _field + 1);
        if (Down(KeyboardKey.Left)) StepField(-1);
        if (Down(KeyboardKey.Right)) StepField(+1);
        // Read-only fields are skipped, so Type isn't started where there is nothing to set.
        if ((Down(KeyboardKey.Enter) || Down(KeyboardKey.KpEnter)) && _field < _fields.Count && _fields[_field].Set is not null)
            _typing = "";
        foreach (var tool in EditorTool.All)
            if (Down(tool.Key))
                Pick(tool);
    }

    private void EraseSelected()
    {
        if (_selected is not { } at)
            return;
        // Floor has nothing to take away, and walls aren't removed by this key; neither case
        // changes the document or shows a message.
        if (Document.KindOf(Document.SymbolAt(at)) is SymbolKind.Floor or SymbolKind.Wall)
            return;
        // Taking away means painting floor through the document, which is why undo can restore the
        // piece.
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
        // In the content folder an opened level keeps its file name, while a new one gets a name
        // not yet taken there.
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
            // The consent is for this path alone: saving to a different one that needs asking gets
            // its own warning.
            _askedToSave = path;
            Say($"{path} {why}. Save again to go ahead.");
            return;
        }
        // Cleared before writing, so a later save to the same path is checked afresh even if this
        // one fails.
        _askedToSave = null;
        try
        {
            // IsNew is cleared after the write has succeeded. A failed first save leaves the level
            // new, so the next try looks for a free name again.
            Document.Save(path);
            IsNew = false;
            Say($"Saved to {path}" + (Document.Errors.Count > 0 ? $" (with {Document.Errors.Count} mistakes: the game will not build it)" : ""));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Disk and permission errors end up as a message with the document still open; other
            // exceptions pass through.
            Say($"Could not save to {path}: {e.Message}");
        }
    }

    private void PlayTest()
    {
        // Level is null while the document has mistakes, so there is nothing to build a game from.
        if (Document.Level is not { } level)
        {
            Say("The level has mistakes (listed on the right): fix them to play it.");
            return;
        }
        // Unlike Leave, this doesn't cancel the search for the designer but asks for a decision.
        if (_proof is { IsDone: false })
        {
            Say("The search is still running: wait for it, or cancel it with Escape.");
            return;
        }
        EndStroke();
        _preview.Stop();
        _playRequest = new PlayRequest(level, null);
    }

    public void Draw(Font font, int width, int height)
    {
        // Cleared first, because the palette, the inspector and the top bar add their areas as
        // they draw; old ones would pile up and answer clicks where nothing is shown any more.
        _clickables.Clear();
        Raylib.ClearBackground(Background);
        DrawBoard(font, width, height);
        DrawPreview(width, height);
        DrawErrorsOnBoard();
        DrawPalette(font, height);
        DrawPanel(font, width, height);
        DrawTopBar(font, width);
        DrawPublish(font, width, height);
        if (_messageLeft > 0)
            P.Text(font, _message, new Vector2(PALETTE_WIDTH + 16, height - 20), 18, P.White);
    }

    private void DrawTopBar(Font font, int width)
    {
        Raylib.DrawRectangle(0, 0, width, (int)TOP_BAR, new Color(20, 22, 30, 255));
        var name = IsNew ? "new level" : Path.GetFileName(Document.FileName);
        P.Text(font, $"Level editor: {name}{(Document.IsDirty ? " *" : "")}", new Vector2(14, TOP_BAR / 2), 22, P.White);
        // The right edge of the next button. They are placed from right to left, so the first call
        // below is the rightmost: in a window 1280 wide, a label of 100 pixels makes a button 124
        // wide at 1144, and the next one ends at 1136.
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
        // The label follows the search, since ToggleProof starts or cancels depending on it.
        Button(_proof is { IsDone: false } ? "Cancel proof" : "Prove it (P)", ToggleProof, P.Orange);
        // Muted when the level has mistakes, yet still clickable: PlayTest then says why it can't
        // start.
        Button("Play (F5)", PlayTest, Document.Level is null ? P.Muted : ExitColor);
        Button("Redo", Redo, new Color(60, 66, 86, 255));
        Button("Undo", Undo, new Color(60, 66, 86, 255));
    }

}
