namespace MilkRun.Server.Storage;

/// <summary>
/// A shared level as it is kept: its id (the file's SHA-256 in hex), title, creator, size, the verdict that it can
/// be won, the fastest known win (the search's, the creator's or the board's), the stars in hundredths of a second,
/// plays, likes, state, its place in publication order, and the asking player's own best there (null without one).
/// </summary>
public sealed record SharedLevelRow(long seq, string id, string title, string creatorId, string creatorName, int width, int height,
    string verdict, long fastestCentiseconds, long star1Centiseconds, long star2Centiseconds, long star3Centiseconds,
    long plays, long likes, string state, long createdAt, long? mineCentiseconds)
{
    public const string PUBLISHED = "published";
    public const string UNPUBLISHED = "unpublished";
    public const string HIDDEN = "hidden";

    /// <summary>The verdict when the search found a win within its budget.</summary>
    public const string PROVED_BY_SEARCH = "proved by search";

    /// <summary>The verdict when the search ran out of budget: the creator's own clear is the proof.</summary>
    public const string WON_BY_CREATOR = "won by its creator";

    /// <summary>The board a shared level's times go on: its own, keyed by the file's hash.</summary>
    public static string BoardOf(string id) => "shared." + id;
}
