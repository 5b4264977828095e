namespace MilkRun.Game.Files;

/// <summary>What came of reading a game file.</summary>
public enum ReadOutcome
{
    /// <summary>The bytes are there.</summary>
    Read,

    /// <summary>Nothing of that name (a link to nothing counts as nothing).</summary>
    Missing,

    /// <summary>A regular file larger than the reader takes; not read further.</summary>
    TooLarge,

    /// <summary>A named pipe, device, socket or folder: never opened for its contents.</summary>
    NotAFile,

    /// <summary>There, but the system would not let it be read (permission, another owner, a disk fault).</summary>
    Unreadable,
}
