namespace MilkRun.Game.Platform;

/// <summary>
/// The game's identifier with the advert service, from the deployment settings (<see cref="DeploymentSettings"/>);
/// empty until those are in use.
/// </summary>
public static class AdvertIds
{
    private static string _gameId = "";

    /// <summary>Makes a deployment's advert identifier the one the game uses.</summary>
    public static void Use(string gameId) => _gameId = gameId;

    public static string game_id => _gameId;
}
