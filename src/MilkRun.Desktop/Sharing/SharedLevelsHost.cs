using MilkRun.Content.Levels;
using MilkRun.Content.Recordings;
using MilkRun.Desktop.Online;
using MilkRun.Desktop.Overlays;
using MilkRun.Engine;
using MilkRun.Game.World;

namespace MilkRun.Desktop.Sharing;

/// <summary>
/// Shared levels in the window: the "SharedLevels" scene shows their screen; a level opened there is downloaded
/// once into the data folder (checked against its hash on every load), played at no milk cost, raced against a
/// ghost of any of its board's times, and a win is sent to its own board through the same verified path as a
/// shipped level's. Every request runs off the frame thread and answers on it.
/// </summary>
public sealed class SharedLevelsHost
{
    public const string SCENE_NAME = Content.Screens.SharedLevelsEntry.SCENE_NAME;

    /// <summary>A shared level's scene is named by this and its id, clear of every other scene's name.</summary>
    public const string LEVEL_SCENE_PREFIX = "Shared:";

    /// <summary>Entries of a level's board shown.</summary>
    public const int BOARD_ROWS = 8;

    private readonly Engine.Engine _engine;
    private readonly SceneRegistry _registry;
    private readonly RecordingSession _recordings;
    private readonly OverlayStack _overlays;
    private readonly SharedLevelsClient? _client;
    private readonly LeaderboardServerClient? _boards;
    private readonly Dictionary<string, RunRecording> _ghosts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (SharedLevelInfo info, LevelFile level)> _playing = new(StringComparer.Ordinal);
    private string? _lastScene;

    public SharedLevelsHost(Engine.Engine engine, SceneRegistry registry, RecordingSession recordings, OverlayStack overlays, Uri? server)
    {
        _engine = engine;
        _registry = registry;
        _recordings = recordings;
        _overlays = overlays;
        Cache = new SharedLevelCache(engine.DataFolder.Path);
        if (server is not null)
        {
            _client = new SharedLevelsClient(server);
            _boards = new LeaderboardServerClient(server);
        }
        Screen = new SharedLevelsScreen(this);
        overlays.Add(Screen);
        registry.Register(SCENE_NAME, _ => { });
        engine.SceneLoaded += OnSceneLoaded;
    }

    public SharedLevelsScreen Screen { get; }

    public SharedLevelCache Cache { get; }

    /// <summary>The signed-in account of the leaderboard server, or null.</summary>
    public ServerAccount? Account => _engine.Services.Get<Game.Platform.IGameServicesClient>() is OnlineGameServicesClient online ? online.account : null;

    public bool IsMine(SharedLevelInfo level) => Account?.playerId == level.creatorId;

    public void Leave()
    {
        Screen.Close();
        _engine.LoadScene(Game.LevelEnd.LevelCompleteButton.LEVEL_SELECT);
    }

    public void LoadPage(string order, string? after, int count, int page)
    {
        if (_client is not { } client)
        {
            Screen.ShowOffline("No leaderboard server is set (--server URL).", Kept());
            return;
        }
        string? token = Account?.token;
        Run(async () =>
        {
            try
            {
                var got = await client.PageAsync(order, after, count, token);
                _engine.Post(() => Screen.Show(got, order, page));
            }
            catch (ServerUnreachableException e)
            {
                _engine.Post(() => Screen.ShowOffline(e.Message, Kept()));
            }
        });
    }

    public void LoadBoard(SharedLevelInfo level)
    {
        if (_boards is not { } boards)
            return;
        Run(async () =>
        {
            try
            {
                var top = await boards.TopAsync(level.leaderboardId, BOARD_ROWS);
                var rows = top.Select(e => new Services.LeaderboardEntry((int)Math.Min(e.rank, int.MaxValue), e.name, e.centiseconds, e.runId)).ToList();
                _engine.Post(() =>
                {
                    if (Screen.opened?.id == level.id)
                        Screen.board = rows;
                });
            }
            catch (ServerUnreachableException e)
            {
                Say(e.Message);
            }
        });
    }

    /// <summary>Downloads the level unless it is kept here, then plays it from the kept file.</summary>
    public void Play(SharedLevelInfo level)
    {
        if (Cache.Load(level.id) is not null || _client is not { } client)
        {
            Start(level);
            return;
        }
        Screen.notice = "Downloading " + level.title + "...";
        Run(async () =>
        {
            try
            {
                var bytes = await client.FileAsync(level.id);
                bool kept = Cache.Keep(level.id, bytes);
                _engine.Post(() =>
                {
                    if (kept)
                        Start(level);
                    else
                        Screen.notice = "The file the server sent is not the level it names; it is not played.";
                });
            }
            catch (Exception e) when (e is ServerUnreachableException or IOException or UnauthorizedAccessException)
            {
                Say("The level could not be downloaded: " + e.Message);
            }
        });
    }

    private void Start(SharedLevelInfo info)
    {
        // Checked against its hash again here, whatever was checked when it was kept.
        if (Cache.Load(info.id) is not { } level)
        {
            Screen.notice = "This level is not downloaded, or its file no longer matches its id.";
            return;
        }
        string scene = LEVEL_SCENE_PREFIX + info.id;
        _playing[scene] = (info, level);
        // A level played for itself: no milk, and no record under its number, which may be a shipped level's.
        _registry.Register(scene, s =>
        {
            LevelBuilder.Build(s, level, practice: true);
            SharedStars.Apply(WorldController.Find(s), info);
        });
        if (Account is { } account && _client is { } client)
            Run(async () =>
            {
                try
                {
                    await client.CountPlayAsync(account.token, info.id);
                }
                catch (ServerUnreachableException)
                {
                }
            });
        Screen.Close();
        _engine.Log.Info($"Playing shared level {info.shortId} \"{info.title}\"");
        _engine.LoadScene(scene);
    }

