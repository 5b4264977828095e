namespace MilkRun.Content.Recordings;

/// <summary>One command of a recording: the frame (from 0, the level's first) and the phase it took effect in.</summary>
public readonly record struct RecordedEvent(int Frame, FramePhase Phase, RecordedCommand Command)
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

    /// <summary>The move command of a direction text; null for any other text.</summary>
    public static RecordedCommand? MoveOf(string direction) => direction switch
    {
        Game.Characters.MovingObject.MOVE_UP => RecordedCommand.MoveUp,
        Game.Characters.MovingObject.MOVE_RIGHT => RecordedCommand.MoveRight,
        Game.Characters.MovingObject.MOVE_DOWN => RecordedCommand.MoveDown,
        Game.Characters.MovingObject.MOVE_LEFT => RecordedCommand.MoveLeft,
        _ => null,
    };

    public override string ToString() => $"{Command} at frame {Frame} ({Phase})";
}
