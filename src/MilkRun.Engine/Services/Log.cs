using System.Numerics;

namespace MilkRun.Engine;

/// <summary>
/// The engine's log. Keeps every line in memory (tests read them back) and forwards each one to an
/// optional sink such as the console.
/// </summary>
public sealed class Log : ILog
{
    // Bounded so a long play session does not grow without limit; tests read far fewer lines.
    private const int MaxKeptLines = 100_000;

    private readonly List<LogLine> _lines = new();
    private readonly List<DebugSegment> _debugLines = new();

    /// <summary>Receives every line as it is written.</summary>
    public Action<LogLine>? Sink { get; set; }

    public IReadOnlyList<LogLine> Lines => _lines;

    /// <summary>Debug lines written since the last <see cref="ClearDebugLines"/>.</summary>
    public IReadOnlyList<DebugSegment> DebugLines => _debugLines;

    /// <summary>Whether debug lines are kept at all; off unless a viewer draws them.</summary>
    public bool KeepDebugLines { get; set; }

    public void Info(string text) => Write(LogLevel.Information, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void DebugLine(Vector3 from, Vector3 to, Color color)
    {
        if (KeepDebugLines)
            _debugLines.Add(new DebugSegment(from, to, color));
    }

    public void ClearDebugLines() => _debugLines.Clear();

    public void Clear() => _lines.Clear();

    /// <summary>The texts of the lines written at a level, in order.</summary>
    public IEnumerable<string> TextsAt(LogLevel level) => _lines.Where(l => l.Level == level).Select(l => l.Text);

    private void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text);
        if (_lines.Count >= MaxKeptLines)
            _lines.RemoveRange(0, MaxKeptLines / 10);
        _lines.Add(line);
        Sink?.Invoke(line);
    }
}
