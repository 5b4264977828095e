using MilkRun.Engine;

namespace MilkRun.Game.Platform;

/// <summary>
/// A game-services client with no account behind it: every sign-in fails, nobody is ever signed in, and a
/// score report completes unsuccessfully. The game plays fully offline with it.
/// </summary>
public sealed class NeverSignedInGameServicesClient(Engine.Engine engine) : IGameServicesClient
{
    public bool DebugLogEnabled { get; set; }

    public GameServicesConfiguration BuildDefaultConfiguration() => new() { applicationId = GPGSIds.application_id };

    public void InitializeInstance(GameServicesConfiguration configuration)
    {
        if (DebugLogEnabled)
            engine.Log.Info("Game services: offline, application " + configuration.applicationId);
    }

    public void Activate() { }

    public void Authenticate(SignInMode mode, Action<bool> callback)
    {
        if (DebugLogEnabled)
            engine.Log.Info("Game services: no account to sign in to");
        FrameCallback.Later(engine, () => callback(false));
    }

    public bool IsAuthenticated() => false;

    public void ReportScore(long score, string leaderboardId, Action<bool> callback) =>
        FrameCallback.Later(engine, () => callback(false));

    public void ShowLeaderboardUI()
    {
        if (DebugLogEnabled)
            engine.Log.Info("Game services: no leaderboards offline");
    }
}
