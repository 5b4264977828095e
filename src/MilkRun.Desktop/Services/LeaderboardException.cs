namespace MilkRun.Desktop.Services;

/// <summary>The leaderboard database could not be used; the message says why in words a player can act on.</summary>
public sealed class LeaderboardException(string message, Exception? inner = null) : Exception(message, inner);
