using System.Collections;
using System.Numerics;

namespace MilkRun.Engine;

/// <summary>
/// The engine's log. Keeps its latest lines in memory (tests and the crash report read them back) and forwards each
/// one to an optional sink such as the console.
/// </summary>
public sealed class Log : ILog
{
    /// <summary>
    /// Lines kept in memory: a ring that grows by doubling up to this many and is then written over oldest first, so a
    /// long session neither grows the log past it nor makes garbage per line. Tests and the crash report read far fewer.
    /// </summary>
    public const int KeptLines = 16_384;

    /// <summary>
    /// The ring's size at the first line. Small, so an engine that logs a few lines (a headless replay: a server makes
    /// thousands a second) makes no large-object array, each of which would cost a full collection soon after.
    /// </summary>
    public const int FirstKeptLines = 256;

    private LogLine[] _ring = [];
    private int _first, _count;
    private readonly List<DebugSegment> _debugLines = new();

    public Log() => Lines = new LineView(this);

    /// <summary>Receives every line as it is written.</summary>
    public Action<LogLine>? Sink { get; set; }

    /// <summary>The kept lines, oldest first.</summary>
    public IReadOnlyList<LogLine> Lines { get; }

    /// <summary>Lines written so far, including those the ring has let go.</summary>
    public long Written { get; private set; }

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

    public void Clear()
    {
        Array.Clear(_ring);
        _first = _count = 0;
    }

    /// <summary>The texts of the lines written at a level, in order.</summary>
    public IEnumerable<string> TextsAt(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Text);

    private void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text);
        if (_count == _ring.Length && _ring.Length < KeptLines)
            Grow();
        if (_count < _ring.Length)
            _ring[(_first + _count++) % _ring.Length] = line;
        else
        {
            _ring[_first] = line;
            _first = (_first + 1) % _ring.Length;
        }
        Written++;
        Sink?.Invoke(line);
    }

    /// <summary>A ring twice the size (at most <see cref="KeptLines"/>), its lines in order from the start.</summary>
    private void Grow()
    {
        var ring = new LogLine[Math.Clamp(_ring.Length * 2, FirstKeptLines, KeptLines)];
        for (int i = 0; i < _count; i++)
            ring[i] = _ring[(_first + i) % _ring.Length];
        _ring = ring;
        _first = 0;
    }

    private sealed class LineView(Log log) : IReadOnlyList<LogLine>
    {
        public int Count => log._count;

        public LogLine this[int index] =>
            (uint)index < (uint)log._count ? log._ring[(log._first + index) % log._ring.Length] : throw new ArgumentOutOfRangeException(nameof(index));

        public IEnumerator<LogLine> GetEnumerator()
        {
            for (int i = 0; i < log._count; i++)
                yield return this[i];
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
