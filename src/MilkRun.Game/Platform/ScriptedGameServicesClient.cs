using MilkRun.Engine;

namespace MilkRun.Game.Platform;

/// <summary>
/// A game-services client whose answers are set beforehand, for tests and automated runs: signed in or not, how
/// the next sign-in ends, how score reports end and after how many frames the callbacks arrive. It records
/// every request.
/// </summary>
public sealed class ScriptedGameServicesClient(Engine.Engine engine) : IGameServicesClient
{
    /// <summary>The error text of a report that fails at once.</summary>
    public const string DEFAULT_FAILURE_MESSAGE = "The game-services client is not connected.";

    /// <summary>Whether the local player is signed in now.</summary>
    public bool isSignedIn;

    /// <summary>Whether the next sign-ins succeed; a success signs the player in, a failure leaves the state alone.</summary>
    public bool signInSucceeds = true;

    /// <summary>How every score report ends.</summary>
    public ReportOutcome reportOutcome = ReportOutcome.Succeeds;

    /// <summary>The message of the error raised by a report that fails at once.</summary>
    public string failureMessage = DEFAULT_FAILURE_MESSAGE;

    /// <summary>Frames between a request and its callback (at least one).</summary>
    public int callbackDelayFrames = 1;

    /// <summary>Every score report asked for, including those that failed at once.</summary>
    public readonly List<(long score, string leaderboardId)> reports = new();

    /// <summary>Every sign-in asked for, in order.</summary>
    public readonly List<SignInMode> signIns = new();

    public GameServicesConfiguration? configuration;
    public bool isActivated;
    public int leaderboardScreensShown;

    public bool DebugLogEnabled { get; set; }

    /// <summary>Makes a scripted client and registers it as the engine's game-services client.</summary>
    public static ScriptedGameServicesClient RegisterOn(Engine.Engine engine, bool signedIn = false)
    {
        var client = new ScriptedGameServicesClient(engine) { isSignedIn = signedIn };
        engine.Services.Set<IGameServicesClient>(client);
        return client;
    }

    public GameServicesConfiguration BuildDefaultConfiguration() => new() { applicationId = GPGSIds.application_id };

    public void InitializeInstance(GameServicesConfiguration configuration) => this.configuration = configuration;

    public void Activate() => isActivated = true;

    public void Authenticate(SignInMode mode, Action<bool> callback)
    {
        signIns.Add(mode);
        bool success = signInSucceeds;
        FrameCallback.Later(engine, () =>
        {
            if (success)
                isSignedIn = true;
            callback(success);
        }, callbackDelayFrames);
    }

    public bool IsAuthenticated() => isSignedIn;

    /// <summary>The name a signed-in player has.</summary>
    public string playerName = "Tester";

    public string? SignedInName => isSignedIn ? playerName : null;

    public void ReportScore(long score, string leaderboardId, Action<bool> callback)
    {
        reports.Add((score, leaderboardId));
        switch (reportOutcome)
        {
            case ReportOutcome.FailsAtOnce:
                throw new GameServicesException(failureMessage);
            case ReportOutcome.CompletesUnsuccessfully:
                FrameCallback.Later(engine, () => callback(false), callbackDelayFrames);
                break;
            default:
                FrameCallback.Later(engine, () => callback(true), callbackDelayFrames);
                break;
        }
    }

    public void ShowLeaderboardUI() => leaderboardScreensShown++;
}
