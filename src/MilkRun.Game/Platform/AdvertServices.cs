namespace MilkRun.Game.Platform;

/// <summary>How the game reaches the advert service its host registered.</summary>
public static class AdvertServices
{
    /// <summary>The engine's advert service. A host that registered none gets one that never has an advert ready.</summary>
    public static IAdvertService AdvertService(this Engine.Engine engine) =>
        engine.Services.GetOrAdd<IAdvertService>(() => new NoAdvertService());
}
