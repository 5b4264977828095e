namespace MilkRun.Game.Platform;

/// <summary>An advert service with nothing behind it: no advert is ever ready, and nothing is ever called back.</summary>
public sealed class NoAdvertService : IAdvertService
{
    public void AddListener(IAdvertListener listener) { }

    public void Initialize(string gameId, bool testMode) { }

    public bool IsReady(string placementId) => false;

    public void Show(string placementId) => throw new AdvertException("No advert service is available.");
}
