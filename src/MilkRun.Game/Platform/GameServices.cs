using MilkRun.Engine;

namespace MilkRun.Game.Platform;

/// <summary>How the game reaches the game-services client its host registered.</summary>
public static class GameServices
{
    /// <summary>
    /// The engine's game-services client. A host that registered none gets a client that is never signed in,
    /// so the game runs offline rather than failing.
    /// </summary>
    public static IGameServicesClient GameServicesClient(this Engine.Engine engine) =>
        engine.Services.GetOrAdd<IGameServicesClient>(() => new NeverSignedInGameServicesClient(engine));
}
