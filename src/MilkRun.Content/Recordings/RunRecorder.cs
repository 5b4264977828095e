namespace MilkRun.Content.Recordings;

/// <summary>
/// Records a level play as it happens: the steps it runs, each pause and resume at the step whose start applied
/// it, and each move (wherever it came from: a key, a touch, a click, a held arrow) at the step in which the baby
/// first sees it: the same step when it arrived before the baby's update of a running step, else the next running
/// step. A step without a command costs a counter.
/// </summary>
public sealed class RunRecorder(byte[] levelHash, string sceneName, int seed) : LevelRunTap
{
    private readonly List<RecordedEvent> _events = new();
    // Moves that reached the baby where it could not act on them yet (after its update, or while paused).
    private readonly List<RecordedCommand> _waiting = new();
    private int _steps;
    private bool _pausedSeen;
    private bool _offStepSaid;

    /// <summary>The finished recording, once the play has ended.</summary>
    public RunRecording? Result { get; private set; }

    /// <summary>Raised once, when the play ends, with its recording.</summary>
    public event Action<RunRecording>? Finished;

    public bool IsFinished => Result is not null;

    /// <summary>Moves the baby was given but never saw: the level ended, or the play was left, before a step took them.</summary>
    public int UnseenMoves => _waiting.Count;

    protected override void Attached() => Baby.moveQueued += OnMove;

    protected override void StepBegins()
    {
        if (IsFinished)
            return;
        // The level ended during the last step (the exit or a zombie is met in the physics step): that was the
        // play's last.
        if (World.isGameOver)
        {
            Finish();
            return;
        }
        _steps++;
        // A host that ticks the engine by anything but the step makes a play no replay reproduces: better said at once.
        if (!_offStepSaid && World.Time.deltaTime != RunRecording.STEP_SECONDS)
        {
            _offStepSaid = true;
            Scene.Engine.Log.Warning("The level is stepped by " + World.Time.deltaTime.ToString("R", System.Globalization.CultureInfo.InvariantCulture)
                + " s, not the recording's step: this play's recording will not verify");
        }
        bool paused = World.isGamePaused;
        if (paused != _pausedSeen)
        {
            _pausedSeen = paused;
            _events.Add(new RecordedEvent(Step, paused ? RecordedCommand.Pause : RecordedCommand.Resume));
        }
        if (!paused)
        {
            foreach (var command in _waiting)
                _events.Add(new RecordedEvent(Step, command));
            _waiting.Clear();
        }
    }

    /// <summary>Ends the recording now (the level is left, restarted or the game closes); its outcome is the level's state.</summary>
    public RunRecording Finish()
    {
        if (Result is { } done)
            return done;
        Baby.moveQueued -= OnMove;
        Result = new RunRecording
        {
            GameVersion = RunRecording.CurrentGameVersion,
            LevelHash = levelHash,
            SceneName = sceneName,
            Seed = seed,
            StepCount = _steps,
            Events = _events.ToArray(),
            Outcome = OutcomeOf(this),
            LevelSeconds = World.timer,
            Practice = World._isPractice,
        };
        Finished?.Invoke(Result);
        return Result;
    }

    /// <summary>How the level stands: lost once the baby died, won once it is over otherwise, else left.</summary>
    public static RunOutcome OutcomeOf(LevelRunTap tap) =>
        tap.Baby.isDead ? RunOutcome.Lost : tap.World.isGameOver ? RunOutcome.Won : RunOutcome.Left;

    private void OnMove(string direction)
    {
        if (IsFinished || RecordedEvent.MoveOf(direction) is not { } command)
            return;
        // The baby takes its queue in its own update, which comes after this step's start and is skipped while paused.
        if (HasStepBegun && !HasBabyStepped && !World.isGamePaused)
            _events.Add(new RecordedEvent(Step, command));
        else
            _waiting.Add(command);
    }
}
