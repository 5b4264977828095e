namespace MilkRun.Content.Recordings;

/// <summary>
/// One command of a recording and the step (from 0, the level's first) it acts in: a pause or a resume in the step
/// whose start applies it, a move in the step in which the baby first sees it.
/// </summary>
public readonly record struct RecordedEvent(int Step, RecordedCommand Command)
{
    /// <summary>The direction text of a move, or null for a pause or a resume.</summary>
    public string? Direction => Command switch
    {
        RecordedCommand.MoveUp => Game.Characters.MovingObject.MOVE_UP,
        RecordedCommand.MoveRight => Game.Characters.MovingObject.MOVE_RIGHT,
        RecordedCommand.MoveDown => Game.Characters.MovingObject.MOVE_DOWN,
        RecordedCommand.MoveLeft => Game.Characters.MovingObject.MOVE_LEFT,
        _ => null,
    };

    /// <summary>A pause or a resume: within a step it acts before any move.</summary>
    public bool IsPauseOrResume => Command is RecordedCommand.Pause or RecordedCommand.Resume;

    /// <summary>The move command of a direction text; null for any other text.</summary>
    public static RecordedCommand? MoveOf(string direction) => direction switch
    {
        Game.Characters.MovingObject.MOVE_UP => RecordedCommand.MoveUp,
        Game.Characters.MovingObject.MOVE_RIGHT => RecordedCommand.MoveRight,
        Game.Characters.MovingObject.MOVE_DOWN => RecordedCommand.MoveDown,
        Game.Characters.MovingObject.MOVE_LEFT => RecordedCommand.MoveLeft,
        _ => null,
    };

    public override string ToString() => $"{Command} at step {Step}";
}
