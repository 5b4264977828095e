namespace MilkRun.Desktop.Online;

/// <summary>How a sending of a run ended.</summary>
public enum SubmitOutcome
{
    /// <summary>The server proved and stored the time (or had stored this very sending before).</summary>
    Accepted,

    /// <summary>The server looked at it and will never take it: the replay does not prove the time, or it is malformed.</summary>
    Refused,

    /// <summary>Not answered for good (no network, server busy or stopping, database down): send it again later.</summary>
    TryLater,
}
