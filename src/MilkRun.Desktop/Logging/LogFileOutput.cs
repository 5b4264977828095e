using System.Globalization;
using System.Text;
using MilkRun.Engine;

namespace MilkRun.Desktop.Logging;

/// <summary>
/// The file end of <see cref="LogFile"/>, used by its writer thread only (and by its start, before that thread
/// runs): turns queued lines into text, rotates the file, follows a file that was removed, and stops for good
/// at the first write that fails.
/// </summary>
/// <remarks>
/// The stream is unbuffered: the lines of a batch are gathered here and go out in one write, so a failed write
/// leaves nothing behind in the stream that closing it would try to write again.
/// </remarks>
internal sealed class LogFileOutput
{
    // Bytes gathered before they go out, besides room for one line of the longest kind.
    private const int BatchBytes = 64 * 1024;

    private static readonly int MaxLineBytes = Encoding.UTF8.GetMaxByteCount(LogFile.MaxLineChars) + 256;

    private readonly string _path;
    private readonly string _folder;
    private readonly long _maxBytes;
    private readonly int _keptFiles;
    private readonly Func<string, Stream> _open;
    private readonly TextWriter _problems;
    private readonly byte[] _batch = new byte[BatchBytes];
    private readonly byte[] _line = new byte[MaxLineBytes];

    private Stream? _stream;
    private long _size;
    private int _used;
    private bool _failed;
    private long _linesWhileGone;

    public LogFileOutput(string path, long maxBytes, int keptFiles, Func<string, Stream> open, TextWriter problems)
    {
        _path = path;
        _folder = Path.GetDirectoryName(path) ?? ".";
        _maxBytes = maxBytes;
        _keptFiles = keptFiles;
        _open = open;
        _problems = problems;
    }

    /// <summary>False once a write has failed: the file then gets nothing more in this run.</summary>
    public bool IsWriting => !_failed;

