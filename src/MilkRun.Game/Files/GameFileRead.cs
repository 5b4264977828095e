namespace MilkRun.Game.Files;

/// <summary>One read of a game file: its bytes, or what stood in the way.</summary>
/// <param name="Path">The file as named by the caller.</param>
/// <param name="Outcome">What came of the read.</param>
/// <param name="Bytes">The contents; only for <see cref="ReadOutcome.Read"/>.</param>
/// <param name="Reason">Why there are no bytes, as a clause for a log line ("it is a named pipe"); empty when read or missing.</param>
/// <param name="IsNew">
/// False when the same trouble was already reported by an earlier read of this path in this run, so a caller that
/// looks again and again (the outbox, the profile) says it once.
/// </param>
public sealed record GameFileRead(string Path, ReadOutcome Outcome, byte[]? Bytes, string Reason, bool IsNew)
{
    /// <summary>Whether the file is left alone for the rest of the run (it can't be read, or it is no file).</summary>
    public bool IsKept => Outcome is ReadOutcome.Unreadable or ReadOutcome.NotAFile;
}
