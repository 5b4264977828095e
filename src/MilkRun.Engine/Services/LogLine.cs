namespace MilkRun.Engine;

/// <summary>One line written to the log, kept for tests and the development viewer.</summary>
public readonly record struct LogLine(LogLevel Level, string Text);
