namespace MilkRun.Content.Recordings;

/// <summary>
/// Records a level play as it happens: each frame's duration as the engine used it, each move as it reaches the
/// baby (wherever it came from: a key, a touch, a click, a held arrow) with the phase of the frame it arrived in,
/// and each pause and resume where the characters and the timer first see it. A steady frame costs a counter.
/// </summary>
public sealed class RunRecorder(byte[] levelHash, string sceneName, int seed) : LevelRunTap
{
    // Frame durations as runs of equal float bits, so a steady frame rate adds nothing.
    private readonly List<(uint bits, int count)> _runs = new();
    private readonly List<RecordedEvent> _events = new();
    private int _frames;
    private bool _pausedSeen;

    /// <summary>The finished recording, once the play has ended.</summary>
    public RunRecording? Result { get; private set; }

    /// <summary>Raised once, when the play ends, with its recording.</summary>
    public event Action<RunRecording>? Finished;

    public bool IsFinished => Result is not null;

    protected override void Attached() => Baby.moveQueued += OnMove;

    protected override void FrameBegins()
    {
        if (IsFinished)
            return;
        // The level ended during the last frame (the exit or a zombie is met in the physics step): that was the
        // play's last frame.
        if (World.isGameOver)
        {
            Finish();
            return;
        }
        uint bits = BitConverter.SingleToUInt32Bits(World.Time.deltaTime);
        if (_runs.Count > 0 && _runs[^1].bits == bits)
            _runs[^1] = (bits, _runs[^1].count + 1);
        else
            _runs.Add((bits, 1));
        _frames++;
        SamplePause(FramePhase.BeforeCharacters);
    }

    protected override void UpdatesDone()
    {
        if (!IsFinished)
            SamplePause(FramePhase.AfterCharacters);
    }

    /// <summary>Ends the recording now (the level is left, restarted or the game closes); its outcome is the level's state.</summary>
    public RunRecording Finish()
    {
        if (Result is { } done)
            return done;
        Baby.moveQueued -= OnMove;
        var frames = new float[_frames];
        int at = 0;
        foreach (var (bits, count) in _runs)
        {
            frames.AsSpan(at, count).Fill(BitConverter.UInt32BitsToSingle(bits));
            at += count;
        }
        Result = new RunRecording
        {
            GameVersion = RunRecording.CurrentGameVersion,
            LevelHash = levelHash,
            SceneName = sceneName,
            Seed = seed,
            FrameSeconds = frames,
            Events = _events.ToArray(),
            Outcome = OutcomeOf(this),
            LevelSeconds = World.timer,
        };
        Finished?.Invoke(Result);
        return Result;
    }

    /// <summary>How the level stands: lost once the baby died, won once it is over otherwise, else left.</summary>
    public static RunOutcome OutcomeOf(LevelRunTap tap) =>
        tap.Baby.isDead ? RunOutcome.Lost : tap.World.isGameOver ? RunOutcome.Won : RunOutcome.Left;

    private void SamplePause(FramePhase phase)
    {
        bool paused = World.isGamePaused;
        if (paused == _pausedSeen)
            return;
        _pausedSeen = paused;
        _events.Add(new RecordedEvent(Frame, phase, paused ? RecordedCommand.Pause : RecordedCommand.Resume));
    }

    private void OnMove(string direction)
    {
        if (IsFinished || Frame < 0 || RecordedEvent.MoveOf(direction) is not { } command)
            return;
        _events.Add(new RecordedEvent(Frame, Phase, command));
    }
}
