using System.Globalization;
using System.Text;
using MilkRun.Desktop.Logging;
using MilkRun.Engine;

namespace MilkRun.Benchmarks.Logging;

/// <summary>
/// The log file as it was written before it had a writer thread, kept here as the baseline of
/// <see cref="LogFileBenchmarks"/>: each line is formatted, encoded and written and flushed on the thread that
/// logs it. Its failure handling is left as it was too; the benchmark never fills the disk.
/// </summary>
public sealed class OldLogFile : IDisposable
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

    private readonly long _maxBytes;
    private readonly int _keptFiles;
    private readonly int _infoLinesPerSecond;
    private readonly Func<DateTime> _now;
    private readonly TextWriter _problems;
    private readonly object _gate = new();

    private Log? _log;
    private FileStream? _stream;
    private long _size;
    private long _second = long.MinValue;
    private int _infoThisSecond;
    private int _infoLeftOut;

    private OldLogFile(string path, long maxBytes, int keptFiles, int infoLinesPerSecond, Func<DateTime> now, TextWriter problems)
    {
        Path = path;
        _maxBytes = maxBytes;
        _keptFiles = keptFiles;
        _infoLinesPerSecond = infoLinesPerSecond;
        _now = now;
        _problems = problems;
    }

    /// <summary>The current log file's full path.</summary>
    public string Path { get; }

    /// <summary>Whether lines still reach the file (false after a write failed).</summary>
    public bool IsWriting => _stream is not null;

    /// <summary>
    /// Opens (or creates) the log file in the folder, writes a line marking the start of this run and the lines
    /// the log already holds, and adds itself to the log's sink so every later line follows.
    /// </summary>
    public static OldLogFile Start(string folder, Log log, long maxBytes = DefaultMaxBytes, int keptFiles = DefaultKeptFiles,
        int infoLinesPerSecond = DefaultInfoLinesPerSecond, Func<DateTime>? now = null, TextWriter? problems = null)
    {
        var file = new OldLogFile(System.IO.Path.Combine(folder, FileName), maxBytes, keptFiles, infoLinesPerSecond, now ?? (() => DateTime.Now), problems ?? Console.Error);
        file.Open();
        file.WriteText("----- " + LogFile.StartBanner() + " -----");
        foreach (var line in log.Lines)
            file.Write(line);
        file._log = log;
        log.Sink += file.Write;
        return file;
    }

    /// <summary>Appends one log line, rotating the file first when it is full.</summary>
    public void Write(LogLine line)
    {
        lock (_gate)
        {
            if (_stream is null)
                return;
            if (line.Level == LogLevel.Information && !TakeInfoBudget())
                return;
            string text = line.Text.Length <= MaxLineChars
                ? line.Text
                : line.Text[..MaxLineChars] + "... (" + (line.Text.Length - MaxLineChars) + " more characters)";
            WriteText(Level(line.Level) + ": " + text);
        }
    }

    public void Dispose()
    {
        if (_log is not null)
            _log.Sink -= Write;
        lock (_gate)
        {
            _stream?.Dispose();
            _stream = null;
        }
    }

    private static string Level(LogLevel level) => level switch
    {
        LogLevel.Error => "error",
        LogLevel.Warning => "warning",
        _ => "info",
    };

    private bool TakeInfoBudget()
    {
        long second = _now().Ticks / TimeSpan.TicksPerSecond;
        if (second != _second)
        {
            _second = second;
            _infoThisSecond = 0;
            if (_infoLeftOut > 0)
            {
                int leftOut = _infoLeftOut;
                _infoLeftOut = 0;
                WriteText("info: (" + leftOut + " more information lines in that second were left out of the file)");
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

    private void WriteText(string text)
    {
        if (_stream is null)
            return;
        var bytes = Encoding.UTF8.GetBytes(_now().ToString("yyyy-MM-dd HH:mm:ss.fff ", CultureInfo.InvariantCulture) + text + "\n");
        try
        {
            if (_size > 0 && _size + bytes.Length > _maxBytes)
            {
                Rotate();
                if (_stream is null)
                    return;
            }
            _stream.Write(bytes);
            _stream.Flush();
            _size += bytes.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(e);
        }
    }

    private void Open()
    {
        try
        {
            _stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            _size = _stream.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(e);
        }
    }

    /// <summary>Shifts the files one place older, dropping the oldest, and starts an empty current file.</summary>
    private void Rotate()
    {
        _stream!.Dispose();
        _stream = null;
        for (int n = _keptFiles; n >= 1; n--)
        {
            string from = n == 1 ? Path : Path + "." + (n - 1);
            if (File.Exists(from))
                File.Move(from, Path + "." + n, overwrite: true);
        }
        if (_keptFiles == 0)
            File.Delete(Path);
        Open();
    }

    private void Fail(Exception e)
    {
        _stream?.Dispose();
        _stream = null;
        try
        {
            _problems.WriteLine("warning: the log file " + Path + " cannot be written (" + e.Message.TrimEnd('.') + "); the log goes to the console only from now on.");
        }
        catch (IOException)
        {
            // nowhere left to say it
        }
    }
}
