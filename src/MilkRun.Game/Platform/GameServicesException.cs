namespace MilkRun.Game.Platform;

/// <summary>A game-services request that could not be made at all.</summary>
public class GameServicesException : Exception
{
    public GameServicesException(string message) : base(message) { }

    public GameServicesException(string message, Exception inner) : base(message, inner) { }
}
