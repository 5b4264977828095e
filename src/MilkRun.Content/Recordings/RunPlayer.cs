using MilkRun.Game.Controls;

namespace MilkRun.Content.Recordings;

/// <summary>
/// Plays a recording back into a level, one step of <see cref="RunRecording.STEP_SECONDS"/> at a time: a pause or
/// a resume is asked of the level controller as the menu asks it, so it takes effect at the start of its step; a
/// move is put in at the start of its step through the same arrow a player presses. Each is taken only where the
/// controls would have taken it; the first they would have refused stops the playback, with the reason.
/// </summary>
public sealed class RunPlayer(RunRecording recording) : LevelRunTap
{
    private int _next;

    public RunRecording Recording { get; } = recording;

    /// <summary>Why the recording could not have been played, once a command was refused; null while it holds.</summary>
    public string? Refusal { get; private set; }

    /// <summary>Between steps: every recorded step has run.</summary>
    public bool IsDone => Step >= Recording.StepCount - 1;

    protected override void StepBegins()
    {
        int step = Step;
        var events = Recording.Events;
        // A pause of this step was asked for during the last one; finding one still waiting means it could not be.
        while (_next < events.Count && events[_next].Step == step && events[_next].IsPauseOrResume)
            Refuse($"{events[_next++]} could not have come through the controls: the level is paused and resumed only from a step after the one it was asked in");
        while (_next < events.Count && events[_next] is var e && e.Step == step)
        {
            _next++;
            Move(e);
        }
        if (_next < events.Count && events[_next].Step < step)
            Refuse($"{events[_next]} was never reached: the commands are out of order");
    }

    protected override void UpdatesDone()
    {
        // The menu asks for a pause during a step; the level takes it at the start of the next.
        if (_next < Recording.Events.Count && Recording.Events[_next] is { IsPauseOrResume: true } e && e.Step == Step + 1)
        {
            _next++;
            Pause(e);
        }
    }

    private void Pause(RecordedEvent e)
    {
        if (Refusal is not null || !Scene.IsLoaded)
            return;
        bool pause = e.Command == RecordedCommand.Pause;
        if (World.isGameOver)
            Refuse($"{e} could not have come through the controls: the level was over");
        else if (World.isPauseRequested == pause)
            Refuse($"{e} could not have come through the controls: the level was {(pause ? "paused" : "running")} already");
        else
            World.RequestPause(pause);
    }

    private void Move(RecordedEvent e)
    {
        if (Refusal is not null || !Scene.IsLoaded)
            return;
        string? why = World.isGameOver ? "the level was over"
            : World.isGamePaused ? "the level was paused"
            : !GameLevelController.IsBabyReady(Baby) ? "the baby was not ready for another move"
            : null;
        if (why is not null)
        {
            Refuse($"{e} could not have come through the controls: {why}");
            return;
        }
        int queued = Baby.queuedMoveActions.Count;
        string direction = e.Direction!;
        if (ArrowFor(direction) is { } arrow)
            arrow.ActivateButton();
        else
            Baby.MoveDirection(direction);
        if (Baby.queuedMoveActions.Count != queued + 1)
            Refuse($"{e} did not reach the baby");
    }

    // The arrow a player presses for the direction, so the screen shows the press too.
    private PlayerControlButton? ArrowFor(string direction)
    {
        var controller = World.GetComponent<GameLevelController>();
        if (controller is null)
            return null;
        foreach (var b in controller.buttons)
            if (b is PlayerControlButton arrow && arrow._direction == direction)
                return arrow;
        return null;
    }

    private void Refuse(string reason) => Refusal ??= reason;
}
