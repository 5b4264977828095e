using System.Collections.Concurrent;

namespace MilkRun.Engine;

/// <summary>
/// One running game: its active scene, clock, input, services and log. Everything is per instance, so tests
/// can run many engines side by side.
/// <para>A frame (<see cref="Tick"/>) runs: input snapshot → pending start steps → the focus's keys → frame updates (object creation
/// order) → routines whose wait is over, then service callbacks → physics step (contacts begun this frame) →
/// scheduled removals → a requested scene load.</para>
/// </summary>
public sealed class Engine
{
    private readonly ConcurrentQueue<Action> _callbacks = new();
    private string? _requestedScene;

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Scenes = options.Scenes;
        Clock = options.Clock;
        Random = new RandomSource(options.RandomSeed);
        DataFolder = options.DataFolder;
        Log = options.Log ?? new Log();
        Screen = new Screen { width = options.ScreenWidth, height = options.ScreenHeight };
        Routines = new RoutineRunner(this);
        ActiveScene = new Scene(this, "");
    }

    public SceneRegistry Scenes { get; }
    public IClock Clock { get; }
    public RandomSource Random { get; }
    public DataFolder DataFolder { get; }
    public Log Log { get; }
    public Screen Screen { get; }
    public Time Time { get; } = new();
    public InputState Input { get; } = new();

    /// <summary>Outside services the host registered for this engine.</summary>
    public EngineServices Services { get; } = new();
    internal RoutineRunner Routines { get; }

    /// <summary>Routines started and not yet ended.</summary>
    public int RoutineCount => Routines.Count;

    /// <summary>Set by a host whose mixer plays the audio players; headless, clips end on game time.</summary>
    public bool HasAudioMixer { get; set; }

    /// <summary>The scene being played.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>The active scene's name.</summary>
    public string ActiveSceneName => ActiveScene.name;

    /// <summary>Set once the game asked to quit; the host ends its loop.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Raised after a scene load took effect, with the new scene.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>
    /// The host's screen changed size: later scenes are built for it, and the active scene's canvases are laid out
    /// again for it before its started components hear of it.
    /// </summary>
    public void ResizeScreen(int width, int height)
    {
        if (width <= 0 || height <= 0 || (width == Screen.width && height == Screen.height))
            return;
        var old = new System.Numerics.Vector2(Screen.width, Screen.height);
        Screen.width = width;
        Screen.height = height;
        UI.CanvasLayout.Relayout(ActiveScene, old, new System.Numerics.Vector2(width, height));
        foreach (var o in ActiveScene.objects.ToArray())
        {
            if (o.IsDestroyed)
                continue;
            foreach (var c in o.components.ToArray())
            {
                if (!c.started)
                    continue;
                try
                {
                    c.OnScreenResized();
                }
                catch (Exception e)
                {
                    ReportError(e);
                }
            }
        }
    }

    public void Quit()
    {
        Log.Info("Quit requested");
        QuitRequested = true;
    }

    /// <summary>Asks for a scene by name; it replaces the active scene after the current frame.</summary>
    public void LoadScene(string sceneName) => _requestedScene = sceneName;

    /// <summary>Replaces the active scene at once; for hosts before their first frame.</summary>
    public Scene LoadSceneNow(string sceneName)
    {
        if (!Scenes.TryGet(sceneName, out var build))
            throw new ArgumentException($"No scene named \"{sceneName}\" is registered.", nameof(sceneName));
        return Replace(sceneName, build);
    }

    /// <summary>
    /// Builds a registered scene for the current screen without loading it: the active scene stays, and nothing in
    /// the copy starts, updates, plays or is drawn. A screen whose layout follows the screen's shape reads the new
    /// places of its elements off it. Null when no scene has the name.
    /// </summary>
    public Scene? BuildUnloaded(string sceneName)
    {
        if (!Scenes.TryGet(sceneName, out var build))
            return null;
        var scene = new Scene(this, sceneName) { IsLoaded = false };
        build(scene);
        return scene;
    }

    /// <summary>Makes a new empty active scene, for tests that build one in code.</summary>
    public Scene NewScene(string sceneName = "Test") => Replace(sceneName, static _ => { });

    /// <summary>Runs an action on the frame thread at a later frame (outside services call back through this).</summary>
    public void Post(Action callback) => _callbacks.Enqueue(callback);

    /// <summary>Writes an error raised inside a step of the game to the log, with its stack.</summary>
    public void ReportError(Exception e) => Log.Error(e.ToString());

    /// <summary>Runs one frame of the given duration in seconds (capped at <see cref="Time.MaxFrameSeconds"/>).</summary>
    public void Tick(float frameSeconds)
    {
        var dt = float.IsFinite(frameSeconds) ? Math.Clamp(frameSeconds, 0f, Time.MaxFrameSeconds) : 0f;
        Time.deltaTime = dt;
        Time.time += dt;
        Time.frameCount++;

        Input.BeginFrame();
        var scene = ActiveScene;
        scene.RunPendingStarts();
        scene.focus.Update(Input);
        scene.RunUpdates();
        Routines.RunDue();
        RunCallbacks();
        scene.Physics.Step();
        scene.RunRemovals();

        if (_requestedScene is { } next)
        {
            _requestedScene = null;
            if (Scenes.TryGet(next, out var build))
                Replace(next, build);
            else
                Log.Error($"Scene \"{next}\" couldn't be loaded because it is not registered.");
        }
    }

    private void RunCallbacks()
    {
        // Callbacks posted while these run wait for the next frame.
        int count = _callbacks.Count;
        for (int i = 0; i < count && _callbacks.TryDequeue(out var callback); i++)
        {
            try
            {
                callback();
            }
            catch (Exception e)
            {
                ReportError(e);
            }
        }
    }

    private Scene Replace(string sceneName, Action<Scene> build)
    {
        var old = ActiveScene;
        Routines.EndScene(old);
        old.Unload();
        var scene = new Scene(this, sceneName);
        ActiveScene = scene;
        Input.SceneChanged();
        try
        {
            build(scene);
        }
        catch (Exception e)
        {
            ReportError(e);
        }
        // Room made now for the routines the scene's components may run.
        Routines.Reserve(Math.Max(64, scene.ComponentCount));
        SceneLoaded?.Invoke(scene);
        return scene;
    }
}
