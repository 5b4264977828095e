namespace MilkRun.Desktop.Tests;

/// <summary>
/// A file stream on a disk that can fill up: once <see cref="Full"/> is set, writing, flushing and closing all
/// throw "No space left on device", as a buffered stream holding bytes does. It can also hold a writer inside
/// <see cref="Write"/> until released, to play a disk that is slow.
/// </summary>
public sealed class FullDiskStream(string path) : Stream
{
    private readonly FileStream _file = new(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
    private readonly ManualResetEventSlim _open = new(true);

    public volatile bool Full;

    /// <summary>Writes and flushes tried once the disk was full; the first one fails, and no more should come.</summary>
    public int CallsWhileFull;

    public bool Closed { get; private set; }

    /// <summary>Set while a writer is held inside <see cref="Write"/>.</summary>
    public ManualResetEventSlim Waiting { get; } = new(false);

    public void Hold() => _open.Reset();

    public void Release() => _open.Set();

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => _file.Length;

    public override long Position
    {
        get => _file.Position;
        set => throw new NotSupportedException();
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        ObjectDisposedException.ThrowIf(Closed, this);
        if (!_open.IsSet)
        {
            Waiting.Set();
            _open.Wait();
        }
        ThrowIfFull();
        _file.Write(buffer);
    }

    public override void Flush()
    {
        ObjectDisposedException.ThrowIf(Closed, this);
        ThrowIfFull();
        _file.Flush();
    }

    protected override void Dispose(bool disposing)
    {
        if (Closed)
            return;
        Closed = true;
        _file.Dispose();
        base.Dispose(disposing);
        if (Full)
            throw new IOException("No space left on device");
    }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    private void ThrowIfFull()
    {
        if (!Full)
            return;
        Interlocked.Increment(ref CallsWhileFull);
        throw new IOException("No space left on device");
    }
}
