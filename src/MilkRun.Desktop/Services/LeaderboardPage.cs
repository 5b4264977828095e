namespace MilkRun.Desktop.Services;

/// <summary>One level's page of a board: its fastest rows, the player's own row, or why it could not be read.</summary>
public sealed record LeaderboardPage(List<LeaderboardEntry> rows, LeaderboardEntry? own, string? error)
{
    public static LeaderboardPage Failed(string error) => new([], null, error);
}
