using System.Text;

namespace MilkRun.Desktop.Overlays;

/// <summary>Text cut to a width, for names that come from a file and may be anything.</summary>
public static class TextFit
{
    public const string ELLIPSIS = "…";

    // Past this many characters nothing more can fit a column; a name read from a file may be of any length.
    private const int MaxCharacters = 200;

    /// <summary>
    /// The text on one line (controls and invalid halves of a pair drawn as '?', as the font draws what it
    /// lacks), cut at a character and ended with "…" when it is wider than <paramref name="maxWidth"/>.
    /// </summary>
    /// <param name="width">The drawn width of a text.</param>
    public static string Ellipsize(string text, float maxWidth, Func<string, float> width)
    {
        var runes = new List<Rune>();
        foreach (var rune in text.EnumerateRunes())
        {
            if (runes.Count == MaxCharacters)
                break;
            runes.Add(Rune.IsControl(rune) || rune == Rune.ReplacementChar ? new Rune('?') : rune);
        }
        string whole = string.Concat(runes);
        if (runes.Count < MaxCharacters && width(whole) <= maxWidth)
            return whole;
        // The longest start that fits with the ellipsis: widths grow with the length, so halve the range.
        int low = 0, high = runes.Count;
        while (low < high)
        {
            int mid = (low + high + 1) / 2;
            if (width(string.Concat(runes.Take(mid)) + ELLIPSIS) <= maxWidth)
                low = mid;
            else
                high = mid - 1;
        }
        return string.Concat(runes.Take(low)).TrimEnd() + ELLIPSIS;
    }
}
