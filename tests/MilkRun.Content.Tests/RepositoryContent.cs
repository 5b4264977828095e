/*
 * Walks up from the folder of the running tests to the first one whose content folder also holds
 * the levels folder, once, when Root is first needed, and throws if it passes the topmost folder.
 */
using MilkRun.Content;

namespace MilkRun.Content.Tests;

/// <summary>The repository's own content folder, found above the test's output folder.</summary>
public static class RepositoryContent
{
    public static string Root { get; } = Find();

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, GameScenes.LEVELS_FOLDER)))
                return candidate;
        }
        throw new DirectoryNotFoundException("No content/levels folder above " + AppContext.BaseDirectory);
    }
}