    public void RaceGhost(SharedLevelInfo level, Services.LeaderboardEntry entry)
    {
        if (_boards is not { } boards || entry.runId is not { } runId)
            return;
        Screen.notice = $"Fetching {entry.player}'s run...";
        Run(async () =>
        {
            string notice;
            try
            {
                var recording = RecordingCodec.Decode(await boards.RecordingAsync(runId));
                if (recording.LevelHashText != level.id)
                    notice = "That run is of another level; it is not raced.";
                else
                {
                    // Picking a time to race is asking for the ghost: the switch goes on with it.
                    _engine.Post(() =>
                    {
                        _ghosts[level.id] = recording;
                        GhostSetting.For(_engine).RaceGhost = true;
                    });
                    notice = $"{entry.player}'s {LeaderboardScreen.FormatTime(entry.centiseconds)} run races you: Return plays.";
                }
            }
            catch (Exception e) when (e is ServerUnreachableException or RecordingFormatException)
            {
                notice = "The run could not be fetched: " + e.Message;
            }
            _engine.Post(() =>
            {
                _engine.Log.Info("Shared levels: " + notice);
                Screen.notice = notice;
            });
        });
    }

    public void Like(SharedLevelInfo level) => Signed(async (client, account) =>
        $"Liked: {await client.LikeAsync(account.token, level.id)} likes.");

    public void Report(SharedLevelInfo level, string reason) => Signed(async (client, account) =>
    {
        await client.ReportAsync(account.token, level.id, reason);
        return "Reported, thank you: an operator will look at it.";
    });

    public void Unpublish(SharedLevelInfo level) => Signed(async (client, account) =>
    {
        await client.UnpublishAsync(account.token, level.id);
        return "Unpublished: it is gone from the lists; its board stays readable.";
    });

    private void Signed(Func<SharedLevelsClient, ServerAccount, Task<string>> act)
    {
        if (_client is not { } client || Account is not { } account)
        {
            Screen.notice = "Sign in to the leaderboard server first (Leaderboards on the level select).";
            return;
        }
        Run(async () =>
        {
            string notice;
            try
            {
                notice = await act(client, account);
            }
            catch (ServerUnreachableException e)
            {
                notice = e.Message;
            }
            _engine.Post(() => Screen.notice = notice);
        });
    }

    private void OnSceneLoaded(Scene scene)
    {
        string? previous = _lastScene;
        _lastScene = scene.name;
        if (scene.name == SCENE_NAME)
        {
            Screen.Open();
            return;
        }
        // A level played for itself goes back to the page of own levels when it ends: this one comes back here.
        if (scene.name == Content.Screens.OwnLevelsScreen.SCENE_NAME && previous is not null && previous.StartsWith(LEVEL_SCENE_PREFIX, StringComparison.Ordinal))
        {
            _engine.LoadScene(SCENE_NAME);
            return;
        }
        if (!_playing.TryGetValue(scene.name, out var playing))
            return;
        if (_ghosts.TryGetValue(playing.info.id, out var ghost))
            GhostRace.Add(scene, ghost, playing.level, GhostSetting.For(_engine));
        if (_recordings.Recorder is { } recorder)
            recorder.Finished += recording => Won(playing.info, recording);
    }

    private void Won(SharedLevelInfo level, RunRecording recording)
    {
        if (recording.Outcome != RunOutcome.Won)
            return;
        if (_boards is not { } boards || Account is not { } account)
        {
            Say("Won. Sign in to the leaderboard server to put your time on this level's board.");
            return;
        }
        long score = WorldController.ScoreInHundredths(recording.LevelSeconds);
        // Played like a level being made (no milk, no record), but it is a published level: its win goes on its board.
        var run = SharedRuns.ForBoard(recording);
        Run(async () =>
        {
            var result = await boards.SubmitAsync(account.token, level.leaderboardId, score, RecordingCodec.Encode(run), Guid.NewGuid().ToString("N"));
            Say(result.outcome == SubmitOutcome.Accepted
                ? $"Your {LeaderboardScreen.FormatTime(score)} is on the board of \"{level.title}\"{(result.rank is { } rank ? $", place {rank}" : "")}."
                : "The time was not put on the board: " + result.reason);
        });
    }

    /// <summary>The levels kept here, for the list without a server: named by their scene, since their titles are the server's.</summary>
    private List<SharedLevelInfo> Kept()
    {
        var list = new List<SharedLevelInfo>();
        foreach (var id in Cache.Ids())
            if (Cache.Load(id) is { } level)
                list.Add(new SharedLevelInfo(id, id[..12], level.SceneName, "", "-", level.Width, level.Height, "downloaded", 0,
                    0, 0, 0, 0, 0, "published", "shared." + id, null, 0));
        return list;
    }

    private void Say(string line) => _engine.Post(() =>
    {
        _engine.Log.Info("Shared levels: " + line);
        Screen.notice = line;
        _overlays.Notice.Show(line);
    });

    private static void Run(Func<Task> work) => _ = Task.Run(work);
}
