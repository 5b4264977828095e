using MilkRun.Server.Levels;

namespace MilkRun.Server.Verification;

/// <summary>A run sent for a board: the level it must be of, the time the client claims, and the recording.</summary>
public sealed record RunSubmission(ServedLevel level, long claimedCentiseconds, byte[] recording);
