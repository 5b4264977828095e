using MilkRun.Content.Levels;
using MilkRun.Game.Platform;

namespace MilkRun.Server.Levels;

/// <summary>
/// The levels the server proves times against: every level file of its content folder, read once at start,
/// each tied to the best-times leaderboard the game reports it to. A board that names no served level takes no
/// submissions.
/// </summary>
public sealed class LevelCatalog
{
    private readonly Dictionary<string, ServedLevel> _byLeaderboard = new(StringComparer.Ordinal);

    public LevelCatalog(string contentFolder)
    {
        ContentFolder = contentFolder;
        var settings = DeploymentSettings.LoadFromContent(contentFolder);
        var levelsFolder = Path.Combine(contentFolder, "levels");
        foreach (var path in Directory.EnumerateFiles(levelsFolder, "*.level").Order(StringComparer.Ordinal))
        {
            LevelFile file;
            try
            {
                file = LevelReader.ReadFile(path);
            }
            catch (LevelFileException e)
            {
                // As in the game: a level with mistakes is left out, and its board takes no times.
                Problems.Add(e.Message);
                continue;
            }
            if (file.LevelIndex is < 1 or > 10)
                continue;
            // The same rule the game uses to pick a level's board, so a time lands where the game sent it.
            var name = "leaderboard_level_" + file.LevelIndex + "_best_times";
            if (!settings.leaderboards.TryGetValue(name, out var id) || id.Length == 0 || _byLeaderboard.ContainsKey(id))
                continue;
            _byLeaderboard[id] = new ServedLevel(file.LevelIndex, file.SceneName, id, Convert.ToHexStringLower(file.ContentHash), file);
        }
        Levels = _byLeaderboard.Values.OrderBy(l => l.level).ToList();
    }

    public string ContentFolder { get; }

    /// <summary>The located mistakes of level files left out.</summary>
    public List<string> Problems { get; } = new();

    public IReadOnlyList<ServedLevel> Levels { get; }

    public ServedLevel? ForLeaderboard(string leaderboardId) => _byLeaderboard.GetValueOrDefault(leaderboardId);

    /// <summary>The content folder beside the program, else the repository's while developing.</summary>
    public static string? FindContentFolder()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(Path.Combine(beside, "levels")))
            return beside;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "levels")))
                return candidate;
        }
        return null;
    }
}
