using System.Globalization;
using System.Text;

namespace MilkRun.Game.Platform;

/// <summary>
/// The shape every player name has, wherever it is checked (the game at entry, the leaderboard server again at
/// sign-up): 1 to 24 characters as the player sees them (grapheme clusters) once blanks at either end are trimmed,
/// each one printable, with at most two combining marks on a character.
/// </summary>
public static class PlayerNameShape
{
    public const int MAX_LENGTH = 24;

    /// <summary>Combining marks one character may carry: enough for the accents of any language, not a tower of them.</summary>
    public const int MAX_MARKS = 2;

    public const string EMPTY = "Type a player name.";
    public const string TOO_LONG = "A player name has at most 24 characters.";
    public const string UNPRINTABLE = "A player name can only hold letters, digits, blanks and signs you can see.";
    public const string TOO_MANY_MARKS = "A character of a player name can carry at most 2 accents.";

    /// <summary>
    /// The shape of a name, whatever the font: what a name remembered from an earlier run must still have, since
    /// the player's times are kept under it. Null and the trimmed name when it is good.
    /// </summary>
    public static string? Check(string typed, out string name)
    {
        name = typed.Trim();
        if (name.Length == 0)
            return EMPTY;
        if (!IsPrintable(name))
            return UNPRINTABLE;
        if (new StringInfo(name).LengthInTextElements > MAX_LENGTH)
            return TOO_LONG;
        var elements = StringInfo.GetTextElementEnumerator(name);
        while (elements.MoveNext())
            if (Marks((string)elements.Current) > MAX_MARKS)
                return TOO_MANY_MARKS;
        return null;
    }

    /// <summary>Whether every character of a text is one a player can see (no control, format, separator, private or unassigned one), its surrogates paired.</summary>
    public static bool IsPrintable(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (!Rune.TryGetRuneAt(text, i, out var rune))
                return false;
            if (rune.Utf16SequenceLength == 2)
                i++;
            if (Rune.GetUnicodeCategory(rune) is UnicodeCategory.Control or UnicodeCategory.Format
                or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
                or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned)
                return false;
        }
        return true;
    }

    /// <summary>The combining marks of one character as the player sees it (a text element).</summary>
    public static int Marks(string element)
    {
        int marks = 0;
        foreach (var rune in element.EnumerateRunes())
            if (Rune.GetUnicodeCategory(rune) is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark)
                marks++;
        return marks;
    }
}
