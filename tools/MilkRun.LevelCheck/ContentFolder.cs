/// <summary>The repository's content folder, above the working folder or the program.</summary>
internal static class ContentFolder
{
    public static string? Find()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
                if (Directory.Exists(Path.Combine(dir.FullName, "content", "levels")))
                    return Path.Combine(dir.FullName, "content");
        return null;
    }
}
