/*
 * Lists the editable fields of the selected square or of the whole level, takes typed and stepped
 * changes to them, and draws them above the proof and the mistakes. Update calls BuildFields each
 * frame before it handles keys, and _field is an index into the resulting _fields. A field carries
 * a Value delegate that reads Document and, unless it is read-only, a Set delegate that writes to
 * it, so undo or painting shows up here with nothing to synchronise. Type and StepField both end
 * in the chosen field's Set. A half-chosen marker turn is held outside the document, in
 * _pendingTurn.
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

/// <summary>The inspector on the right: the fields of the level or of the selected piece, typed or stepped, and the mistakes under them.</summary>
public sealed partial class EditorScreen
{
    /// <summary>
    /// Update calls this while _typing is not null, which is what the null-forgiving marks rely on.
    /// Typing starts from an empty string, so what is typed replaces the old value instead of
    /// extending it.
    /// </summary>
    private void Type(InputSampler sampler)
    {
        // Takes printable ASCII, codes 32 to 126, up to 40 characters; anything else is dropped
        // silently.
        foreach (int c in sampler.typedCharacters)
            if (c >= 32 && c < 127 && _typing!.Length < 40)
                _typing += (char)c;
        // Backspace has to be handled before Escape, which sets _typing to null.
        if (sampler.KeyWentDown(KeyboardKey.Backspace) && _typing!.Length > 0)
            _typing = _typing[..^1];
        if (sampler.KeyWentDown(KeyboardKey.Escape))
            _typing = null;
        else if (sampler.KeyWentDown(KeyboardKey.Enter) || sampler.KeyWentDown(KeyboardKey.KpEnter))
        {
            // The text is taken before _typing is cleared, and clearing ends the typing whatever
            // follows. Blank text never reaches Set, so Return on an empty entry keeps the old
            // value.
            var text = _typing!.Trim();
            _typing = null;
            if (_field < _fields.Count && _fields[_field].Set is { } set && text.Length > 0)
                set(text);
        }
    }

    /// <summary>
    /// The direction is -1 or +1. A read-only field, or a null from Stepped, leaves the document as
    /// it is.
    /// </summary>
    private void StepField(int direction)
    {
        if (_field >= _fields.Count || _fields[_field].Set is not { } set)
            return;
        if (_fields[_field].Stepped(direction) is { } value)
            set(value);
    }

    // ------------------------------------------------------------------ inspector

    private List<EditorField> BuildFields()
    {
        // The delegates below capture this document and read it when they are called, not when the
        // list is built.
        var d = Document;
        var list = new List<EditorField>();
        // A selection can outlive a resize that shrinks the board, so it is checked before
        // SymbolAt is asked. Squares count from 1, which makes Width and Height themselves valid
        // coordinates.
        if (_selected is { } at && at.X <= d.Width && at.Y <= d.Height)
        {
            // Settings are looked up by this letter, not by the square, so changing a zombie, cat
            // or button changes all squares drawn with the same letter.
            char s = d.SymbolAt(at);
            switch (d.KindOf(s))
            {
                case SymbolKind.Zombie:
                    // "NONE" and the other fallbacks are what the field shows while the document
                    // has no such item; showing one writes nothing.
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
                    // Presence is what counts here: any value other than null reads as "yes", and
                    // choosing "no" passes null.
                    list.Add(new EditorField
                    {
                        Label = "Starts pressed", Value = () => d.Item("button", s, "on") is null ? "no" : "yes", Choices = ["no", "yes"],
                        Set = v => d.SetItem("button", s, "on", v == "yes" ? "" : null),
                    });
                    return list;
                case SymbolKind.Block:
                    // Without a Set this field can't be stepped or typed, and it is drawn muted.
                    // LinkedTo starts its text with ", " for use inside a sentence, so that is
                    // trimmed off.
                    list.Add(new EditorField { Label = "Moved by", Value = () => LinkedTo(s).TrimStart(',', ' ') });
                    return list;
            }
        }
        // Reached with no selection, with one outside the board, and for kinds without a case
        // above, such as floor and wall.
        list.Add(Setting("Number", "level", 1f, 1f));
        list.Add(new EditorField { Label = "Scene name", Value = () => d.Setting("scene") ?? "", Set = v => d.SetSetting("scene", v) });
        list.Add(Setting("Star 1 (s)", "star1", 1f, 1f));
        list.Add(Setting("Star 2 (s)", "star2", 1f, 1f));
        list.Add(Setting("Star 3 (s)", "star3", 1f, 1f));
        list.Add(Setting("Milk", "milk", 5f, 0f));
        // The camera and baby lines belong to no letter, hence the null symbol.
        list.Add(Number("Camera height", "camera", null, "height", LevelText.Number(LevelReader.DEFAULT_CAMERA_HEIGHT), 0.5f, LevelReader.MIN_CAMERA_HEIGHT));
        list.Add(Number("Camera tilt", "camera", null, "tilt", LevelText.Number(LevelReader.DEFAULT_CAMERA_TILT), 1f));
        // The negative minimum is needed because Number's default minimum of 0 would rule out
        // shifts to the other side.
        list.Add(Number("Camera shift", "camera", null, "shift", LevelText.Number(LevelReader.DEFAULT_CAMERA_SHIFT), 0.25f, -LevelReader.MAX_CAMERA_SHIFT));
        // The size is changed through Resize instead of a setting, and the other side is passed
        // along unchanged. Text that isn't a whole number is ignored.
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

    /// <summary>
    /// For settings that hold a single value. A missing one shows as blank, unlike Number, which
    /// shows a fallback.
    /// </summary>
    private EditorField Setting(string label, string key, float step, float min) => new()
    {
        Label = label, Value = () => Document.Setting(key) ?? "", Step = step, Min = min, Set = v => Document.SetSetting(key, v),
    };

    /// <summary>
    /// For one named item within a setting, such as "tilt" in "camera"; a symbol picks the setting
    /// of that letter.
    /// </summary>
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
            // The letter is looked up again on each read, because Write may have given the square
            // a letter of its own since these fields were built.
            var value = Document.Setting("marker", Document.SymbolAt(at)) ?? "";
            string? fallback = null;
            var turns = new List<(string, string)>();
            foreach (var (start, end, name) in LevelText.Items(value))
            {
                // Two words starting with "default" give the default, so "default LEFT" yields
                // LEFT. Three words give a turn from the first and the last, the middle one being
                // ignored; other shapes are skipped.
                var words = value[start..end].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (name == "default" && words.Length == 2) fallback = words[1];
                else if (words.Length == 3) turns.Add((words[0], words[2]));
            }
            return (fallback, turns);
        }
        // The marker's value is read before OwnSymbol is called, as that may change the square's
        // letter, and the result is stored under the letter it returns. When it returns null the
        // change is dropped.
        void Write(Func<(string? fallback, List<(string from, string to)> turns), (string? fallback, List<(string from, string to)> turns)> change)
        {
            var (fallback, turns) = change(Read());
            if (Document.OwnSymbol(at) is not { } own)
                return;
            // A turn with NONE on either side is left out, and two at most are kept: (UP, NONE)
            // and (LEFT, DOWN) store just LEFT to DOWN.
            var complete = turns.Where(t => t.from != "NONE" && t.to != "NONE").Take(2).ToArray();
            Document.SetSetting("marker", LevelDocument.MarkerValue(fallback == "NONE" ? null : fallback, complete), own);
        }
        (string from, string to) TurnAt(int index)
        {
            // The waiting turn goes before the document's, which doesn't hold it; without this a
            // half-made choice would vanish from the panel at once.
            if (_pendingTurn is { } p && p.at == at && p.index == index)
                return p.turn;
            var turns = Read().turns;
            // Both turns are offered even when the marker has fewer, so a missing one reads as
            // NONE and NONE.
            return index < turns.Count ? turns[index] : ("NONE", "NONE");
        }
        EditorField Turn(string label, int index, bool from) => new()
        {
            Label = label, Choices = MarkerDirections,
            Value = () => from ? TurnAt(index).from : TurnAt(index).to,
            Set = v =>
            {
                var turn = TurnAt(index);
                // Replaces one half and keeps the other. Choosing heading UP on an empty turn
                // gives (UP, NONE), which waits; choosing RIGHT next finds it through TurnAt,
                // makes (UP, RIGHT), and that is stored.
                turn = from ? (v, turn.to) : (turn.from, v);
                // A turn half chosen waits here until both of its directions are.
                _pendingTurn = turn.from == "NONE" || turn.to == "NONE" ? (at, index, turn) : null;
                Write(m =>
                {
                    // Works on a copy, padded up to the index: setting turn 2 of a marker with
                    // none adds a NONE pair in front, which Write filters out again.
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

    /// <summary>
    /// There is a single slot, tagged with square and turn number, so starting another half turn
    /// replaces the one waiting.
    /// </summary>
    private (GridPoint at, int index, (string from, string to) turn)? _pendingTurn;

    /// <summary>
    /// Lays everything out downwards with y as the running position, and adds a click area for each
    /// field.
    /// </summary>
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
            // The title tells how many squares share the letter, a hint that one line of settings
            // serves them all.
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
            // While the field is being typed into, the unfinished text and a cursor stand in for
            // the stored value.
            string value = i == _field && _typing is not null ? _typing + "_" : f.Value();
            P.Text(font, value, new Vector2(r.X + 150, r.Y + 12), 17, f.Set is null ? P.Muted : P.White);
            // The click needs its own copy: a for loop has one i for all its rounds, and by the
            // time of a click it would equal _fields.Count. Clicking also throws away unfinished
            // typing.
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
        // The list stops 40 pixels above the window's bottom. Both loops check this, since one
        // message can wrap over several lines; the heading still counts all the mistakes.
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
}
