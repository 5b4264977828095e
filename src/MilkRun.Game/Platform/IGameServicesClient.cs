namespace MilkRun.Game.Platform;

/// <summary>
/// The online game-services account: sign-in, best-times leaderboards and the client's own leaderboard screen.
/// </summary>
/// <remarks>
/// Every operation returns at once. Outcomes arrive later through the callbacks, which a client delivers on the
/// engine's frame thread at a later frame (through <c>Engine.Post</c>), never inside the call that asked.
/// </remarks>
public interface IGameServicesClient
{
    /// <summary>The client's default configuration, filled from the deployment settings.</summary>
    GameServicesConfiguration BuildDefaultConfiguration();

    /// <summary>Whether the client writes its own diagnostic lines to the log.</summary>
    bool DebugLogEnabled { get; set; }

    /// <summary>Prepares the client with a configuration; called once, before <see cref="Activate"/>.</summary>
    void InitializeInstance(GameServicesConfiguration configuration);

    /// <summary>Makes the client the game's active game-services platform.</summary>
    void Activate();

    /// <summary>
    /// Signs the local player in. Silent sign-in shows nothing; interactive sign-in may show the client's own
    /// screens. The callback receives whether the player is signed in afterwards.
    /// </summary>
    void Authenticate(SignInMode mode, Action<bool> callback);

    /// <summary>Whether the local player is signed in now.</summary>
    bool IsAuthenticated();

    /// <summary>The signed-in player's name as the screens show it, or null (nobody signed in, or a client that doesn't say).</summary>
    string? SignedInName => null;

    /// <summary>
    /// Submits a score to a leaderboard. The callback receives whether the score was stored.
    /// </summary>
    /// <exception cref="GameServicesException">The request could not be made at all; no callback follows.</exception>
    void ReportScore(long score, string leaderboardId, Action<bool> callback);

    /// <summary>Opens the client's own leaderboard screen, naming no particular leaderboard.</summary>
    void ShowLeaderboardUI();
}
