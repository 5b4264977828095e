using System.Runtime.CompilerServices;
using MilkRun.Content.Levels;
using MilkRun.Content.Solving;
using MilkRun.Engine;
using MilkRun.Engine.Hosting;

namespace MilkRun.Content.Tests.Soak;

/// <summary>How long a soak runs: game time per level and scene loads in all.</summary>
public sealed record SoakPlan(double SecondsPerLevel, int Reloads)
{
    /// <summary>Two hours of game time for every level, 500 scene loads in all.</summary>
    public static SoakPlan Full { get; } = new(2 * 60 * 60, 500);

    /// <summary>Two laps: every level's solution twice, each followed by a restart and a short idle.</summary>
    public static SoakPlan Short(int levels) => new(0, 4 * levels);
}

/// <summary>What one level scene looked like at the same moments of every lap.</summary>
public readonly record struct SoakSample(int Lap, string Level, string Phase, int Objects, int Routines);

/// <summary>
/// Plays every shipped level for a long stretch of game time in one headless engine, the way a player who
/// keeps playing would: lap after lap, each level is loaded, its solution played to the win, the level
/// restarted from the end popup's state, and the baby left idle for the rest of the level's share of the lap;
/// then the next level loads. Every scene that goes away is watched through a weak reference, and at the start
/// of every lap the managed heap is measured after a forced full collection.
/// </summary>
public sealed class LevelSoak
{
    /// <summary>Seconds the end popup stays up after a win before the restart.</summary>
    public const double POPUP_SECONDS = 1;

    /// <summary>The shortest idle after a restart, seconds.</summary>
    public const double MIN_IDLE_SECONDS = 5;

    private readonly HeadlessHost _host;
    private readonly IReadOnlyList<LevelFile> _levels;
    private readonly List<WeakReference> _unloaded = new();

    public LevelSoak(HeadlessHost host, IReadOnlyList<LevelFile> levels)
    {
        _host = host;
        _levels = levels;
    }

    /// <summary>Object and routine counts of each level at its load, after its solution's win and after idling.</summary>
    public List<SoakSample> Samples { get; } = new();

    /// <summary>Managed heap after a forced full collection at the start of every lap, bytes.</summary>
    public List<long> HeapAtLapStart { get; } = new();

    /// <summary>Scene loads after the first.</summary>
    public int Reloads { get; private set; }

    public int Laps { get; private set; }

    /// <summary>Log lines written in all, and the errors among them.</summary>
    public long LogLines { get; private set; }
    public List<string> Errors { get; } = new();
    public int Wins { get; private set; }

    /// <summary>Game time run, seconds.</summary>
    public double Seconds => _host.Engine.Time.time;

    /// <summary>Unloaded scenes that were still reachable at a check, with the lap of the check.</summary>
    public List<string> Survivors { get; } = new();

    public void Run(SoakPlan plan)
    {
        // Every lap loads each level twice: once for the solution, once more as the restart.
        int laps = Math.Max(1, (int)Math.Ceiling(plan.Reloads / (2.0 * _levels.Count)));
        double lapSeconds = plan.SecondsPerLevel / laps;
        // Room for every figure up front, so the soak's own records do not grow the heap it measures.
        Samples.Capacity = laps * _levels.Count * 3;
        HeapAtLapStart.Capacity = laps + 1;
        _unloaded.Capacity = 2 * _levels.Count + 2;
        bool first = true;
        for (int lap = 0; lap < laps; lap++)
        {
            Laps = lap + 1;
            foreach (var level in _levels)
            {
                double started = Seconds;
                Load(level.SceneName, ref first);
                if (HeapAtLapStart.Count == lap)
                    MeasureHeap(lap);
                Sample(lap, level, "loaded");
                if (level.Solution.Count > 0)
                {
                    PlaySolution(level);
                    _host.StepSeconds((float)POPUP_SECONDS);
                    Sample(lap, level, "won");
                    // What the end popup's restart button does, without paying milk for it.
                    Load(level.SceneName, ref first);
                }
                _host.StepSeconds((float)Math.Max(MIN_IDLE_SECONDS, lapSeconds - (Seconds - started)));
                Sample(lap, level, "idle");
            }
        }
        // One more load so the last level's scene is gone too, then a last look.
        Load(_levels[0].SceneName, ref first);
        MeasureHeap(laps);
        // And the heap with no level at all, for the size of one.
        LoadEmptyScene();
        _host.Engine.Log.Clear();
        CheckUnloaded(laps + 1);
        HeapWithoutLevel = GC.GetTotalMemory(forceFullCollection: true);
    }

    // Apart, so that no reference to the scene that goes is left in the caller's frame.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void LoadEmptyScene()
    {
        Watch(_host.Engine.ActiveScene);
        _host.Engine.NewScene("Empty");
        _host.Step();
    }

    /// <summary>The heap after the run, once an empty scene replaced the last level, bytes.</summary>
    public long HeapWithoutLevel { get; private set; }

    /// <summary>
    /// The log keeps its latest lines in memory up to a bound of its own (and the game writes some every move),
    /// so its lines are read for errors and dropped before the heap is measured: what is left is the game's.
    /// </summary>
    private void MeasureHeap(int lap)
    {
        var log = _host.Engine.Log;
        LogLines += log.Lines.Count;
        Errors.AddRange(log.TextsAt(LogLevel.Error));
        log.Clear();
        CheckUnloaded(lap);
        HeapAtLapStart.Add(GC.GetTotalMemory(forceFullCollection: true));
    }

    private void PlaySolution(LevelFile level)
    {
        var player = new SolutionPlayer(level.Solution);
        double limit = Seconds + SolutionReplay.MAX_SECONDS;
        while (!player.IsLevelOver && Seconds < limit)
        {
            player.BeforeFrame(_host.Engine);
            _host.Step();
        }
        var baby = _host.Scene.Find(LevelBuilder.BABY)!.GetComponent<MilkRun.Game.Characters.BabyController>()!;
        if (player.IsLevelOver && !baby.isDead)
            Wins++;
    }

    private void Load(string sceneName, ref bool first)
    {
        var engine = _host.Engine;
        if (first)
        {
            engine.LoadSceneNow(sceneName);
            first = false;
        }
        else
        {
            Watch(engine.ActiveScene);
            engine.LoadScene(sceneName);
            _host.Step();
            Reloads++;
        }
        // The new scene's components start in its first frame.
        _host.Step();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Watch(Scene scene) => _unloaded.Add(new WeakReference(scene));

    private void CheckUnloaded(int lap)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        foreach (var weak in _unloaded)
            if (weak.Target is Scene scene)
                Survivors.Add($"lap {lap}: {scene.name} ({scene.objects.Count} objects)");
        _unloaded.Clear();
    }

    private void Sample(int lap, LevelFile level, string phase) =>
        Samples.Add(new SoakSample(lap, level.SceneName, phase, _host.Scene.objects.Count, RoutineCount()));

    private int RoutineCount() => _host.Engine.RoutineCount;
}
