using System.Globalization;
using MilkRun.Game.Files;

namespace MilkRun.Game.Saves.SaveFormat;

/// <summary>
/// How every file of ours that turns out damaged is kept: renamed to NAME.damaged-TIMESTAMP beside it (with -2,
/// -3 … when that name is taken), never deleted, so nothing saves over it and a person can still look at it.
/// </summary>
public static class DamagedFile
{
    public const string SUFFIX = ".damaged-";

    /// <returns>The path it now has.</returns>
    /// <exception cref="IOException">It could not be moved.</exception>
    /// <exception cref="UnauthorizedAccessException">It could not be moved.</exception>
    public static string SetAside(string path, DateTime now)
    {
        string stamp = now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = path + SUFFIX + stamp;
        for (int n = 2; File.Exists(aside); n++)
            aside = path + SUFFIX + stamp + "-" + n;
        File.Move(path, aside);
        GameFile.Forget(path); // moved by the game itself: nothing to write back
        return aside;
    }
}
