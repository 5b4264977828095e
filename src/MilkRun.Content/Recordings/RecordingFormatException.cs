namespace MilkRun.Content.Recordings;

/// <summary>A recording file that does not hold the format: cut off, damaged, of another version, or out of bounds.</summary>
public sealed class RecordingFormatException(string reason) : Exception(reason)
{
    /// <summary>Why, as a phrase that follows "the recording is refused: ".</summary>
    public string Reason { get; } = reason;
}
