using System.Reflection;
using System.Runtime.InteropServices;
using MilkRun.Engine;

namespace MilkRun.Desktop.Logging;

/// <summary>
/// The log as a file in the data folder, for a player to send with a bug report: every line with its time and
/// level, appended across runs and rotated so it never takes more than a few megabytes. "milkrun.log" is the
/// newest; when it is full it becomes "milkrun.log.1", that one "milkrun.log.2", and the oldest is dropped.
/// </summary>
/// <remarks>
/// <para>The file is written by a thread of its own, so a log line costs the thread that logs it no file access
/// and, after the first lines, no allocation: <see cref="Write"/> takes the time, applies the per-second cap on
/// information lines (the touch dispatch writes several a frame while a button is held; warnings and errors
/// always pass) and puts the line in a bounded queue. When the queue is full the line is counted instead, and the
/// count is written when there is room again. The writer takes the queue every few hundredths of a second, or at
/// once when it is half full; <see cref="Flush"/>, <see cref="Dispose"/>, the end of the process and an error no
/// one catches wait for what is queued to reach the file.</para>
/// <para>Writing the log must never stop the game: a file that cannot be written (a full disk) is reported once
/// on standard error and the log carries on in memory and on the console. A file removed while the game runs
/// starts again once its folder is there again.</para>
/// </remarks>
public sealed class LogFile : IDisposable
{
    public const string FileName = "milkrun.log";

    /// <summary>The size at which the file is rotated.</summary>
    public const long DefaultMaxBytes = 1 << 20;

    /// <summary>How many rotated files are kept besides the current one.</summary>
    public const int DefaultKeptFiles = 2;

    /// <summary>Information lines written in one second of wall-clock time at most; the rest are counted.</summary>
    public const int DefaultInfoLinesPerSecond = 100;

    /// <summary>Longest line written, in characters; a longer one is cut, so no single line outgrows the bound.</summary>
    public const int MaxLineChars = 64 * 1024;

    /// <summary>Lines waiting for the writer at most; more than that in one go are counted, not kept.</summary>
    public const int DefaultQueueCapacity = 4096;

    // How long queued lines wait for the writer when nothing hurries it.
    private const int WriterWakeMilliseconds = 40;

    // How long the end of the process waits for the last lines: a disk that hangs must not hang the exit.
    private static readonly TimeSpan ExitFlushTimeout = TimeSpan.FromSeconds(2);

    private readonly int _infoLinesPerSecond;
    private readonly Func<DateTime> _now;
    private readonly TextWriter _problems;
    private readonly LogFileOutput _output;
    private readonly object _gate = new();

    // The queue: a ring written by the logging threads and emptied by the writer into _taken, under _gate.
    private readonly QueuedLogLine[] _queue;
    private readonly QueuedLogLine[] _taken;
    private int _head;
    private int _count;
    private long _queueFull;
    private long _queueFullTotal;

    private long _flushAsked;
    private long _flushDone;
    private bool _closing;
    private bool _stopped;
    private bool _writerDone;

    private long _second = long.MinValue;
    private int _infoThisSecond;
    private int _infoLeftOut;

    private Log? _log;
    private Thread? _writer;
    private EventHandler? _onExit;
    private UnhandledExceptionEventHandler? _onCrash;

    private LogFile(string path, long maxBytes, int keptFiles, int infoLinesPerSecond, int queueCapacity, Func<DateTime> now,
        TextWriter problems, Func<string, Stream> openFile)
    {
        Path = path;
        _infoLinesPerSecond = infoLinesPerSecond;
        _now = now;
        _problems = problems;
        _queue = new QueuedLogLine[Math.Max(2, queueCapacity)];
        _taken = new QueuedLogLine[_queue.Length + 1];
        _output = new LogFileOutput(path, maxBytes, keptFiles, openFile, problems);
    }

    /// <summary>The current log file's full path.</summary>
    public string Path { get; }

    /// <summary>Whether lines still reach the file (false after a write failed).</summary>
    public bool IsWriting => _output.IsWriting;

