namespace MilkRun.Desktop.Services;

/// <summary>One player's best time on a leaderboard, with its rank (equal times share a rank).</summary>
public readonly record struct LeaderboardEntry(int rank, string player, long centiseconds);
