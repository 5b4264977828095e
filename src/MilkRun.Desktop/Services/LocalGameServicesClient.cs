using MilkRun.Desktop.Overlays;
using MilkRun.Game.Platform;

namespace MilkRun.Desktop.Services;

/// <summary>
/// The desktop's stand-in for the online game-services client: a local player profile, silent sign-in for a
/// player who signed in before, an interactive sign-in panel in the window, best-times leaderboards in a SQLite
/// file in the data folder, and its own leaderboard screen. Outcomes arrive on the frame thread, a frame later.
/// </summary>
public sealed class LocalGameServicesClient : IGameServicesClient
{
    private readonly Engine.Engine _engine;
    private readonly ServiceFaults _faults;
    private readonly LocalProfile _profile;
    private readonly SignInPanel _panel;
    private readonly LeaderboardScreen _screen;
    private bool _signInOpen;

    public LocalGameServicesClient(Engine.Engine engine, ServiceFaults faults, SignInPanel panel, LeaderboardScreen screen)
    {
        _engine = engine;
        _faults = faults;
        _panel = panel;
        _screen = screen;
        var folder = engine.DataFolder.Path;
        _profile = new LocalProfile(System.IO.Path.Combine(folder, LocalProfile.FILE_NAME));
        Store = new LeaderboardStore(System.IO.Path.Combine(folder, LeaderboardStore.FILE_NAME));
    }

    public LeaderboardStore Store { get; }

    /// <summary>The player signed in during this run, or null.</summary>
    public string? player { get; private set; }

    public string? SignedInName => player;

    public bool DebugLogEnabled { get; set; }

    public GameServicesConfiguration BuildDefaultConfiguration() => new() { applicationId = GPGSIds.application_id };

    public void InitializeInstance(GameServicesConfiguration configuration) =>
        Debug("Local game services for application " + configuration.applicationId + ", leaderboards in " + Store.DatabasePath);

    public void Activate() => Debug("Local game services active");

    public void Authenticate(SignInMode mode, Action<bool> callback)
    {
        if (_faults.signInFails)
        {
            Debug("Sign-in fails (fault sign-in-fails)");
            FrameCallback.Later(_engine, () => callback(false));
            return;
        }
        if (mode == SignInMode.Silent)
        {
            var remembered = _profile.Read(_engine.Log);
            Debug(remembered is null ? "Silent sign-in: nobody signed in before" : "Silent sign-in as " + remembered);
            FrameCallback.Later(_engine, () =>
            {
                if (remembered is not null)
                    player = remembered;
                callback(remembered is not null);
            });
            return;
        }
        if (_signInOpen)
        {
            // A second request while the panel is up ends as a failure; the panel answers the first.
            FrameCallback.Later(_engine, () => callback(false));
            return;
        }
        _signInOpen = true;
        _panel.Open(player ?? _profile.Read(_engine.Log), name =>
        {
            _signInOpen = false;
            if (name is not null)
            {
                player = name;
                _profile.Write(name, _engine.Log);
                Debug("Signed in as " + name);
            }
            else
            {
                Debug("Sign-in cancelled");
            }
            FrameCallback.Later(_engine, () => callback(name is not null));
        });
    }

    public bool IsAuthenticated() => player is not null;

    public void ReportScore(long score, string leaderboardId, Action<bool> callback)
    {
        if (_faults.reportFailsAtOnce)
            throw new GameServicesException("The score could not be sent (fault report-fails-at-once).");
        if (player is not { } name)
            throw new GameServicesException("Nobody is signed in to report a score for.");
        if (string.IsNullOrWhiteSpace(leaderboardId))
        {
            // A leaderboard the deployment settings left out: storing the time under no name would merge boards.
            _engine.Log.Error($"Game services: the score {score} is not stored: its leaderboard has no identifier in the deployment settings.");
            FrameCallback.Later(_engine, () => callback(false));
            return;
        }
        if (_faults.reportUnsuccessful)
        {
            Debug("Score report completes unsuccessfully (fault report-unsuccessful)");
            FrameCallback.Later(_engine, () => callback(false));
            return;
        }
        bool stored;
        try
        {
            bool best = Store.Submit(leaderboardId, name, score, _engine.Clock.Now);
            Debug($"Score {score} for {name} on {leaderboardId}: " + (best ? "a new best" : "not better than the best"));
            stored = true;
        }
        catch (LeaderboardException e)
        {
            _engine.Log.Error(e.Message);
            stored = false;
        }
        FrameCallback.Later(_engine, () => callback(stored));
    }

    public void ShowLeaderboardUI()
    {
        Debug("Showing the leaderboards");
        _screen.Open(Store, player);
    }

    private void Debug(string text)
    {
        if (DebugLogEnabled)
            _engine.Log.Info("Game services: " + text);
    }
}
