using System.Globalization;
using System.Text;

namespace MilkRun.Desktop.Services;

/// <summary>The rule for a local player name: 1 to 24 printable characters once blanks at either end are trimmed.</summary>
public static class PlayerName
{
    public const int MAX_LENGTH = 24;

    private const string Unprintable = "A player name can only hold letters, digits, blanks and signs you can see.";

    /// <summary>Null and the trimmed name when it is good; otherwise a sentence for the player.</summary>
    public static string? Check(string typed, out string name)
    {
        name = typed.Trim();
        if (name.Length == 0)
            return "Type a player name.";
        var info = new StringInfo(name);
        if (info.LengthInTextElements > MAX_LENGTH)
            return $"A player name has at most {MAX_LENGTH} characters.";
        for (int i = 0; i < name.Length; i++)
        {
            if (!Rune.TryGetRuneAt(name, i, out var rune))
                return Unprintable;
            if (rune.Utf16SequenceLength == 2)
                i++;
            if (Rune.GetUnicodeCategory(rune) is UnicodeCategory.Control or UnicodeCategory.Format
                or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
                or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned)
                return Unprintable;
        }
        return null;
    }
}
