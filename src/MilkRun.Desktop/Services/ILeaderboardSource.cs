namespace MilkRun.Desktop.Services;

/// <summary>
/// Where the leaderboard screen reads its pages: the local file, or a leaderboard server. A page is delivered on
/// the frame thread, at once for a local file and a few frames later for a server.
/// </summary>
public interface ILeaderboardSource
{
    void Load(string leaderboardId, string? player, int count, Action<LeaderboardPage> done);

    /// <summary>Whether an entry's run can be fetched and raced as a ghost.</summary>
    bool HasRuns { get; }
}
