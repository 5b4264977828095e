using System.Globalization;
using MilkRun.Content.Levels;
using MilkRun.Content.Recordings;

namespace MilkRun.Content.Recordings;

/// <summary>
/// What the verifier made of a recording: refused with a reason before or during the replay, or replayed to an
/// outcome and a level time, which either reproduce what the recording claims exactly or do not.
/// </summary>
public sealed record RecordingVerdict
{
    /// <summary>The recording as read; null when the file could not be read.</summary>
    public RunRecording? Recording { get; init; }

    /// <summary>The level it was replayed on; null when none was found for it.</summary>
    public LevelFile? Level { get; init; }

    /// <summary>Why the recording is refused; null when it was replayed to the end.</summary>
    public string? Refusal { get; init; }

    /// <summary>How the replay ended; null when refused.</summary>
    public RunOutcome? Outcome { get; init; }

    /// <summary>The level timer the replay ended with, seconds; null when refused.</summary>
    public float? LevelSeconds { get; init; }

    /// <summary>The level's state after the replay, for comparing runs; null when refused before it.</summary>
    public RunFinalState? FinalState { get; init; }

    /// <summary>Steps replayed: what the verification cost, whatever its verdict.</summary>
    public int StepsReplayed { get; init; }

    /// <summary>Replayed, and the outcome and the level time (bit for bit) are the ones the recording claims.</summary>
    public bool Verified => Refusal is null && Recording is { } r && Outcome == r.Outcome &&
        LevelSeconds is { } s && BitConverter.SingleToUInt32Bits(s) == BitConverter.SingleToUInt32Bits(r.LevelSeconds);

    /// <summary>A verified win: the time a board may take.</summary>
    public bool IsProvedWin => Verified && Outcome == RunOutcome.Won;

    /// <summary>One line: the outcome and time, whether they match the claim, or the refusal.</summary>
    public string Describe()
    {
        if (Refusal is not null)
            return "refused: " + Refusal;
        var r = Recording!;
        string replayed = $"{Words(Outcome!.Value)} in {Seconds(LevelSeconds!.Value)}";
        if (Verified)
            return replayed + ", matches the claimed time";
        return Outcome == r.Outcome
            ? $"{replayed}, does NOT match the claimed time {Seconds(r.LevelSeconds)}"
            : $"{replayed}, does NOT match the claim ({Words(r.Outcome)} in {Seconds(r.LevelSeconds)})";
    }

    public static RecordingVerdict Refused(string reason, RunRecording? recording = null, LevelFile? level = null) =>
        new() { Refusal = reason, Recording = recording, Level = level };

    /// <summary>"won", "lost", "left before the end".</summary>
    public static string Words(RunOutcome outcome) => outcome switch
    {
        RunOutcome.Won => "won",
        RunOutcome.Lost => "lost",
        _ => "left before the end",
    };

    /// <summary>A level time as the level's own scores are reported: hundredths, plus the exact float.</summary>
    public static string Seconds(float s) =>
        s.ToString("0.00", CultureInfo.InvariantCulture) + " s (" + s.ToString("R", CultureInfo.InvariantCulture) + ")";
}
