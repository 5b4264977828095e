namespace MilkRun.Server.SharedLevels;

/// <summary>
/// The settings of levels players share, bound from "LeaderboardServer:SharedLevels" (for example
/// <c>--LeaderboardServer:SharedLevels:SearchSeconds=2</c>).
/// </summary>
public sealed class SharedLevelOptions
{
    public const string SECTION = "LeaderboardServer:SharedLevels";

    /// <summary>The largest level file taken, bytes: ten times the largest shipped level, far under the reader's own bound.</summary>
    public int MaxFileBytes { get; set; } = 64 * 1024;

    /// <summary>Most squares a shared level may have: the stress level's 48 by 48, what is measured to run at 60 frames a second.</summary>
    public int MaxSquares { get; set; } = 48 * 48;

    /// <summary>Most zombies and cats together, as the reader's bound for any level.</summary>
    public int MaxCreatures { get; set; } = Content.Levels.LevelReader.MAX_CREATURES;

    /// <summary>Wall-clock seconds the search may take to prove a level before it is left "won by its creator".</summary>
    public float SearchSeconds { get; set; } = 5f;

    /// <summary>
    /// Search CPU seconds a player may use at once: two full searches, so a creator can publish a level and its
    /// next version together; the bucket then refills by <see cref="AccountSearchSecondsPerMinute"/>.
    /// </summary>
    public double AccountSearchBurstSeconds { get; set; } = 10;

    public double AccountSearchSecondsPerMinute { get; set; } = 5;

    /// <summary>Search CPU seconds the players of one client address may use at once, all together.</summary>
    public double AddressSearchBurstSeconds { get; set; } = 30;

    public double AddressSearchSecondsPerMinute { get; set; } = 15;

    /// <summary>Searches and clear checks run at once; each takes one thread.</summary>
    public int Workers { get; set; } = 2;

    /// <summary>Publications waiting for a worker before the server answers 503.</summary>
    public int QueueCapacity { get; set; } = 16;

    /// <summary>Publications a player may make in an hour.</summary>
    public int PublishesPerHourPerPlayer { get; set; } = 10;

    /// <summary>Publications one client address may make in an hour, whatever the accounts.</summary>
    public int PublishesPerHourPerAddress { get; set; } = 30;

    /// <summary>Levels on one page of the list, at most.</summary>
    public int MaxPageSize { get; set; } = 50;

    /// <summary>Parsed level files kept for boards' submissions, by hash.</summary>
    public int CachedLevels { get; set; } = 1000;
}
