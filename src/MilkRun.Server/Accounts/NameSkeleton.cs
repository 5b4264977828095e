using System.Text;

namespace MilkRun.Server.Accounts;

/// <summary>
/// What a name looks like, reduced so that two names a player could mistake for each other have the same
/// skeleton, as Unicode's confusable rules do for identifiers: NFKC (so "Ａｌｉｃｅ" is "Alice"), NFD (so a letter
/// and its accent are mapped apart), each character to the prototype of the characters it looks like (0 and O;
/// 1, l, I and |; the quotes, the dashes), then the pairs that read as one letter (rn as m, vv as w, cl as d)
/// and runs of blanks as one.
/// </summary>
/// <remarks>
/// Case is kept, unlike in the name key: capital I looks like small l, and folding it first would make "Bill"
/// and "Biil" one name. The key already makes "ANN" and "ann" one player; the skeleton adds the names that only
/// look alike. Accents are kept too: "René" and "Rene" are different people's names, and the accent shows.
/// </remarks>
public static class NameSkeleton
{
    // Each character to its prototype; a character not here is its own.
    private static readonly Dictionary<char, string> Prototypes = new()
    {
        ['0'] = "O",
        ['1'] = "l", ['I'] = "l", ['|'] = "l",
        ['\u0131'] = "i", // dotless i
        ['\u00D0'] = "\u0110", // eth, D with stroke
        ['\u0138'] = "k", // kra
        ['\u00D7'] = "x", // multiplication sign
        ['`'] = "'", ['\u2018'] = "'", ['\u2019'] = "'", ['\u02BC'] = "'",
        ['"'] = "''", ['\u201C'] = "''", ['\u201D'] = "''",
        ['\u2013'] = "-", ['\u2014'] = "-",
        ['\u2022'] = "\u00B7", // bullet, middle dot
    };

    // Pairs that read as one letter, once each character has its prototype.
    private static readonly (string pair, string letter)[] Pairs = [("rn", "m"), ("vv", "w"), ("VV", "W"), ("cl", "d")];

    public static string Of(string name)
    {
        var decomposed = name.Normalize(NormalizationForm.FormKC).Normalize(NormalizationForm.FormD);
        var mapped = new StringBuilder(decomposed.Length + 4);
        foreach (char c in decomposed)
        {
            if (char.IsWhiteSpace(c))
            {
                if (mapped.Length == 0 || mapped[^1] != ' ')
                    mapped.Append(' ');
            }
            else
            {
                mapped.Append(Prototypes.TryGetValue(c, out var prototype) ? prototype : c.ToString());
            }
        }
        var skeleton = mapped.ToString().Trim();
        foreach (var (pair, letter) in Pairs)
            skeleton = skeleton.Replace(pair, letter, StringComparison.Ordinal);
        return skeleton;
    }
}
