using MilkRun.Content.Levels;
using MilkRun.Engine;
using MilkRun.Content.Recordings;

namespace MilkRun.Content.Recordings;

/// <summary>
/// Records every level play of a running game: each level scene gets a fresh random seed and a recorder when it
/// is built, and its recording is kept when the play ends (the level won or lost, or the scene left for another,
/// or the game closing). With the ghost setting on, the level also gets the ghost of the best run. A recording
/// given to <see cref="PlayBack"/> is played into the next level scene instead, recording nothing.
/// </summary>
public sealed class RecordingSession
{
    private readonly Engine.Engine _engine;
    private RunRecorder? _recorder;
    private RunRecording? _pendingPlayback;

    public RecordingSession(Engine.Engine engine, RecordingStore store, IGhostSource? ghosts = null, Func<int>? newSeed = null)
    {
        _engine = engine;
        Store = store;
        Ghosts = ghosts ?? new BestRunGhosts(store);
        NewSeed = newSeed ?? (() => Random.Shared.Next());
        engine.SceneLoaded += OnSceneLoaded;
    }

    /// <summary>A session for an engine, keeping its recordings in the engine's data folder.</summary>
    public static RecordingSession Install(Engine.Engine engine) =>
        new(engine, new RecordingStore(engine.DataFolder, engine.Log, engine.Clock));

    public RecordingStore Store { get; }

    /// <summary>Where a level's ghost comes from (the best run kept; a downloaded run plugs in here too).</summary>
    public IGhostSource Ghosts { get; set; }

    /// <summary>Chooses each level play's random seed.</summary>
    public Func<int> NewSeed { get; set; }

    /// <summary>The recorder of the level being played, while one is.</summary>
    public RunRecorder? Recorder => _recorder;

    /// <summary>The playback running in the active scene, if any.</summary>
    public RunPlayer? Playback { get; private set; }

    /// <summary>The ghost racing in the active level, if any.</summary>
    public GhostRace? Ghost { get; private set; }

    /// <summary>The last recording kept.</summary>
    public RunRecording? LastKept { get; private set; }

    /// <summary>A playback runs in the active scene: the host keeps the player's input and the window's focus out of it.</summary>
    public bool IsPlayingBack => Playback is { } p && ReferenceEquals(_engine.ActiveScene, p.Scene) && !p.IsDone;

    /// <summary>Plays the recording into the next level scene of its name that is built, instead of recording.</summary>
    public void PlayBack(RunRecording recording) => _pendingPlayback = recording;

    /// <summary>Ends and keeps the recording of the play under way (the game is closing).</summary>
    public void FinishPlay()
    {
        var recorder = _recorder;
        _recorder = null;
        recorder?.Finish();
    }

    private void OnSceneLoaded(Scene scene)
    {
        FinishPlay();
        Playback = null;
        Ghost = null;
        var level = scene.Find(LevelBuilder.GAME_WORLD)?.GetComponent<LoadedLevel>()?.level;
        if (level is null)
            return;
        if (_pendingPlayback is { } recording && recording.SceneName == level.SceneName)
        {
            _pendingPlayback = null;
            _engine.Random.Reseed(recording.Seed);
            var player = new RunPlayer(recording);
            if (player.Attach(scene))
                Playback = player;
            return;
        }
        int seed = NewSeed();
        // Nothing draws on the random source while a level is built, so the seed set now is the one it starts from.
        _engine.Random.Reseed(seed);
        var recorder = new RunRecorder(level.ContentHash, level.SceneName, seed);
        if (!recorder.Attach(scene))
            return;
        bool practice = recorder.World._isPractice;
        recorder.Finished += recording => Keep(recording, practice);
        _recorder = recorder;
        if (!practice)
            AddGhost(scene, level);
    }

    private void AddGhost(Scene scene, LevelFile level)
    {
        var setting = GhostSetting.For(_engine);
        RunRecording? ghost = null;
        try
        {
            ghost = Ghosts.GhostFor(level.SceneName, level.ContentHash);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DataFolderUnavailableException)
        {
            _engine.Log.Warning("No ghost for " + level.SceneName + ": " + e.Message);
        }
        if (ghost is not null)
            Ghost = GhostRace.Add(scene, ghost, level, setting);
    }

    private void Keep(RunRecording recording, bool practice)
    {
        if (ReferenceEquals(_recorder?.Result, recording))
            _recorder = null;
        LastKept = recording;
        Store.Keep(recording, practice);
    }
}
