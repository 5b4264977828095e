namespace MilkRun.Game.Platform;

/// <summary>How a scripted score report ends.</summary>
public enum ReportOutcome
{
    /// <summary>The score is stored; the callback receives true.</summary>
    Succeeds,

    /// <summary>The request is made but the score is not stored; the callback receives false.</summary>
    CompletesUnsuccessfully,

    /// <summary>The request fails at once with a <see cref="GameServicesException"/>; no callback follows.</summary>
    FailsAtOnce,
}
