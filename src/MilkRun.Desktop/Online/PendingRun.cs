namespace MilkRun.Desktop.Online;

/// <summary>
/// A won run waiting to reach the server, as kept on disk until the server takes or refuses it. The key is made
/// once, when the run is won, and sent with every try, so however often it is sent the board stores it once.
/// </summary>
public sealed record PendingRun(string server, string playerId, string leaderboardId, long claimedCentiseconds, string key,
    byte[] recording, DateTime wonUtc, int attempts, DateTime notBeforeUtc);
