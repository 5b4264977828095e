using System.Collections.Concurrent;
using Microsoft.Extensions.Options;
using MilkRun.Server.Levels;
using MilkRun.Server.Storage;

namespace MilkRun.Server.SharedLevels;

/// <summary>
/// The boards of shared levels beside the shipped ones: a board id "shared.HASH" names the level whose file has
/// that hash. Its file is read once and kept (it can never change under its id), so a run for it is proved by
/// the same queue and verifier as a shipped board's.
/// </summary>
public sealed class SharedBoards(LevelCatalog catalog, SharedLevelRepository store, IOptions<SharedLevelOptions> options)
{
    private readonly ConcurrentDictionary<string, ServedLevel> _read = new(StringComparer.Ordinal);

    /// <summary>The level a board proves runs against: a shipped one, or a shared one that takes runs now.</summary>
    public async Task<ServedLevel?> ForSubmissionAsync(string leaderboardId, CancellationToken cancel) =>
        catalog.ForLeaderboard(leaderboardId) ?? await SharedAsync(leaderboardId, takesRuns: true, cancel);

    /// <summary>
    /// The level a board shows: a shipped one, or a shared one that is published, or unpublished by its creator
    /// (its times stay readable to those who made them); a hidden level's board is gone.
    /// </summary>
    public async Task<ServedLevel?> ForReadingAsync(string leaderboardId, CancellationToken cancel) =>
        catalog.ForLeaderboard(leaderboardId) ?? await SharedAsync(leaderboardId, takesRuns: false, cancel);

    private async Task<ServedLevel?> SharedAsync(string leaderboardId, bool takesRuns, CancellationToken cancel)
    {
        const string prefix = "shared.";
        if (!leaderboardId.StartsWith(prefix, StringComparison.Ordinal))
            return null;
        string id = leaderboardId[prefix.Length..];
        if (id.Length != 64 || !id.All(char.IsAsciiHexDigitLower))
            return null;
        if (await store.FileAsync(id, cancel) is not { } stored)
            return null;
        if (stored.state == SharedLevelRow.HIDDEN || takesRuns && stored.state != SharedLevelRow.PUBLISHED)
            return null;
        if (_read.TryGetValue(id, out var served))
            return served;
        var (level, _, _) = SharedLevelFile.Read(stored.file, id + ".level");
        if (level is null)
            return null;
        if (_read.Count >= options.Value.CachedLevels)
            _read.Clear();
        return _read[id] = new ServedLevel(level.LevelIndex, level.SceneName, leaderboardId, id, level);
    }
}
