namespace MilkRun.Game.Saves.SaveFormat;

/// <summary>A save file that does not hold a readable graph of the game's records.</summary>
public sealed class SaveFileDamagedException : Exception
{
    public SaveFileDamagedException(string reason, long offset = -1)
        : base(offset >= 0 ? reason + " (at byte " + offset + ")" : reason)
    {
        Reason = reason;
        Offset = offset;
    }

    /// <summary>What was wrong, without the position.</summary>
    public string Reason { get; }

    /// <summary>Where in the file the fault was found, or -1 when it concerns the file as a whole.</summary>
    public long Offset { get; }
}
