using System.Numerics;
using System.Text;
using MilkRun.Desktop.Services;
using Raylib_cs;

namespace MilkRun.Desktop.Overlays;

/// <summary>
/// The local game-services client's interactive sign-in: the player types a name and signs in, or cancels.
/// Enter signs in, Escape cancels.
/// </summary>
public sealed class SignInPanel : IOverlay
{
    private const float PanelWidth = 700f, PanelHeight = 430f;

    private readonly OverlayButton _signIn = new("Sign in");
    private readonly OverlayButton _cancel = new("Cancel");
    private readonly StringBuilder _typed = new();
    private readonly PlayerNameRule _rule;
    private Action<string?>? _done;
    private float _blink;

    /// <param name="rule">What names it takes; by default those the game's own font draws.</param>
    public SignInPanel(PlayerNameRule? rule = null) =>
        _rule = rule ?? PlayerNameRule.ForFont(ContentLocator.FontPath(UI.UiFont.FileName));

    public bool IsOpen => _done is not null;
    public string typed => _typed.ToString();

    /// <summary>The sentence shown under the field after a refused name; null while there is none.</summary>
    public string? message { get; private set; }

    /// <summary>Opens the panel; <paramref name="done"/> gets the accepted name, or null when the player cancels.</summary>
    public void Open(string? previousName, Action<string?> done)
    {
        _typed.Clear().Append(previousName ?? "");
        message = null;
        _done = done;
    }

    public void Type(int codePoint)
    {
        message = PlayerNameRule.CheckTyped(codePoint);
        if (message is null && PlayerNameRule.HasRoom(typed) && codePoint >= 32 && codePoint != 127)
            _typed.Append(char.ConvertFromUtf32(codePoint));
    }

    public void Backspace()
    {
        message = null;
        if (_typed.Length == 0)
            return;
        int remove = _typed.Length >= 2 && char.IsSurrogatePair(_typed[^2], _typed[^1]) ? 2 : 1;
        _typed.Length -= remove;
    }

    /// <summary>Signs in with the typed name when it is good; otherwise keeps the panel open with a message.</summary>
    public void Submit()
    {
        message = _rule.Check(_typed.ToString(), out var name);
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
        foreach (var c in input.typed)
            Type(c);
        if (input.KeyDown(KeyboardKey.Backspace))
            Backspace();
        if (_signIn.Clicked(input) || input.Confirmed)
            Submit();
        else if (IsOpen && (_cancel.Clicked(input) || input.KeyDown(KeyboardKey.Escape)))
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

        OverlayPainter.PanelAt(field, OverlayPainter.White, 10 * k);
        Raylib.DrawRectangleRoundedLinesEx(field, 0.3f, 8, 3 * k, OverlayPainter.Blue);
        string shown = typed;
        float size = 34 * k;
        // Long names scroll: the end of what was typed stays in view.
        while (shown.Length > 0 && OverlayPainter.TextWidth(font, shown, size) > field.Width - 40 * k)
            shown = shown[1..];
        var textAt = new Vector2(field.X + 20 * k, field.Y + field.Height / 2);
        if (shown.Length == 0)
            OverlayPainter.Text(font, "Player name", textAt, size, OverlayPainter.Muted);
        else
            OverlayPainter.Text(font, shown, textAt, size, OverlayPainter.Ink);
        if ((int)(_blink * 2) % 2 == 0)
        {
            float x = textAt.X + OverlayPainter.TextWidth(font, shown, size) + 3 * k;
            Raylib.DrawRectangleRec(new Rectangle(x, field.Y + 16 * k, 3 * k, field.Height - 32 * k), OverlayPainter.Ink);
        }
        string note = message ?? $"1 to {PlayerNameRule.MAX_LENGTH} characters. Enter signs in, Escape cancels.";
        // A refusal may take two lines under the field.
        float noteSize = 24 * k;
        var lines = Lines(font, note, field.Width, noteSize);
        float noteY = field.Y + field.Height + (lines.Count > 1 ? 22 : 30) * k;
        foreach (var line in lines)
        {
            OverlayPainter.Text(font, line, new Vector2(cx, noteY), noteSize, message is null ? OverlayPainter.SoftInk : OverlayPainter.Vermilion, 0.5f);
            noteY += noteSize * 1.15f;
        }

        var mouse = Raylib.GetMousePosition();
        OverlayPainter.Button(font, _signIn, OverlayPainter.Blue, OverlayPainter.White, 32 * k, mouse);
        OverlayPainter.Button(font, _cancel, OverlayPainter.Muted, OverlayPainter.White, 32 * k, mouse);
    }

    private static List<string> Lines(Font font, string text, float width, float size)
    {
        var lines = new List<string>();
        string line = "";
        foreach (var word in text.Split(' '))
        {
            string candidate = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && OverlayPainter.TextWidth(font, candidate, size) > width)
            {
                lines.Add(line);
                line = word;
            }
            else
            {
                line = candidate;
            }
        }
        lines.Add(line);
        return lines;
    }
}
