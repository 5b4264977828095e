using System.Security.Cryptography;

namespace MilkRun.Server.Storage;

/// <summary>
/// A verified run as stored, and whether it is now the player's best on its board; with the SHA-256 of its
/// recording (lower-case hex), so a sending under its key can be told to be this run or another.
/// </summary>
public sealed record StoredRun(string runId, string leaderboardId, long centiseconds, bool best, bool repeated, string recordingSha256, long? rank = null)
{
    public static string Sha256(byte[] recording) => Convert.ToHexStringLower(SHA256.HashData(recording));

    /// <summary>Whether a sending is this run again: the same board, claimed time and recording.</summary>
    public bool IsSentAgain(string leaderboardId, long claimedCentiseconds, string recordingSha256) =>
        leaderboardId == this.leaderboardId && claimedCentiseconds == centiseconds && recordingSha256 == this.recordingSha256;
}
