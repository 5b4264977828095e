using System.Globalization;
using System.Text;
using MilkRun.Game.Frontend;
using MilkRun.Game.Platform;

namespace MilkRun.Desktop.Services;

/// <summary>
/// The rule for a local player name, in one place for every way a name comes in (typed, pasted, remembered):
/// 1 to 24 characters as the player sees them (grapheme clusters) once blanks at either end are trimmed, each one
/// printable, with at most two combining marks, and, for a name entered now, every one a character the name rule
/// allows (the same rule the leaderboard server applies) and the font file at hand draws, so that no two names
/// look alike on a leaderboard for want of glyphs.
/// </summary>
/// <param name="canDraw">Whether the game's font has a glyph for a code point.</param>
public sealed class PlayerNameRule(Func<int, bool> canDraw)
{
    public const int MAX_LENGTH = PlayerNameShape.MAX_LENGTH;

    /// <summary>Combining marks one character may carry: enough for the accents of any language, not a tower of them.</summary>
    public const int MAX_MARKS = PlayerNameShape.MAX_MARKS;

    /// <summary>Characters the field takes: a little past the limit, so the panel can say what is wrong rather than swallow keys.</summary>
    public const int MAX_TYPED = MAX_LENGTH + 16;

    // The field's bound in UTF-16 units as well, so marks stacked on one character can't grow it without end.
    private const int MaxTypedUnits = MAX_TYPED * 4;

    public const string EMPTY = PlayerNameShape.EMPTY;
    public const string TOO_LONG = PlayerNameShape.TOO_LONG;
    public const string UNPRINTABLE = PlayerNameShape.UNPRINTABLE;
    public const string TOO_MANY_MARKS = PlayerNameShape.TOO_MANY_MARKS;
    public const string INVALID_CHARACTER = "That key gave an invalid character; it was not typed.";

    /// <summary>The rule for names drawn with the font file at <paramref name="fontPath"/>.</summary>
    public static PlayerNameRule ForFont(string fontPath)
    {
        var drawable = UI.UiFont.Drawable(fontPath);
        return new PlayerNameRule(drawable.Contains);
    }

    /// <summary>The sentence for a name with a character the font can't draw, by its place in the name (from 1).</summary>
    public static string Undrawable(int character) => PlayerNameCharacters.Undrawable(character);

    /// <summary>
    /// A name entered now: its shape, then every character one the rule allows and the font draws. Null and the
    /// trimmed name when it is good.
    /// </summary>
    public string? Check(string typed, out string name)
    {
        if (PlayerNameCharacters.Check(typed, out name) is { } wrong)
            return wrong;
        // The font file read here may lack a glyph the rule expects (another file in its place).
        return PlayerNameCharacters.FirstRefused(name, canDraw);
    }

    /// <summary>
    /// The shape of a name, whatever the font: what a name remembered from an earlier run must still have, since
    /// the player's times are kept under it. Null and the trimmed name when it is good.
    /// </summary>
    public static string? CheckShape(string typed, out string name) => PlayerNameShape.Check(typed, out name);

    /// <summary>
    /// Null when a typed code point may go into the field; a sentence for the player when it is no character at
    /// all (half of a surrogate pair, or past the last code point), which an unusual keyboard map can send.
    /// </summary>
    public static string? CheckTyped(int codePoint) => Rune.IsValid(codePoint) ? null : INVALID_CHARACTER;

    /// <summary>Whether the field holding <paramref name="typed"/> takes one more character.</summary>
    public static bool HasRoom(string typed) =>
        typed.Length < MaxTypedUnits && new StringInfo(typed).LengthInTextElements < MAX_TYPED;
}
