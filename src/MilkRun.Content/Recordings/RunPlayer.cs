using MilkRun.Game.Controls;

namespace MilkRun.Content.Recordings;

/// <summary>
/// Plays a recording back into a level: each command is put in at the frame and phase it was recorded at, a move
/// through the same arrow a player presses, and only where the controls would have taken it (the level running and
/// the baby ready for another move). The host steps the engine by <see cref="NextFrameSeconds"/> each frame.
/// The first command the controls would have refused stops the playback, with the reason.
/// </summary>
public sealed class RunPlayer(RunRecording recording) : LevelRunTap
{
    private int _next;

    public RunRecording Recording { get; } = recording;

    /// <summary>Why the recording could not have been played, once a command was refused; null while it holds.</summary>
    public string? Refusal { get; private set; }

    /// <summary>Between frames: every recorded frame has run.</summary>
    public bool IsDone => Frame >= Recording.FrameCount - 1;

    /// <summary>Between frames: the recorded duration of the next frame, seconds; null once every frame has run.</summary>
    public float? NextFrameSeconds => Frame + 1 < Recording.FrameCount ? Recording.FrameSeconds[Frame + 1] : null;

    protected override void FrameBegins() => Apply(FramePhase.BeforeCharacters);

    protected override void UpdatesDone()
    {
        Apply(FramePhase.AfterCharacters);
        // Clicks come among the callbacks; one posted now runs in this frame's.
        int frame = Frame;
        while (_next < Recording.Events.Count && Recording.Events[_next] is { Phase: FramePhase.Callbacks } e && e.Frame == frame)
        {
            _next++;
            Scene.Engine.Post(() => Put(e));
        }
    }

    private void Apply(FramePhase phase)
    {
        int frame = Frame;
        while (_next < Recording.Events.Count && Recording.Events[_next] is var e && e.Frame == frame && e.Phase == phase)
        {
            _next++;
            Put(e);
        }
        // An event the playback went past (out of order, or in a frame no hook ran) is not one the play could have had.
        if (_next < Recording.Events.Count && Recording.Events[_next].Frame < frame)
            Refuse($"{Recording.Events[_next]} was never reached");
    }

    private void Put(RecordedEvent e)
    {
        if (Refusal is not null || !Scene.IsLoaded)
            return;
        switch (e.Command)
        {
            case RecordedCommand.Pause or RecordedCommand.Resume:
                bool pause = e.Command == RecordedCommand.Pause;
                if (World.isGamePaused == pause)
                    Refuse($"{e}: the level was {(pause ? "paused" : "running")} already");
                else if (World.isGameOver)
                    Refuse($"{e}: the level was over");
                else
                    World.isGamePaused = pause;
                break;
            default:
                Move(e);
                break;
        }
    }

    private void Move(RecordedEvent e)
    {
        if (World.isGameOver)
        {
            Refuse($"{e} could not have come through the controls: the level was over");
            return;
        }
        if (!GameLevelController.IsBabyReady(Baby))
        {
            Refuse($"{e} could not have come through the controls: the baby was not ready for another move");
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
