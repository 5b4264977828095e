using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace MilkRun.Content.Recordings;

/// <summary>
/// The recording file: "MRUN", the format version, then the recording, then the first eight bytes of the SHA-256
/// of everything before them. Numbers are little-endian; counts are unsigned LEB128. Frame durations are stored
/// as runs of equal values (a steady frame rate costs a few bytes in all), each value as its float's bits, so a
/// replay sees exactly the durations the engine used.
/// </summary>
/// <remarks>
/// After the version: game version (a byte of length, UTF-8), level hash (32 bytes), scene name (a byte of length,
/// UTF-8), seed (int32), outcome (byte), claimed level time (float32 bits), frame count, the count of duration runs
/// and each run (length, float32 bits), the event count and each event (frames after the previous event's, then a
/// byte: command in the low four bits, phase in the high four).
/// </remarks>
public static class RecordingCodec
{
    public static ReadOnlySpan<byte> Magic => "MRUN"u8;

    /// <summary>Bytes of the checksum at the end of the file.</summary>
    public const int CHECKSUM_BYTES = 8;

    /// <summary>The largest file read: more than the longest run allowed needs.</summary>
    public const int MAX_FILE_BYTES = 16 * 1024 * 1024;

    private const int MaxTextBytes = 128;
    private const int HeaderBytes = 4 + 2;

    public static byte[] Encode(RunRecording r)
    {
        if (r.LevelHash.Length != RunRecording.HASH_BYTES)
            throw new ArgumentException("A level hash is 32 bytes.", nameof(r));
        var w = new Writer(64 + r.FrameCount / 8 + r.Events.Count * 2);
        w.Bytes(Magic);
        w.UInt16(RunRecording.FORMAT_VERSION);
        w.Text(r.GameVersion);
        w.Bytes(r.LevelHash);
        w.Text(r.SceneName);
        w.Int32(r.Seed);
        w.Byte((byte)r.Outcome);
        w.UInt32(BitConverter.SingleToUInt32Bits(r.LevelSeconds));
        var frames = r.FrameSeconds;
        w.VarUInt((uint)frames.Length);
        int runs = 0;
        for (int i = 0; i < frames.Length; i++)
            if (i == 0 || Bits(frames[i]) != Bits(frames[i - 1]))
                runs++;
        w.VarUInt((uint)runs);
        for (int i = 0; i < frames.Length;)
        {
            uint bits = Bits(frames[i]);
            int j = i + 1;
            while (j < frames.Length && Bits(frames[j]) == bits)
                j++;
            w.VarUInt((uint)(j - i));
            w.UInt32(bits);
            i = j;
        }
        w.VarUInt((uint)r.Events.Count);
        int previous = 0;
        foreach (var e in r.Events)
        {
            if (e.Frame < previous)
                throw new ArgumentException("Events are stored in frame order.", nameof(r));
            w.VarUInt((uint)(e.Frame - previous));
            w.Byte((byte)((byte)e.Command | ((byte)e.Phase << 4)));
            previous = e.Frame;
        }
        w.Checksum();
        return w.ToArray();
    }

    /// <summary>Reads a recording file.</summary>
    /// <exception cref="RecordingFormatException">The bytes do not hold a recording this build reads, with the reason.</exception>
    public static RunRecording Decode(ReadOnlySpan<byte> file)
    {
        if (file.Length > MAX_FILE_BYTES)
            throw new RecordingFormatException($"the file is {file.Length} bytes, more than the {MAX_FILE_BYTES} a recording may have");
        if (file.Length < Magic.Length || !file[..Magic.Length].SequenceEqual(Magic))
            throw new RecordingFormatException("it is not a Milk Run recording (the file does not start with \"MRUN\")");
        if (file.Length < HeaderBytes + CHECKSUM_BYTES)
            throw new RecordingFormatException("the file is cut off");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(file[4..]);
        if (version != RunRecording.FORMAT_VERSION)
            throw new RecordingFormatException($"it is in recording format version {version}; this game reads version {RunRecording.FORMAT_VERSION}");
        var body = file[..^CHECKSUM_BYTES];
        Span<byte> sum = stackalloc byte[32];
        SHA256.HashData(body, sum);
        if (!sum[..CHECKSUM_BYTES].SequenceEqual(file[^CHECKSUM_BYTES..]))
            throw new RecordingFormatException("its checksum does not match: the file is damaged or cut off");

        var r = new Reader(body, HeaderBytes);
        string gameVersion = r.Text("game version");
        byte[] hash = r.Bytes(RunRecording.HASH_BYTES, "level hash").ToArray();
        string scene = r.Text("scene name");
        int seed = r.Int32("seed");
        byte outcome = r.Byte("outcome");
        if (!Enum.IsDefined((RunOutcome)outcome))
            throw new RecordingFormatException($"its outcome {outcome} is none this game knows");
        float levelSeconds = BitConverter.UInt32BitsToSingle(r.UInt32("level time"));

        uint frameCount = r.VarUInt("frame count");
        if (frameCount > RunRecording.MAX_FRAMES)
            throw new RecordingFormatException($"it has {frameCount} frames, more than the {RunRecording.MAX_FRAMES} a run may have");
        uint runs = r.VarUInt("duration runs");
        if (runs > frameCount)
            throw new RecordingFormatException("it has more runs of frame durations than frames");
        var frames = new float[frameCount];
        int at = 0;
        for (uint i = 0; i < runs; i++)
        {
            uint length = r.VarUInt("run length");
            float seconds = BitConverter.UInt32BitsToSingle(r.UInt32("frame duration"));
            if (length == 0 || length > frameCount - at)
                throw new RecordingFormatException("its runs of frame durations do not add up to its frame count");
            frames.AsSpan(at, (int)length).Fill(seconds);
            at += (int)length;
        }
        if (at != frameCount)
            throw new RecordingFormatException("its runs of frame durations do not add up to its frame count");

        uint eventCount = r.VarUInt("event count");
        if (eventCount > RunRecording.MAX_EVENTS)
            throw new RecordingFormatException($"it has {eventCount} commands, more than a run may have");
        var events = new List<RecordedEvent>((int)Math.Min(eventCount, 4096));
        long frame = 0;
        for (uint i = 0; i < eventCount; i++)
        {
            frame += r.VarUInt("event frame");
            byte packed = r.Byte("event");
            var command = (RecordedCommand)(packed & 0x0F);
            var phase = (FramePhase)(packed >> 4);
            if (!Enum.IsDefined(command) || !Enum.IsDefined(phase))
                throw new RecordingFormatException($"command {i} ({packed:X2}) is none this game knows");
            if (frame >= frameCount)
                throw new RecordingFormatException($"command {i} is in frame {frame}, after the last frame ({frameCount - 1})");
            if (events.Count > 0 && events[^1].Frame == frame && events[^1].Phase > phase)
                throw new RecordingFormatException($"command {i} is out of order within frame {frame}");
            events.Add(new RecordedEvent((int)frame, phase, command));
        }
        if (!r.AtEnd)
            throw new RecordingFormatException("it has bytes after its last command");
        return new RunRecording
        {
            GameVersion = gameVersion, LevelHash = hash, SceneName = scene, Seed = seed, Outcome = (RunOutcome)outcome,
            LevelSeconds = levelSeconds, FrameSeconds = frames, Events = events,
        };
    }

