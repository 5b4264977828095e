namespace MilkRun.Content.Recordings;

/// <summary>A recording file that does not hold the format: cut off, damaged, of another version, or out of bounds.</summary>
public sealed class RecordingFormatException(string reason, bool isEarlierFormat = false) : Exception(reason)
{
    /// <summary>Why, as a phrase that follows "the recording is refused: ".</summary>
    public string Reason { get; } = reason;

    /// <summary>
    /// An intact file of an earlier format this game no longer plays: nothing to set aside as damaged, only a run
    /// that cannot be raced or proved any more.
    /// </summary>
    public bool IsEarlierFormat { get; } = isEarlierFormat;
}
