/*
 * Fetches a board's top rows and, with an account present, the player's own row, and joins them
 * into one page for the leaderboard screen.
 */
using MilkRun.Desktop.Services;

namespace MilkRun.Desktop.Online;

/// <summary>A board page read from the leaderboard server off the frame thread, delivered back on it.</summary>
public sealed class ServerLeaderboardSource(Engine.Engine engine, LeaderboardServerClient client, Func<ServerAccount?> account) : ILeaderboardSource
{
    public bool HasRuns => true;

    public void Load(string leaderboardId, string? player, int count, Action<LeaderboardPage> done)
    {
        // Read before the task starts, so the request uses the account held when the page was
        // asked for.
        var me = account();
        _ = Task.Run(async () =>
        {
            LeaderboardPage page;
            try
            {
                var top = await client.TopAsync(leaderboardId, count);
                var around = me is null ? [] : await client.AroundAsync(me.token, leaderboardId, 0);
                // Without an account, or with an empty answer, the own row is null.
                page = new LeaderboardPage(top.Select(Entry).ToList(), around.Select(Entry).Cast<LeaderboardEntry?>().FirstOrDefault(), null);
            }
            catch (ServerUnreachableException e)
            {
                page = LeaderboardPage.Failed(e.Message);
            }
            engine.Post(() => done(page));
        });
    }

    /// <summary>
    /// A larger rank is capped, as a bare cast would wrap 2147483648 to -2147483648.
    /// </summary>
    private static LeaderboardEntry Entry(ServerEntry e) => new((int)Math.Min(e.rank, int.MaxValue), e.name, e.centiseconds, e.runId);
}
