namespace MilkRun.Content.Solving;

/// <summary>How a headless run of a level ended.</summary>
public enum LevelOutcome
{
    /// <summary>Still going.</summary>
    Playing,

    /// <summary>The baby left through the exit.</summary>
    Won,

    /// <summary>The baby was eaten or burnt.</summary>
    Lost,

    /// <summary>The script ran out and the baby stood still without the level ending.</summary>
    Unfinished,

    /// <summary>The run was stopped at its time limit.</summary>
    TimedOut,
}
