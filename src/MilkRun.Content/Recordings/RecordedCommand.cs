namespace MilkRun.Content.Recordings;

/// <summary>What reached the game in a recorded step. The numbers are stored in recording files.</summary>
public enum RecordedCommand : byte
{
    MoveUp = 1,
    MoveRight = 2,
    MoveDown = 3,
    MoveLeft = 4,

    /// <summary>The level was paused (its menu opened).</summary>
    Pause = 5,

    /// <summary>The level went on (its menu closed).</summary>
    Resume = 6,
}
