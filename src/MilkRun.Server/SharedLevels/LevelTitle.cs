using System.Globalization;
using System.Text;
using MilkRun.Game.Frontend;
using MilkRun.Game.Platform;

namespace MilkRun.Server.SharedLevels;

/// <summary>
/// A shared level's title: a player name's shape (printable, at most two accents a character, drawn by the
/// game's font), 1 to 40 characters as the player sees them once blanks at either end are trimmed.
/// </summary>
public static class LevelTitle
{
    public const int MAX_LENGTH = 40;

    public const string EMPTY = "Give the level a title.";
    public const string TOO_LONG = "A level title has at most 40 characters.";
    public const string UNPRINTABLE = "A level title can only hold letters, digits, blanks and signs you can see.";
    public const string TOO_MANY_MARKS = "A character of a level title can carry at most 2 accents.";

    /// <summary>Null and the trimmed title (in NFC) when it is good, else the sentence for the player.</summary>
    public static string? Check(string? typed, out string title)
    {
        title = (typed ?? "").Trim();
        if (title.Length == 0)
            return EMPTY;
        if (title.Length > MAX_LENGTH * 8)
            return TOO_LONG;
        if (!PlayerNameShape.IsPrintable(title))
            return UNPRINTABLE;
        title = title.Normalize(NormalizationForm.FormC);
        if (new StringInfo(title).LengthInTextElements > MAX_LENGTH)
            return TOO_LONG;
        int place = 0;
        var elements = StringInfo.GetTextElementEnumerator(title);
        while (elements.MoveNext())
        {
            place++;
            var element = (string)elements.Current;
            foreach (var rune in element.EnumerateRunes())
                if (!PlayerNameCharacters.Allows(rune.Value))
                    return $"The game can't draw character {place} of this title. Use Latin letters, digits and common signs.";
            if (PlayerNameShape.Marks(element) > PlayerNameShape.MAX_MARKS)
                return TOO_MANY_MARKS;
        }
        return null;
    }
}
