using System.Text;

namespace MilkRun.Server.Accounts;

/// <summary>
/// How the server keeps and compares names: shown as given in one Unicode form (NFC), compared by a key that is
/// the same for every way of writing one name (NFKC, then case folded), so "José" typed precomposed or with the
/// accent apart is one player, and so is "Ann" in any case. Needs ICU: the server does not run in the
/// globalization-invariant mode the game runs in, where normalisation does nothing past ASCII.
/// </summary>
public static class PlayerNames
{
    /// <summary>Whether this process normalises at all; false in globalization-invariant mode.</summary>
    public static bool NormalisationRuns { get; } = "\uFF21\u0301".Normalize(NormalizationForm.FormKC) == "\u00C1";

    /// <summary>The name as it is kept and shown: NFC, which looks the same as what was typed.</summary>
    public static string DisplayForm(string name) => name.Normalize(NormalizationForm.FormC);

    /// <summary>
    /// The name as it is compared: NFKC, case folded (lower then upper, so a letter with two small forms, as
    /// sigma has, folds to one), then NFKC again, since folding can undo it. Upper case at the end, as keys were kept before, so
    /// a name in ASCII keeps the key it had.
    /// </summary>
    public static string Key(string name) =>
        name.Normalize(NormalizationForm.FormKC).ToLowerInvariant().ToUpperInvariant().Normalize(NormalizationForm.FormKC);
}
