namespace MilkRun.Desktop;

/// <summary>Finds the game's content folder: next to the program, else the repository's while developing.</summary>
public static class ContentLocator
{
    public static string? FindContentRoot(string? startDirectory = null)
    {
        var start = startDirectory ?? AppContext.BaseDirectory;
        var beside = Path.Combine(start, "content");
        if (Directory.Exists(beside))
            return beside;
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "levels")))
                return candidate;
        }
        return null;
    }

    /// <summary>The shipped font file beside the program.</summary>
    public static string FontPath(string fileName) => Path.Combine(AppContext.BaseDirectory, "Assets", "fonts", fileName);
}
