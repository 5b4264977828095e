using System.Numerics;
using MilkRun.Desktop.Services;
using Raylib_cs;

namespace MilkRun.Desktop.Overlays;

/// <summary>
/// The local game-services client's interactive sign-in: the player types a name and signs in, or cancels.
/// The name field edits as on any desktop (<see cref="TextField"/>) and refuses, as it is typed or pasted, what
/// the name rule refuses. Enter signs in (or presses the focused button), Escape cancels; Tab and the up and
/// down keys move the focus between the field and the buttons.
/// </summary>
public sealed class SignInPanel : IOverlay
{
    private const float PanelWidth = 700f, PanelHeight = 430f;

    private readonly OverlayButton _signIn = new("Sign in");
    private readonly OverlayButton _cancel = new("Cancel");
    // The name field as a focus target; it is drawn as a field, not as a button.
    private readonly OverlayButton _fieldTarget = new("");
    private readonly OverlayFocus _focus;
    private readonly TextField _field;
    private readonly PlayerNameRule _rule;
    private Action<string?>? _done;
    private float _blink;

    /// <param name="rule">What names it takes; by default those the game's own font draws.</param>
    public SignInPanel(PlayerNameRule? rule = null)
    {
        _rule = rule ?? PlayerNameRule.ForFont(ContentLocator.FontPath(UI.UiFont.FileName));
        _field = new TextField(Refusal, PlayerNameRule.CheckTyped);
        _focus = new OverlayFocus(_fieldTarget, _signIn, _cancel);
    }

    /// <summary>Where Ctrl+V reads from: the desktop's clipboard.</summary>
    public Func<string?> clipboard { get; set; } = Raylib.GetClipboardText_;

    public bool IsOpen => _done is not null;
    public string typed => _field.text;

    /// <summary>Where the caret stands in <see cref="typed"/>, UTF-16 units.</summary>
    public int caret => _field.caret;

    /// <summary>The sentence shown under the field after a refused name or key; null while there is none.</summary>
    public string? message
    {
        get => _field.message;
        private set => _field.message = value;
    }

    /// <summary>The button or field the keys work: "field", "Sign in" or "Cancel".</summary>
    public string focused => _focus.current == _fieldTarget ? "field" : _focus.current?.label ?? "";

    /// <summary>Opens the panel; <paramref name="done"/> gets the accepted name, or null when the player cancels.</summary>
    /// <param name="problem">A sentence to show from the start, such as why the last name was not taken.</param>
    public void Open(string? previousName, Action<string?> done, string? problem = null)
    {
        _field.Set(previousName ?? "");
        _focus.Set(_fieldTarget);
        message = problem;
        _done = done;
    }

    /// <summary>A typed character goes in at the caret, unless the name rule refuses the name it would make.</summary>
    public void Type(int codePoint)
    {
        if (PlayerNameRule.CheckTyped(codePoint) is { } why)
            message = why;
        else if (codePoint >= 32 && codePoint != 127)
            _field.Insert(char.ConvertFromUtf32(codePoint));
    }

    public void Backspace() => _field.Backspace();

    /// <summary>Puts the clipboard's text in at the caret, unless the name rule refuses the name it would make.</summary>
    public bool Paste(string? clipboard) => _field.Paste(clipboard);

    // What the field may hold: a name the rule takes, or one still being typed (blank so far), never past the limit.
    private string? Refusal(string candidate)
    {
        if (new System.Globalization.StringInfo(candidate).LengthInTextElements > PlayerNameRule.MAX_LENGTH)
            return PlayerNameRule.TOO_LONG;
        var why = _rule.Check(candidate, out _);
        return why == PlayerNameRule.EMPTY ? null : why;
    }

    /// <summary>Signs in with the typed name when it is good; otherwise keeps the panel open with a message.</summary>
    public void Submit()
    {
        message = _rule.Check(_field.text, out var name);
        if (message is null)
            Close(name);
    }

    public void Cancel() => Close(null);

    private void Close(string? name)
    {
        var done = _done;
        _done = null;
        done?.Invoke(name);
    }

    public void Update(OverlayInput input, float frameSeconds, int width, int height)
    {
        _blink += frameSeconds;
        Layout(width, height);
        if (_fieldTarget.Clicked(input))
            _focus.Set(_fieldTarget);
        bool onField = _focus.current == _fieldTarget;
        // In the field Left and Right move the caret and letters are typed; Up, Down and Tab leave it.
        if (onField && (input.KeyDown(KeyboardKey.Down) || input.padPresses.Contains(GamepadButton.LeftFaceDown)))
            _focus.Set(_signIn);
        else
            _focus.Update(input, arrows: !onField, letters: false);

        var pressed = _focus.current == _fieldTarget ? null : _focus.Pressed(input);
        var text = input;
        if (!onField)
        {
            // Space presses a focused button; anything else typed goes back to the field.
            var typedNow = input.typed.Where(c => c != ' ' || pressed is null).ToList();
            if (typedNow.Count > 0)
                _focus.Set(_fieldTarget);
            text = new OverlayInput { typed = typedNow, control = input.control };
        }
        if (_focus.current == _fieldTarget)
            _field.Update(text, frameSeconds, clipboard);

        if (_signIn.Clicked(input) || pressed == _signIn || (input.Press && pressed is null))
            Submit();
        else if (IsOpen && (_cancel.Clicked(input) || pressed == _cancel || input.Back))
            Cancel();
    }