    /// <summary>Lines that found the queue full since the start, and so are not in the file (only counted there).</summary>
    public long LinesLeftOutByQueue
    {
        get
        {
            lock (_gate)
                return _queueFullTotal;
        }
    }

    /// <summary>
    /// Opens (or creates) the log file in the folder, writes a line marking the start of this run and the lines
    /// the log already holds, and adds itself to the log's sink so every later line follows.
    /// </summary>
    /// <param name="openFile">Opens the file for appending; for tests of a disk that fails.</param>
    public static LogFile Start(string folder, Log log, long maxBytes = DefaultMaxBytes, int keptFiles = DefaultKeptFiles,
        int infoLinesPerSecond = DefaultInfoLinesPerSecond, Func<DateTime>? now = null, TextWriter? problems = null,
        int queueCapacity = DefaultQueueCapacity, Func<string, Stream>? openFile = null)
    {
        var file = new LogFile(System.IO.Path.Combine(folder, FileName), maxBytes, keptFiles, infoLinesPerSecond, queueCapacity,
            now ?? (() => DateTime.Now), problems ?? Console.Error, openFile ?? LogFileOutput.OpenFile);
        file._output.Open();
        if (!file._output.IsWriting)
        {
            file._stopped = true;
            return file;
        }
        lock (file._gate)
            file.Enqueue(new QueuedLogLine(QueuedLogLine.Kinds.Banner, LogLevel.Information, "----- " + StartBanner() + " -----", file._now().Ticks, 0));
        foreach (var line in log.Lines)
            file.Write(line);
        file._writer = new Thread(file.RunWriter) { IsBackground = true, Name = "Milk Run log file" };
        file._writer.Start();
        file._log = log;
        log.Sink += file.Write;
        file._onExit = (_, _) => file.Flush(ExitFlushTimeout);
        file._onCrash = (_, _) => file.Flush(ExitFlushTimeout);
        AppDomain.CurrentDomain.ProcessExit += file._onExit;
        AppDomain.CurrentDomain.UnhandledException += file._onCrash;
        return file;
    }

    /// <summary>Queues one log line for the file. Never blocks on the file and never throws.</summary>
    public void Write(LogLine line)
    {
        long ticks = _now().Ticks;
        lock (_gate)
        {
            if (_stopped)
                return;
            if (line.Level == LogLevel.Information && !TakeInfoBudget(ticks))
                return;
            Enqueue(QueuedLogLine.Of(line, ticks));
        }
    }

