using MilkRun.Content.Editing;
using MilkRun.Content.Levels;

namespace MilkRun.Desktop.Editor;

/// <summary>
/// Keeps the zombies' walks and sight of the latest level that reads, made on another thread a moment after the
/// last change, so painting never waits for them.
/// </summary>
public sealed class PreviewRun
{
    /// <summary>Seconds after a change before the preview is made again: a drag paints many squares.</summary>
    public const float SETTLE_SECONDS = 0.25f;

    private Task<IReadOnlyList<PatrolPreview.Walk>>? _task;
    private CancellationTokenSource? _cancel;
    private int _wantedRevision = -1, _runningRevision = -1;
    private LevelFile? _wanted;
    private float _settle;

    /// <summary>The walks of the last preview made (possibly of an earlier revision).</summary>
    public IReadOnlyList<PatrolPreview.Walk> Walks { get; private set; } = [];

    /// <summary>Asks for a preview of this revision; the level is null while the text has mistakes.</summary>
    public void Want(LevelFile? level, int revision)
    {
        if (revision == _wantedRevision)
            return;
        _wantedRevision = revision;
        _wanted = level;
        _settle = SETTLE_SECONDS;
    }

    /// <summary>Paused while a play-test or a proof has the level; they load the save data too.</summary>
    public void Update(float frameSeconds, bool paused)
    {
        if (_task is { IsCompleted: true } done)
        {
            if (done.IsCompletedSuccessfully)
                Walks = done.Result;
            _task = null;
        }
        if (paused || _task is not null || _wantedRevision == _runningRevision)
            return;
        _settle -= frameSeconds;
        if (_settle > 0)
            return;
        _runningRevision = _wantedRevision;
        if (_wanted is not { } level)
            return;
        _cancel = new CancellationTokenSource();
        var token = _cancel.Token;
        _task = Task.Run(() => PatrolPreview.Run(level, cancel: token));
    }

    /// <summary>Stops a preview being made (before a play-test or a proof) and waits for it.</summary>
    public void Stop()
    {
        _cancel?.Cancel();
        try
        {
            _task?.Wait();
        }
        catch (AggregateException)
        {
            // a failed preview shows nothing; the level's own check has its mistakes
        }
        _task = null;
        _runningRevision = -1;
        _settle = 0;
    }
}