    private static uint Bits(float f) => BitConverter.SingleToUInt32Bits(f);

    private sealed class Writer(int capacity)
    {
        private byte[] _buffer = new byte[Math.Max(64, capacity)];
        private int _length;

        public void Byte(byte b)
        {
            Ensure(1);
            _buffer[_length++] = b;
        }

        public void Bytes(ReadOnlySpan<byte> bytes)
        {
            Ensure(bytes.Length);
            bytes.CopyTo(_buffer.AsSpan(_length));
            _length += bytes.Length;
        }

        public void UInt16(ushort v)
        {
            Ensure(2);
            BinaryPrimitives.WriteUInt16LittleEndian(_buffer.AsSpan(_length), v);
            _length += 2;
        }

        public void UInt32(uint v)
        {
            Ensure(4);
            BinaryPrimitives.WriteUInt32LittleEndian(_buffer.AsSpan(_length), v);
            _length += 4;
        }

        public void Int32(int v) => UInt32(unchecked((uint)v));

        public void VarUInt(uint v)
        {
            while (v >= 0x80)
            {
                Byte((byte)(v | 0x80));
                v >>= 7;
            }
            Byte((byte)v);
        }

        public void Text(string text)
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            if (bytes.Length > MaxTextBytes)
                throw new ArgumentException($"\"{text}\" is longer than {MaxTextBytes} bytes.", nameof(text));
            Byte((byte)bytes.Length);
            Bytes(bytes);
        }

        public void Checksum()
        {
            Span<byte> sum = stackalloc byte[32];
            SHA256.HashData(_buffer.AsSpan(0, _length), sum);
            Bytes(sum[..CHECKSUM_BYTES]);
        }

        public byte[] ToArray() => _buffer.AsSpan(0, _length).ToArray();

        private void Ensure(int more)
        {
            if (_length + more > _buffer.Length)
                Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + more));
        }
    }

    private ref struct Reader(ReadOnlySpan<byte> data, int start)
    {
        private readonly ReadOnlySpan<byte> _data = data;
        private int _at = start;

        public readonly bool AtEnd => _at == _data.Length;

        public ReadOnlySpan<byte> Bytes(int count, string what)
        {
            if (count < 0 || _data.Length - _at < count)
                throw new RecordingFormatException($"it ends inside its {what}");
            var s = _data.Slice(_at, count);
            _at += count;
            return s;
        }

        public byte Byte(string what) => Bytes(1, what)[0];

        public uint UInt32(string what) => BinaryPrimitives.ReadUInt32LittleEndian(Bytes(4, what));

        public int Int32(string what) => unchecked((int)UInt32(what));

        public uint VarUInt(string what)
        {
            uint v = 0;
            for (int shift = 0; shift < 35; shift += 7)
            {
                byte b = Byte(what);
                if (shift == 28 && b > 0x0F)
                    throw new RecordingFormatException($"its {what} is too large");
                v |= (uint)(b & 0x7F) << shift;
                if ((b & 0x80) == 0)
                    return v;
            }
            throw new RecordingFormatException($"its {what} is too large");
        }

        public string Text(string what)
        {
            int length = Byte(what);
            if (length > MaxTextBytes)
                throw new RecordingFormatException($"its {what} is longer than {MaxTextBytes} bytes");
            try
            {
                return new UTF8Encoding(false, true).GetString(Bytes(length, what));
            }
            catch (DecoderFallbackException)
            {
                throw new RecordingFormatException($"its {what} is not UTF-8 text");
            }
        }
    }
}