    /// <summary>The stream the log file is written through; appends, and holds no bytes of its own.</summary>
    public static Stream OpenFile(string path) =>
        new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);

    /// <summary>Opens the file; a failure stops the output and is reported.</summary>
    public void Open()
    {
        try
        {
            OpenStream();
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    /// <summary>Writes the lines to the file, all in one write where they fit. Never throws.</summary>
    public void Write(ReadOnlySpan<QueuedLogLine> lines)
    {
        if (_failed || lines.IsEmpty)
            return;
        try
        {
            if (!FileIsThere(lines[0].Ticks))
            {
                _linesWhileGone += lines.Length;
                return;
            }
            foreach (var line in lines)
                Append(line);
            Emit();
        }
        catch (Exception e)
        {
            // Anything at all: the writer thread must outlive its file, or its error would end the program.
            Fail(e);
        }
    }

    /// <summary>Closes the file; what was written stays written.</summary>
    public void Close() => CloseQuietly();

    /// <summary>
    /// Whether the file can take lines. One removed while the game ran (a cleaner tool, a synced folder) is
    /// started again in its folder once the folder is there again; until then the lines are counted.
    /// </summary>
    private bool FileIsThere(long ticks)
    {
        if (_stream is not null && File.Exists(_path))
            return true;
        if (_stream is not null)
        {
            CloseQuietly();
            _linesWhileGone = 0;
        }
        if (!Directory.Exists(_folder))
            return false;
        OpenStream();
        int length = 0;
        PutTime(_line, ref length, ticks);
        Put(_line, ref length, "warning: the log file was removed while the game ran and starts again here"u8);
        if (_linesWhileGone > 0)
        {
            Put(_line, ref length, "; "u8);
            Put(_line, ref length, _linesWhileGone);
            Put(_line, ref length, " lines logged while its folder was gone are not in it"u8);
        }
        Put(_line, ref length, "\n"u8);
        _linesWhileGone = 0;
        Add(length);
        return true;
    }

    private void Append(in QueuedLogLine line)
    {
        int length = 0;
        PutTime(_line, ref length, line.Ticks);
        switch (line.Kind)
        {
            case QueuedLogLine.Kinds.Banner:
                Put(_line, ref length, line.Text.AsSpan());
                break;
            case QueuedLogLine.Kinds.InfoLeftOut:
                Put(_line, ref length, "info: ("u8);
                Put(_line, ref length, line.Count);
                Put(_line, ref length, " more information lines in that second were left out of the file)"u8);
                break;
            case QueuedLogLine.Kinds.QueueFull:
                Put(_line, ref length, "warning: ("u8);
                Put(_line, ref length, line.Count);
                Put(_line, ref length, " lines were left out of the file: they came faster than it could be written)"u8);
                break;
            default:
                Put(_line, ref length, LevelBytes(line.Level));
                Put(_line, ref length, ": "u8);
                var text = line.Text.AsSpan();
                if (text.Length <= LogFile.MaxLineChars)
                {
                    Put(_line, ref length, text);
                }
                else
                {
                    Put(_line, ref length, text[..LogFile.MaxLineChars]);
                    Put(_line, ref length, "... ("u8);
                    Put(_line, ref length, text.Length - LogFile.MaxLineChars);
                    Put(_line, ref length, " more characters)"u8);
                }
                break;
        }
        Put(_line, ref length, "\n"u8);
        Add(length);
    }

    /// <summary>Adds the line in <see cref="_line"/> to the batch, rotating first when it would overfill the file.</summary>
    private void Add(int length)
    {
        if (_size + _used > 0 && _size + _used + length > _maxBytes)
        {
            Emit();
            Rotate();
        }
        if (_used + length > _batch.Length)
            Emit();
        if (length > _batch.Length)
        {
            WriteOut(_line.AsSpan(0, length));
            return;
        }
        _line.AsSpan(0, length).CopyTo(_batch.AsSpan(_used));
        _used += length;
    }

    private void Emit()
    {
        if (_used == 0)
            return;
        int used = _used;
        _used = 0;
        WriteOut(_batch.AsSpan(0, used));
    }

    private void WriteOut(ReadOnlySpan<byte> bytes)
    {
        _stream!.Write(bytes);
        _stream.Flush();
        _size += bytes.Length;
    }

    /// <summary>Shifts the files one place older, dropping the oldest, and starts an empty current file.</summary>
    private void Rotate()
    {
        CloseQuietly();
        for (int n = _keptFiles; n >= 1; n--)
        {
            string from = n == 1 ? _path : _path + "." + (n - 1);
            if (File.Exists(from))
                File.Move(from, _path + "." + n, overwrite: true);
        }
        if (_keptFiles == 0)
            File.Delete(_path);
        OpenStream();
    }

    private void OpenStream()
    {
        _stream = _open(_path);
        _size = _stream.Length;
    }

    private void Fail(Exception e)
    {
        CloseQuietly();
        _used = 0;
        if (_failed)
            return;
        _failed = true;
        try
        {
            _problems.WriteLine("warning: the log file " + _path + " cannot be written (" + e.Message.TrimEnd('.') + "); the log goes to the console only from now on.");
        }
        catch (Exception)
        {
            // nowhere left to say it
        }
    }

    private void CloseQuietly()
    {
        var stream = _stream;
        _stream = null;
        try
        {
            stream?.Dispose();
        }
        catch (Exception)
        {
            // a stream that failed once may fail again on closing; it is not used again either way
        }
    }

    private static ReadOnlySpan<byte> LevelBytes(LogLevel level) => level switch
    {
        LogLevel.Error => "error"u8,
        LogLevel.Warning => "warning"u8,
        _ => "info"u8,
    };

    private static void Put(byte[] into, ref int at, ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(into.AsSpan(at));
        at += bytes.Length;
    }

    private static void Put(byte[] into, ref int at, ReadOnlySpan<char> text) =>
        at += Encoding.UTF8.GetBytes(text, into.AsSpan(at));

    private static void Put(byte[] into, ref int at, long number)
    {
        number.TryFormat(into.AsSpan(at), out int written, default, CultureInfo.InvariantCulture);
        at += written;
    }

    /// <summary>The time a line was logged, as every line of the file begins.</summary>
    private static void PutTime(byte[] into, ref int at, long ticks)
    {
        new DateTime(ticks).TryFormat(into.AsSpan(at), out int written, "yyyy-MM-dd HH:mm:ss.fff ", CultureInfo.InvariantCulture);
        at += written;
    }
}
