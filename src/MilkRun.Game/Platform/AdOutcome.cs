namespace MilkRun.Game.Platform;

/// <summary>How a shown advert ended, with the advert service's own values.</summary>
public enum AdOutcome
{
    Failed = 0,
    Skipped = 1,
    Finished = 2,
}
