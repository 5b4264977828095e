namespace MilkRun.Server.Api;

// The JSON the server speaks. Field names are the wire names (camel case), so clients in any language can read them.

public sealed record SignUpRequest(string? name);

public sealed record SignUpResponse(string playerId, string name, string token);

public sealed record PlayerResponse(string playerId, string name);

public sealed record LevelResponse(int level, string sceneName, string leaderboardId, string hash);

public sealed record RunResponse(string runId, string leaderboardId, long centiseconds, bool best, bool repeated, long? rank);

public sealed record EntryResponse(long rank, string playerId, string name, long centiseconds, string runId);

public sealed record PublicEntry(long rank, string name, double seconds);

public sealed record HealthResponse(string status, string database, string? reason);
