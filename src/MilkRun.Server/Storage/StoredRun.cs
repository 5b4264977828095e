namespace MilkRun.Server.Storage;

/// <summary>A verified run as stored, and whether it is now the player's best on its board.</summary>
public sealed record StoredRun(string runId, string leaderboardId, long centiseconds, bool best, bool repeated);
