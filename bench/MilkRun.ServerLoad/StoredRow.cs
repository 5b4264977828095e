namespace MilkRun.ServerLoad;

/// <summary>A run as the database holds it.</summary>
public sealed record StoredRow(string runId, string playerId, string idempotencyKey, string leaderboardId, long centiseconds);
