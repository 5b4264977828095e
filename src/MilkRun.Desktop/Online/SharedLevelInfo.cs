namespace MilkRun.Desktop.Online;

/// <summary>A shared level as the server lists it; times in hundredths of a second.</summary>
public sealed record SharedLevelInfo(string id, string shortId, string title, string creatorId, string creator, int width, int height,
    string verdict, long fastestCentiseconds, long star1Centiseconds, long star2Centiseconds, long star3Centiseconds,
    long plays, long likes, string state, string leaderboardId, long? mineCentiseconds, long publishedAt);