    /// <summary>
    /// Waits until every line queued so far is in the file (or the file has stopped), at most the time given;
    /// false when that time ran out first.
    /// </summary>
    public bool Flush(TimeSpan timeout)
    {
        long deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (_gate)
        {
            if (_writer is null)
                return true;
            long asked = ++_flushAsked;
            Monitor.PulseAll(_gate);
            while (_flushDone < asked && !_writerDone)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0)
                    return false;
                Monitor.Wait(_gate, (int)Math.Min(left, int.MaxValue));
            }
            return true;
        }
    }

    /// <summary>Stops taking lines, writes what is queued (waiting a few seconds at most) and closes the file.</summary>
    public void Dispose()
    {
        if (_log is not null)
            _log.Sink -= Write;
        if (_onExit is not null)
            AppDomain.CurrentDomain.ProcessExit -= _onExit;
        if (_onCrash is not null)
            AppDomain.CurrentDomain.UnhandledException -= _onCrash;
        lock (_gate)
        {
            if (_closing)
                return;
            _closing = true;
            _stopped = true;
            Monitor.PulseAll(_gate);
        }
        // A writer stuck on a hung disk is left to end with the process; its file is not closed under it.
        if (_writer is null || _writer.Join(ExitFlushTimeout))
            _output.Close();
    }

    /// <summary>What the program and the machine are, for the first line of a run and for crash reports.</summary>
    public static string StartBanner() =>
        "Milk Run " + ProgramVersion() + " on " + RuntimeInformation.OSDescription + " (" + RuntimeInformation.OSArchitecture
        + "), " + RuntimeInformation.FrameworkDescription;

    public static string ProgramVersion() =>
        typeof(LogFile).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(LogFile).Assembly.GetName().Version?.ToString() ?? "?";

    internal static string Level(LogLevel level) => level switch
    {
        LogLevel.Error => "error",
        LogLevel.Warning => "warning",
        _ => "info",
    };

    private bool TakeInfoBudget(long ticks)
    {
        long second = ticks / TimeSpan.TicksPerSecond;
        if (second != _second)
        {
            _second = second;
            _infoThisSecond = 0;
            if (_infoLeftOut > 0)
            {
                Enqueue(new QueuedLogLine(QueuedLogLine.Kinds.InfoLeftOut, LogLevel.Information, null, ticks, _infoLeftOut));
                _infoLeftOut = 0;
            }
        }
        if (_infoThisSecond >= _infoLinesPerSecond)
        {
            _infoLeftOut++;
            return false;
        }
        _infoThisSecond++;
        return true;
    }

    /// <summary>Puts an entry in the queue, or counts it when the queue is full. Called under the gate.</summary>
    private void Enqueue(in QueuedLogLine entry)
    {
        // A count of lines left out goes in before the next line that finds room, so it keeps its place.
        int needed = _queueFull > 0 ? 2 : 1;
        if (_count + needed > _queue.Length)
        {
            _queueFull++;
            _queueFullTotal++;
            Monitor.PulseAll(_gate);
            return;
        }
        if (_queueFull > 0)
        {
            Put(new QueuedLogLine(QueuedLogLine.Kinds.QueueFull, LogLevel.Warning, null, entry.Ticks, _queueFull));
            _queueFull = 0;
        }
        Put(entry);
        // Only a queue filling up hurries the writer: waking it for every line would cost the logging thread a
        // call into the system each time.
        if (_count == _queue.Length / 2)
            Monitor.PulseAll(_gate);
    }

    private void Put(in QueuedLogLine entry)
    {
        _queue[(_head + _count) % _queue.Length] = entry;
        _count++;
    }

    /// <summary>Moves the queue into <see cref="_taken"/>, with the count of lines left out last. Called under the gate.</summary>
    private int TakeAll()
    {
        int n = 0;
        for (; n < _count; n++)
            _taken[n] = _queue[(_head + n) % _queue.Length];
        Array.Clear(_queue);
        _head = 0;
        _count = 0;
        if (_queueFull > 0)
        {
            _taken[n++] = new QueuedLogLine(QueuedLogLine.Kinds.QueueFull, LogLevel.Warning, null, n > 0 ? _taken[n - 1].Ticks : _now().Ticks, _queueFull);
            _queueFull = 0;
        }
        return n;
    }

    private void RunWriter()
    {
        try
        {
            WriteUntilClosed();
        }
        catch (Exception e)
        {
            // The output catches every failure of the file itself; this is the last guard for the process.
            _problems.WriteLine("warning: the log file writer stopped (" + e.Message.TrimEnd('.') + "); the log goes to the console only from now on.");
        }
        finally
        {
            lock (_gate)
            {
                _stopped = true;
                _writerDone = true;
                Monitor.PulseAll(_gate);
            }
        }
    }

    private void WriteUntilClosed()
    {
        while (true)
        {
            int taken;
            bool closing;
            long flushAsked;
            lock (_gate)
            {
                if (_count == 0 && _queueFull == 0 && !_closing && _flushDone == _flushAsked)
                    Monitor.Wait(_gate, WriterWakeMilliseconds);
                taken = TakeAll();
                closing = _closing;
                flushAsked = _flushAsked;
            }
            _output.Write(_taken.AsSpan(0, taken));
            Array.Clear(_taken, 0, taken); // the texts are not held on to
            lock (_gate)
            {
                _flushDone = flushAsked;
                Monitor.PulseAll(_gate);
                if (!_output.IsWriting)
                {
                    Array.Clear(_queue);
                    _count = 0;
                    _queueFull = 0;
                    return;
                }
                if (closing && _count == 0 && _queueFull == 0)
                    return;
            }
        }
    }
}
