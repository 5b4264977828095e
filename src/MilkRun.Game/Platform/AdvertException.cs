namespace MilkRun.Game.Platform;

/// <summary>An advert request that could not be made at all.</summary>
public sealed class AdvertException(string message) : Exception(message);
