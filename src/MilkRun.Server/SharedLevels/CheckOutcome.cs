namespace MilkRun.Server.SharedLevels;

/// <summary>
/// What checking a level to publish showed: why it is refused, or the creator's proved time and the fastest win
/// the search found within its budget (null when it found none in time), both in hundredths of a second.
/// </summary>
public sealed record CheckOutcome(string? refusal, long clearCentiseconds, long? searchCentiseconds)
{
    public static CheckOutcome Refuse(string reason) => new(reason, 0, null);
}
