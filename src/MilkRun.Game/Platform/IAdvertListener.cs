namespace MilkRun.Game.Platform;

/// <summary>What the advert service calls back, on the frame thread.</summary>
public interface IAdvertListener
{
    /// <summary>An advert for the placement can now be shown.</summary>
    void OnAdsReady(string placementId);

    /// <summary>The service ran into an error; the message is the service's.</summary>
    void OnAdsDidError(string message);

    /// <summary>The placement's advert began to play.</summary>
    void OnAdsDidStart(string placementId);

    /// <summary>The placement's advert ended, with how it ended.</summary>
    void OnAdsDidFinish(string placementId, AdOutcome showResult);
}
