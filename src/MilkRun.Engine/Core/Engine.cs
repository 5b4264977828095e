using System.Collections.Concurrent;

namespace MilkRun.Engine;

/// <summary>
/// One running game: its active scene, clock, input, services and log. Everything is per instance, so tests
/// can run many engines side by side.
/// <para>A step (<see cref="Tick"/>) advances the world by one fixed slice of game time and runs: input snapshot →
/// pending start steps → the focus's keys → frame updates (object creation order) → routines whose wait is over,
/// then service callbacks → physics step (contacts begun this step) → scheduled removals → a requested scene load.
/// Headless code (tests, the solver, the recording verifier) steps the world with it directly.</para>
/// <para>A display frame (<see cref="RunFrame"/>) is the host's: it hands over the real time since the last frame
/// and runs as many steps of <see cref="Time.STEP_SECONDS"/> as that time holds, at most
/// <see cref="Time.MAX_STEPS_PER_FRAME"/>, keeping the rest for the next frame (<see cref="Interpolation"/> tells the
/// renderer how far it is towards the next step). A frame's length is no input of the world: a faster display
/// draws the same steps more often, and a stall runs at most the cap. The frame after a scene load runs exactly
/// one step from an empty accumulator, so building the scene and drawing it the first time are no play time; a
/// scene loaded outside any step (<see cref="LoadSceneNow"/>, before the host's first frame) is first drawn after
/// the next frame's step, so the two frames after it run one step each.</para>
/// </summary>
public sealed class Engine
{
    /// <summary>How near a whole number of steps a frame's real time is taken for exactly that many, seconds (a display's jitter).</summary>
    public const double SNAP_TOLERANCE_SECONDS = 0.0005;

    private readonly ConcurrentQueue<Action> _callbacks = new();
    private string? _requestedScene;
    // Real time handed over by display frames and not yet run as steps, seconds.
    private double _accumulator;
    // Display frames still to run exactly one step from an empty accumulator, after a scene load: the next frame after a
    // load within a step (its time covers the build and the first drawing), the next two after one outside any step
    // (the first frame's time is the build, the second's the first drawing).
    private int _oneStepFrames = 2;
    private int _loads;
    private bool _inStep;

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

    /// <summary>
    /// How far the world is from its latest step towards the next, 0 to 1, after the last display frame: the renderer
    /// draws the pieces that far between their places of the last two steps.
    /// </summary>
    public float Interpolation { get; private set; }

    /// <summary>The game time the drawing shows: between the last two steps by <see cref="Interpolation"/>, seconds.</summary>
    public double DrawTime => Time.time - (1.0 - Interpolation) * Time.deltaTime;

    /// <summary>
    /// Runs one display frame that took <paramref name="realSeconds"/> of real time: the steps it holds, with the
    /// time left over from earlier frames, at most <see cref="Time.MAX_STEPS_PER_FRAME"/> (the rest is dropped).
    /// A frame within <see cref="SNAP_TOLERANCE_SECONDS"/> of a whole number of steps counts as exactly that many.
    /// A frame that is not a number or not positive adds no time. The number of steps run.
    /// </summary>
    public int RunFrame(double realSeconds)
    {
        const double step = Time.STEP_SECONDS;
        int steps;
        if (_oneStepFrames > 0)
        {
            _oneStepFrames--;
            _accumulator = 0;
            steps = 1;
        }
        else
        {
            // NaN compares false: no time.
            double seconds = realSeconds > 0 ? Math.Min(realSeconds, (Time.MAX_STEPS_PER_FRAME + 1) * step) : 0;
            double whole = Math.Round(seconds / step);
            if (whole >= 1 && Math.Abs(seconds - whole * step) <= SNAP_TOLERANCE_SECONDS)
                seconds = whole * step;
            _accumulator += seconds;
            // A hair of slack: a sum of whole steps may come out a rounding error short of itself.
            steps = (int)Math.Floor(_accumulator / step + 1e-9);
            if (steps > Time.MAX_STEPS_PER_FRAME)
            {
                steps = Time.MAX_STEPS_PER_FRAME;
                _accumulator = 0;
            }
            else
            {
                _accumulator = Math.Max(0, _accumulator - steps * step);
            }
        }

        int ran = 0;
        while (ran < steps)
        {
            if (ran > 0)
                Input.BeginRepeatedStep();
            int loads = _loads;
            Step(Time.STEP_SECONDS, freshInput: ran == 0);
            ran++;
            if (_loads != loads)
            {
                // The new scene is drawn before it runs: what this frame had left is not its time.
                _accumulator = 0;
                break;
            }
        }
        if (ran == 0)
            Input.KeepForNextStep();
        Interpolation = (float)Math.Clamp(_accumulator / step, 0, 1);
        return ran;
    }

    /// <summary>
    /// Runs one step of the given duration in seconds (capped at <see cref="Time.MaxFrameSeconds"/>) with the input
    /// submitted since the last step.
    /// </summary>
    public void Tick(float stepSeconds) => Step(stepSeconds, freshInput: true);

    private void Step(float frameSeconds, bool freshInput)
    {
        _inStep = true;
        try
        {
            StepBody(frameSeconds, freshInput);
        }
        finally
        {
            _inStep = false;
        }
    }

    private void StepBody(float frameSeconds, bool freshInput)
    {
        var dt = float.IsFinite(frameSeconds) ? Math.Clamp(frameSeconds, 0f, Time.MaxFrameSeconds) : 0f;
        Time.deltaTime = dt;
        Time.time += dt;
        Time.frameCount++;

        if (freshInput)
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
        _loads++;
        _oneStepFrames = _inStep ? 1 : 2;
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
