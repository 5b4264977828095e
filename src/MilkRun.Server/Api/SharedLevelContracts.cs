namespace MilkRun.Server.Api;

// The JSON of shared levels, in the wire names (camel case) like the rest of the API.

/// <summary>A level to publish: its title, the level file and the creator's winning recording of it, both in base64.</summary>
public sealed record PublishRequest(string? title, string? file, string? clear);

/// <summary>
/// A shared level: its id (the file's SHA-256) and the short form shown, what the list shows of it, its board, and
/// the asking player's own best there (null without one). Times in hundredths of a second.
/// </summary>
public sealed record SharedLevelResponse(string id, string shortId, string title, string creatorId, string creator, int width, int height,
    string verdict, long fastestCentiseconds, long star1Centiseconds, long star2Centiseconds, long star3Centiseconds,
    long plays, long likes, string state, string leaderboardId, long? mineCentiseconds, long publishedAt);

/// <summary>One page of the list, and the cursor of the next page (null on the last).</summary>
public sealed record SharedLevelPage(SharedLevelResponse[] levels, string? next);

public sealed record ReportRequest(string? reason);

public sealed record CountResponse(long count);
