namespace MilkRun.Game.Platform;

/// <summary>What a game-services client is initialised with.</summary>
public sealed class GameServicesConfiguration
{
    /// <summary>The game's application identifier in the game-services console.</summary>
    public string applicationId { get; init; } = "";
}
