using MilkRun.Desktop.Overlays;
using MilkRun.Game.Platform;

namespace MilkRun.Desktop.Online;

/// <summary>
/// The game-services client for a leaderboard server of ours. Sign-in makes the account the first time and is
/// silent afterwards with the token kept in the profile; a won run is put in the outbox on disk and sent with
/// its recording, and the popup's tick shows only once the server has replayed and stored it. Nothing here waits
/// on the network in a frame: requests run on the thread pool and their answers come back through the engine's
/// frame callbacks, as the interface promises.
/// </summary>
public sealed class OnlineGameServicesClient : IGameServicesClient
{
    private readonly Engine.Engine _engine;
    private readonly LeaderboardServerClient _client;
    private readonly OnlineProfile _profile;
    private readonly SubmissionOutbox _outbox;
    private readonly OutboxSender _sender;
    private readonly SignInPanel _panel;
    private readonly LeaderboardScreen? _screen;
    private readonly Func<long, byte[]?> _recordingOf;
    private readonly string? _playerName;
    private readonly Dictionary<string, Action<bool>> _waitingForAnswer = new(StringComparer.Ordinal);

    /// <param name="recordingOf">The file of the won run that scored this many hundredths, or null when there is none.</param>
    /// <param name="playerName">Sign in (or up) as this name without the panel, for testers and scripts.</param>
    /// <param name="screen">The board screen; without one (tests) the boards are not shown.</param>
    public OnlineGameServicesClient(Engine.Engine engine, Uri server, SignInPanel panel, Func<long, byte[]?> recordingOf, string? playerName = null,
        HttpMessageHandler? handler = null, LeaderboardScreen? screen = null)
    {
        _engine = engine;
        _panel = panel;
        _screen = screen;
        _recordingOf = recordingOf;
        _playerName = playerName;
        _client = new LeaderboardServerClient(server, handler);
        var folder = engine.DataFolder.Path;
        _profile = new OnlineProfile(Path.Combine(folder, OnlineProfile.FILE_NAME));
        _outbox = new SubmissionOutbox(Path.Combine(folder, SubmissionOutbox.FOLDER_NAME), engine.Log);
        _sender = new OutboxSender(_outbox, _client, engine.Log, TimeProvider.System);
        _sender.Answered += (run, result) => _engine.Post(() => Answered(run, result));
    }

    public Uri Server => _client.Server;

    /// <summary>The account signed in during this run, or null.</summary>
    public ServerAccount? account { get; private set; }

    /// <summary>The last reason the server gave for refusing a run, for the screen that shows it.</summary>
    public string? lastRefusal { get; private set; }

    /// <summary>Told, on the frame thread, each reason the server refuses a run for.</summary>
    public event Action<string>? Refused;

    public bool DebugLogEnabled { get; set; }

    public LeaderboardServerClient Connection => _client;

    public GameServicesConfiguration BuildDefaultConfiguration() => new() { applicationId = GPGSIds.application_id };

    public void InitializeInstance(GameServicesConfiguration configuration) =>
        Debug($"Online game services for application {configuration.applicationId} on {Server}");

    public void Activate() => Debug("Online game services active");

    public void Authenticate(SignInMode mode, Action<bool> callback)
    {
        var stored = _profile.Find(Server, _engine.Log);
        if (_playerName is { } wanted && (stored is null || !string.Equals(stored.name, wanted, StringComparison.OrdinalIgnoreCase)))
        {
            SignUp(wanted, callback, interactive: false);
            return;
        }
        if (stored is not null)
        {
            SignInWith(stored, callback);
            return;
        }
        if (mode == SignInMode.Silent || _panel.IsOpen)
        {
            Debug("Silent sign-in: no account on " + Server);
            FrameCallback.Later(_engine, () => callback(false));
            return;
        }
        OpenPanel(null, null, callback);
    }

    public bool IsAuthenticated() => account is not null;

    public void ReportScore(long score, string leaderboardId, Action<bool> callback)
    {
        if (account is not { } signedIn)
            throw new GameServicesException("Nobody is signed in to report a score for.");
        if (string.IsNullOrEmpty(leaderboardId))
            throw new GameServicesException("The level has no leaderboard to report to.");
        // A level being made is played for practice: its time is no one's record, so nothing of it is sent.
        if (_engine.ActiveScene.Find(Game.World.WorldController.GAME_WORLD)?.GetComponent<Game.World.WorldController>() is { _isPractice: true })
        {
            _engine.Log.Warning($"Online: the {score / 100.0:F2} s win is a practice play of a level being made; it is not sent.");
            FrameCallback.Later(_engine, () => callback(false));
            return;
        }
        // The recording of a play is closed at the start of the frame after the level ends: take it from there.
        FrameCallback.Later(_engine, () => Send(signedIn, score, leaderboardId, callback), frames: 2);
    }

    private void Send(ServerAccount signedIn, long score, string leaderboardId, Action<bool> callback)
    {
        var recording = _recordingOf(score);
        if (recording is null)
        {
            _engine.Log.Error($"Online: the {score / 100.0:F2} s win has no recording to prove it with; it is not sent.");
            callback(false);
            return;
        }
        var run = new PendingRun(Server.ToString(), signedIn.playerId, leaderboardId, score, Guid.NewGuid().ToString("N"), recording,
            DateTime.UtcNow, 0, DateTime.MinValue);
        try
        {
            _outbox.Put(run);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _engine.Log.Error($"Online: the {score / 100.0:F2} s run could not be kept to send: {e.Message}");
            callback(false);
            return;
        }
        _waitingForAnswer[run.key] = callback;
        Debug($"Sending the {score / 100.0:F2} s run on {leaderboardId}");
        SendWaiting(signedIn, ignoreWaits: true);
    }

