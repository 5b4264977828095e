using MilkRun.Engine;

namespace MilkRun.Desktop.Logging;

/// <summary>
/// One entry of the log file's queue, made on the thread that logged it and turned into text on the writer's:
/// a log line with the time it was logged, the run's first line, or a count of lines left out.
/// </summary>
internal readonly record struct QueuedLogLine(QueuedLogLine.Kinds Kind, LogLevel Level, string? Text, long Ticks, long Count)
{
    public enum Kinds
    {
        /// <summary>A line of the log at its level.</summary>
        Line,

        /// <summary>The line that marks the start of a run, written as it stands.</summary>
        Banner,

        /// <summary>Information lines over the per-second cap, counted when the next second begins.</summary>
        InfoLeftOut,

        /// <summary>Lines that found the queue full, counted when there was room again.</summary>
        QueueFull,
    }

    public static QueuedLogLine Of(LogLine line, long ticks) => new(Kinds.Line, line.Level, line.Text, ticks, 0);
}
