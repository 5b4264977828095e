using System.Globalization;
using System.Text;

namespace MilkRun.Server.Accounts;

/// <summary>The player-name rule, checked again on the server: what a client lets through is not trusted.</summary>
public static class NameRule
{
    public const int MAX_LENGTH = 24;

    /// <summary>Null and the trimmed name when it is good; otherwise the reason.</summary>
    public static string? Check(string? typed, out string name)
    {
        name = (typed ?? "").Trim();
        if (name.Length == 0)
            return "Type a player name.";
        if (name.Length > 4 * MAX_LENGTH * 4)
            return $"A player name has at most {MAX_LENGTH} characters.";
        if (new StringInfo(name).LengthInTextElements > MAX_LENGTH)
            return $"A player name has at most {MAX_LENGTH} characters.";
        for (int i = 0; i < name.Length; i++)
        {
            if (!Rune.TryGetRuneAt(name, i, out var rune))
                return "A player name can only hold letters, digits, blanks and signs you can see.";
            if (rune.Utf16SequenceLength == 2)
                i++;
            if (Rune.GetUnicodeCategory(rune) is UnicodeCategory.Control or UnicodeCategory.Format
                or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
                or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned or UnicodeCategory.Surrogate)
                return "A player name can only hold letters, digits, blanks and signs you can see.";
        }
        return null;
    }
}
