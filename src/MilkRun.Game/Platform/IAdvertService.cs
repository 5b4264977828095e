namespace MilkRun.Game.Platform;

/// <summary>
/// The rewarded-video advert service: prepares adverts for the game's placements, says when one is ready,
/// shows it and reports how it ended to its listeners.
/// </summary>
/// <remarks>
/// Every call returns at once; callbacks arrive later, on the engine's frame thread. A listener that is a
/// component of a scene that has ended is dropped rather than called, so no callback reaches a screen that is gone.
/// </remarks>
public interface IAdvertService
{
    /// <summary>Adds a listener; the four callbacks go to every live listener.</summary>
    void AddListener(IAdvertListener listener);

    /// <summary>Prepares adverts for the game's placements. Calling it again changes nothing.</summary>
    void Initialize(string gameId, bool testMode);

    /// <summary>Whether an advert for the placement can be shown now.</summary>
    bool IsReady(string placementId);

    /// <summary>Shows the placement's advert; <see cref="IAdvertListener.OnAdsDidFinish"/> follows.</summary>
    /// <exception cref="AdvertException">The advert could not be asked for at all; no callback follows.</exception>
    void Show(string placementId);
}
