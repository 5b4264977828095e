namespace MilkRun.Content.Recordings;

/// <summary>How a recorded level play ended. The numbers are stored in recording files.</summary>
public enum RunOutcome : byte
{
    /// <summary>The baby left through the exit.</summary>
    Won = 1,

    /// <summary>The baby was eaten or burnt.</summary>
    Lost = 2,

    /// <summary>The player restarted or left the level (or closed the game) before it was over.</summary>
    Left = 3,
}
