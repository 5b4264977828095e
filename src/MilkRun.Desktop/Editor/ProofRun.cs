using System.Diagnostics;
using MilkRun.Content.Levels;
using MilkRun.Content.Solving;

namespace MilkRun.Desktop.Editor;

/// <summary>The level check's search for the fastest win, run on other threads while the editor goes on drawing.</summary>
public sealed class ProofRun
{
    /// <summary>Wall-clock seconds the search may take, as the level check's default.</summary>
    public const float TIME_LIMIT_SECONDS = 60f;

    private readonly CancellationTokenSource _cancel = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Task<SearchResult> _task;

    public ProofRun(LevelFile level, int revision)
    {
        Level = level;
        Revision = revision;
        var options = new SearchOptions
        {
            TimeLimitSeconds = TIME_LIMIT_SECONDS,
            // One core stays with the window.
            Parallelism = Math.Max(1, Environment.ProcessorCount - 1),
        };
        _task = Task.Run(() => LevelSolver.Solve(level, options, _cancel.Token));
    }

    public LevelFile Level { get; }

    /// <summary>The document's revision the search was started on.</summary>
    public int Revision { get; private set; }

    /// <summary>Keeps the result current after an edit it suggested (the stars, the script), which changes no win.</summary>
    public void CarryTo(int revision) => Revision = revision;

    public bool IsDone => _task.IsCompleted;
    public bool IsCancelled => _cancel.IsCancellationRequested;

    /// <summary>How much of the search's time is used, 0 to 1.</summary>
    public float Progress => IsDone ? 1f : Math.Clamp((float)_clock.Elapsed.TotalSeconds / TIME_LIMIT_SECONDS, 0f, 1f);

    public float ElapsedSeconds => (float)_clock.Elapsed.TotalSeconds;

    /// <summary>The result once done; null while it runs or when it failed.</summary>
    public SearchResult? Result => _task.IsCompletedSuccessfully ? _task.Result : null;

    public Exception? Error => _task.Exception?.GetBaseException();

    public void Cancel() => _cancel.Cancel();
}