    private (Rectangle panel, Rectangle field, float k) Layout(int width, int height)
    {
        float k = OverlayPainter.Scale(width, height, PanelWidth, PanelHeight);
        var panel = OverlayPainter.Centered(width, height, PanelWidth * k, PanelHeight * k);
        var field = new Rectangle(panel.X + 50 * k, panel.Y + 170 * k, panel.Width - 100 * k, 70 * k);
        float bw = (panel.Width - 130 * k) / 2;
        _signIn.rect = new Rectangle(panel.X + 50 * k, panel.Y + panel.Height - 110 * k, bw, 76 * k);
        _cancel.rect = new Rectangle(panel.X + panel.Width - 50 * k - bw, panel.Y + panel.Height - 110 * k, bw, 76 * k);
        _fieldTarget.rect = field;
        return (panel, field, k);
    }

    public void Draw(Font font, int width, int height)
    {
        var (panel, field, k) = Layout(width, height);
        OverlayPainter.Backdrop(width, height, OverlayPainter.Shade);
        OverlayPainter.PanelAt(panel, OverlayPainter.Panel, 18 * k);
        float cx = panel.X + panel.Width / 2;
        OverlayPainter.Text(font, "Sign in", new Vector2(cx, panel.Y + 55 * k), 46 * k, OverlayPainter.Ink, 0.5f);
        OverlayPainter.Text(font, "Your player name goes on the leaderboards.", new Vector2(cx, panel.Y + 115 * k), 26 * k, OverlayPainter.SoftInk, 0.5f);

        bool onField = _focus.current == _fieldTarget;
        if (onField)
            OverlayPainter.FocusRing(field);
        OverlayPainter.PanelAt(field, OverlayPainter.White, 10 * k);
        Raylib.DrawRectangleRoundedLinesEx(field, 0.3f, 8, 3 * k, OverlayPainter.Blue);
        string all = typed;
        int caretAt = Math.Clamp(caret, 0, all.Length);
        float size = 34 * k, room = field.Width - 40 * k;
        // A long name scrolls so that the caret stays in view.
        int from = 0;
        while (from < caretAt && OverlayPainter.TextWidth(font, all[from..caretAt], size) > room)
            from += char.IsHighSurrogate(all[from]) && from + 1 < all.Length ? 2 : 1;
        string shown = all[from..];
        var textAt = new Vector2(field.X + 20 * k, field.Y + field.Height / 2);
        Raylib.BeginScissorMode((int)field.X, (int)field.Y, (int)field.Width, (int)field.Height);
        if (all.Length == 0)
            OverlayPainter.Text(font, "Player name", textAt, size, OverlayPainter.Muted);
        else
            OverlayPainter.Text(font, shown, textAt, size, OverlayPainter.Ink);
        if (onField && (int)(_blink * 2) % 2 == 0)
        {
            float x = textAt.X + OverlayPainter.TextWidth(font, all[from..caretAt], size) + 1 * k;
            Raylib.DrawRectangleRec(new Rectangle(x, field.Y + 16 * k, 3 * k, field.Height - 32 * k), OverlayPainter.Ink);
        }
        Raylib.EndScissorMode();
        string note = message ?? $"1 to {PlayerNameRule.MAX_LENGTH} characters. Enter signs in, Escape cancels.";
        // A refusal may take two lines under the field.
        float noteSize = 24 * k;
        var lines = OverlayPainter.WrapLines(font, note, noteSize, field.Width);
        float noteY = field.Y + field.Height + (lines.Count > 1 ? 22 : 30) * k;
        foreach (var line in lines)
        {
            OverlayPainter.Text(font, line, new Vector2(cx, noteY), noteSize, message is null ? OverlayPainter.SoftInk : OverlayPainter.Vermilion, 0.5f);
            noteY += noteSize * 1.15f;
        }

        var mouse = Raylib.GetMousePosition();
        OverlayPainter.Button(font, _signIn, OverlayPainter.Blue, OverlayPainter.White, 32 * k, mouse, _focus.current == _signIn);
        OverlayPainter.Button(font, _cancel, OverlayPainter.Muted, OverlayPainter.White, 32 * k, mouse, _focus.current == _cancel);
    }
}
