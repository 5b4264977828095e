namespace MilkRun.Desktop.Services;

/// <summary>One player's best time on a leaderboard, with its rank (equal times share a rank).</summary>
/// <param name="runId">On a leaderboard server, the run that made the time, to race as a ghost; null for the local file.</param>
public readonly record struct LeaderboardEntry(int rank, string player, long centiseconds, string? runId = null);
