/*
 * Takes a level from Ctrl+U to the publisher in two steps. StartPublish checks that it may be
 * published and opens the title box by making _publishTitle non-null; Update then sends keys to
 * TypeTitle until Return or Escape sets it back to null. Return checks the level again, and
 * _publishing holds off another publication until the publisher calls back.
 */
using System.Numerics;
using MilkRun.Desktop.Input;
using MilkRun.Desktop.Sharing;
using Raylib_cs;
using P = MilkRun.Desktop.Overlays.OverlayPainter;

namespace MilkRun.Desktop.Editor;

/// <summary>Publishing from the editor: Ctrl+U asks for a title, Return sends the level with the player's win of it.</summary>
public sealed partial class EditorScreen
{
    /// <summary>Longest title typed, characters; the server says the same.</summary>
    public const int MAX_TITLE = 40;

    /// <summary>
    /// Null means the box is closed; an empty string means it is open with nothing typed yet.
    /// </summary>
    private string? _publishTitle;
    private bool _publishing;

    /// <summary>Where a level is published; null hides the action.</summary>
    public LevelPublisher? Publisher { get; set; }

    /// <summary>Whether the title of a publication is being typed.</summary>
    public bool IsTypingTitle => _publishTitle is not null;

    private void StartPublish()
    {
        if (Publisher is not { } publisher)
        {
            Say("Publishing needs the leaderboard server.");
            return;
        }
        if (_publishing)
            return;
        // A first check, so nobody types a title in vain; what it produces is discarded here.
        if (publisher.WhyNot(Document.Level, Document.Text, out _, out _) is { } why)
        {
            Say(why);
            return;
        }
        _publishTitle = "";
    }

    private void TypeTitle(InputSampler sampler)
    {
        // The limit counts UTF-16 units, 80 of them, because a character beyond the basic plane,
        // such as an emoji, takes two: 40 of those just fit.
        foreach (int c in sampler.typedCharacters)
            if (c >= 32 && c != 127 && _publishTitle!.Length < MAX_TITLE * 2)
                _publishTitle += char.ConvertFromUtf32(c);
        if (sampler.KeyWentDown(KeyboardKey.Backspace) && _publishTitle!.Length > 0)
            _publishTitle = _publishTitle[..^1];
        if (sampler.KeyWentDown(KeyboardKey.Escape))
        {
            _publishTitle = null;
            Say("Not published.");
        }
        else if (sampler.KeyWentDown(KeyboardKey.Enter) || sampler.KeyWentDown(KeyboardKey.KpEnter))
        {
            var title = _publishTitle!.Trim();
            _publishTitle = null;
            if (title.Length == 0)
            {
                Say("A level needs a title to be published.");
                return;
            }
            // Asked again because the mouse still works while the title is typed, so the level may
            // have changed. This check also yields the file and the clear that are sent.
            if (Publisher!.WhyNot(Document.Level, Document.Text, out var file, out var clear) is { } why)
            {
                Say(why);
                return;
            }
            // Set before Publish is called; a callback that came at once would otherwise be
            // overwritten and leave publishing blocked.
            _publishing = true;
            Say(LevelPublisher.SENDING);
            Publisher.Publish(title, file, clear, line =>
            {
                _publishing = false;
                Say(line);
            });
        }
    }

    /// <summary>
    /// Draw calls this after the palette and panels, so the box lies on top of them.
    /// </summary>
    private void DrawPublish(Font font, int width, int height)
    {
        if (_publishTitle is not { } title)
            return;
        var r = new Rectangle(width / 2f - 320, height / 2f - 70, 640, 140);
        Raylib.DrawRectangleRounded(r, 0.2f, 8, new Color(20, 22, 30, 240));
        P.Text(font, "Publish this level: its title", new Vector2(r.X + 20, r.Y + 28), 22, P.SkyBlue);
        P.Text(font, title + "_", new Vector2(r.X + 20, r.Y + 70), 24, P.White);
        P.Text(font, "Return publishes with your last win of it; Escape doesn't", new Vector2(r.X + 20, r.Y + 110), 16, P.Muted);
    }
}
