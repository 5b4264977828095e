namespace MilkRun.Desktop.Services;

/// <summary>The local leaderboard file as a page source; it keeps times only, so there are no runs to race.</summary>
public sealed class LocalLeaderboardSource(LeaderboardStore store) : ILeaderboardSource
{
    public bool HasRuns => false;

    public void Load(string leaderboardId, string? player, int count, Action<LeaderboardPage> done)
    {
        LeaderboardPage page;
        try
        {
            page = new LeaderboardPage(store.Top(leaderboardId, count), player is null ? null : store.Find(leaderboardId, player), null);
        }
        catch (LeaderboardException e)
        {
            page = LeaderboardPage.Failed(e.Message);
        }
        done(page);
    }
}
