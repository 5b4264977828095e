using System.Globalization;
using MilkRun.Game.Platform;

namespace MilkRun.Game.Frontend;

/// <summary>
/// Which characters a player name may hold: those the game's UI font draws (printable ASCII, Latin-1, Latin
/// Extended-A but the long s, and the dashes, quotes, bullet, ellipsis and euro sign a name may reach for). The
/// game checks a name against this at entry and the leaderboard server again at sign-up, so a name on a board is
/// always one every player's game can draw, and two names never look alike for want of glyphs.
/// </summary>
public static class PlayerNameCharacters
{
    /// <summary>The typographic signs beyond Latin Extended-A, each one the font draws.</summary>
    private static readonly int[] Signs = [0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC];

    /// <summary>The sentence for a name with a character outside the rule, by its place in the name (from 1).</summary>
    public static string Undrawable(int character) =>
        $"The game can't draw character {character} of this name. Use Latin letters, digits and common signs.";

    public static bool Allows(int codePoint) =>
        codePoint is >= 0x20 and <= 0x7E or >= 0xA0 and <= 0x17E || Array.IndexOf(Signs, codePoint) >= 0;

    /// <summary>Every code point the rule allows, in order.</summary>
    public static IEnumerable<int> All() =>
        Enumerable.Range(0x20, 0x7E - 0x20 + 1).Concat(Enumerable.Range(0xA0, 0x17E - 0xA0 + 1)).Concat(Signs);

    /// <summary>
    /// A name's shape, then each of its characters: null and the trimmed name when it is good, else the sentence
    /// for the player.
    /// </summary>
    public static string? Check(string typed, out string name)
    {
        if (PlayerNameShape.Check(typed, out name) is { } wrong)
            return wrong;
        return FirstRefused(name, Allows);
    }

    /// <summary>The sentence for the first character of a name that <paramref name="allows"/> refuses, by its place as the player counts (text elements), or null.</summary>
    public static string? FirstRefused(string name, Func<int, bool> allows)
    {
        int place = 0;
        var elements = StringInfo.GetTextElementEnumerator(name);
        while (elements.MoveNext())
        {
            place++;
            foreach (var rune in ((string)elements.Current).EnumerateRunes())
                if (!allows(rune.Value))
                    return Undrawable(place);
        }
        return null;
    }
}