    public void ShowLeaderboardUI()
    {
        Debug("Showing the leaderboards");
        _screen?.Open(new ServerLeaderboardSource(_engine, _client, () => account), account?.name, PickGhost);
    }

    /// <summary>Where a picked board run goes to be raced; null leaves the rows unpickable.</summary>
    public PickedGhosts? Ghosts { get; set; }

    private void PickGhost(int level, Services.LeaderboardEntry entry)
    {
        if (Ghosts is not { } ghosts || entry.runId is not { } runId || _screen is not { } screen)
            return;
        screen.notice = $"Fetching {entry.player}'s run...";
        _ = Task.Run(async () =>
        {
            string notice;
            Content.Recordings.RunRecording? recording = null;
            try
            {
                recording = Content.Recordings.RecordingCodec.Decode(await _client.RecordingAsync(runId));
                notice = $"{entry.player}'s {LeaderboardScreen.FormatTime(entry.centiseconds)} run races you in level {level}.";
            }
            catch (ServerUnreachableException e)
            {
                notice = e.Message;
            }
            catch (Content.Recordings.RecordingFormatException e)
            {
                notice = "That run can't be read: " + e.Reason;
            }
            _engine.Post(() =>
            {
                if (recording is not null)
                {
                    ghosts.Pick(recording);
                    Content.Recordings.GhostSetting.For(_engine).RaceGhost = true;
                }
                screen.notice = notice;
            });
        });
    }

    /// <summary>Sends what waits in the outbox now (at start and at each level's end), off the frame thread.</summary>
    public void SendWaiting(ServerAccount signedIn, bool ignoreWaits = false) =>
        _ = Task.Run(() => _sender.SendDueAsync(signedIn, ignoreWaits));

    private void Answered(PendingRun run, SubmitResult result)
    {
        if (result.outcome == SubmitOutcome.TryLater)
            RetryLater(result.retryAfter);
        if (result.outcome == SubmitOutcome.Refused)
        {
            lastRefusal = result.reason;
            Refused?.Invoke(result.reason);
        }
        // Only a run of this play has a popup waiting; one left from an earlier run is answered in the log.
        if (result.outcome != SubmitOutcome.TryLater && _waitingForAnswer.Remove(run.key, out var callback))
            FrameCallback.Later(_engine, () => callback(result.outcome == SubmitOutcome.Accepted));
    }

    // Within a run the outbox is tried again after a while as well, not only at the next level's end.
    private static readonly TimeSpan InRunRetry = TimeSpan.FromSeconds(30);
    private bool _retryPlanned;

    private void RetryLater(TimeSpan? asked)
    {
        if (_retryPlanned || account is not { } signedIn)
            return;
        _retryPlanned = true;
        var wait = asked is { } a && a > TimeSpan.Zero && a < InRunRetry ? a : InRunRetry;
        _ = Task.Delay(wait).ContinueWith(_ => _engine.Post(() =>
        {
            _retryPlanned = false;
            SendWaiting(signedIn, ignoreWaits: true);
        }), TaskScheduler.Default);
    }

    private void SignInWith(ServerAccount stored, Action<bool> callback)
    {
        _ = Task.Run(async () =>
        {
            ServerAccount? known;
            try
            {
                known = await _client.SignInAsync(stored.token);
            }
            catch (ServerUnreachableException e)
            {
                // Offline play still counts: the account is known from last time and its runs wait in the outbox.
                _engine.Post(() =>
                {
                    _engine.Log.Warning($"Online: signed in as {stored.name} without the server ({e.Message}); runs are sent once it answers.");
                    Signed(stored, callback);
                });
                return;
            }
            _engine.Post(() =>
            {
                if (known is null)
                {
                    _engine.Log.Warning($"Online: the server at {Server} no longer knows {stored.name}; sign in again.");
                    _profile.Forget(Server, _engine.Log);
                    FrameCallback.Later(_engine, () => callback(false));
                    return;
                }
                Signed(known, callback);
                // A new start tries what waited once, whatever wait the last run had set for it.
                SendWaiting(known, ignoreWaits: true);
            });
        });
    }

    private void SignUp(string name, Action<bool> callback, bool interactive)
    {
        _ = Task.Run(async () =>
        {
            string? problem;
            ServerAccount? made = null;
            try
            {
                (made, problem) = await _client.SignUpAsync(name);
            }
            catch (ServerUnreachableException e)
            {
                problem = e.Message;
            }
            _engine.Post(() =>
            {
                if (made is not null)
                {
                    _profile.Save(Server, made, _engine.Log);
                    Debug("Signed up as " + made);
                    Signed(made, callback);
                }
                else if (interactive)
                {
                    OpenPanel(name, problem, callback);
                }
                else
                {
                    _engine.Log.Warning($"Online: can't sign up as {name}: {problem}");
                    FrameCallback.Later(_engine, () => callback(false));
                }
            });
        });
    }

    private void OpenPanel(string? name, string? message, Action<bool> callback)
    {
        _panel.Open(name, typed =>
        {
            if (typed is null)
            {
                Debug("Sign-in cancelled");
                FrameCallback.Later(_engine, () => callback(false));
                return;
            }
            SignUp(typed, callback, interactive: true);
        }, message);
    }

    private void Signed(ServerAccount signedIn, Action<bool> callback)
    {
        account = signedIn;
        Debug("Signed in as " + signedIn);
        FrameCallback.Later(_engine, () => callback(true));
    }

    private void Debug(string text)
    {
        if (DebugLogEnabled)
            _engine.Log.Info("Game services: " + text);
    }
}
