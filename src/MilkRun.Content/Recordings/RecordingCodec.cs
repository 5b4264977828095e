/*
 * Turns a RunRecording into the bytes of a recording file and back. Encode checks the recording,
 * passes its fields in a fixed order to Writer, which appends them to a growing buffer, and closes
 * with a checksum over them. Decode tests size, magic, version and checksum before Reader walks
 * the body in the same order, checking values as they come. The two sides mirror each other, so a
 * field moved, added or resized in one must change in the other. Encode reports a recording it
 * cannot store as ArgumentException; Decode reports bad bytes as RecordingFormatException with a
 * reason to show.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace MilkRun.Content.Recordings;

/// <summary>
/// The recording file: "MRUN", the format version, then the recording, then the first eight bytes of the SHA-256
/// of everything before them. Numbers are little-endian; counts are unsigned LEB128. A play is its step count and
/// its commands, so a recording costs a few bytes a command whatever the display's frame rate was.
/// </summary>
/// <remarks>
/// After the version: game version (a byte of length, UTF-8), level hash (32 bytes), scene name (a byte of length,
/// UTF-8), seed (int32), outcome (byte), flags (byte: 1 a practice play), claimed level time (float32 bits), step
/// count, the event count and each event (steps after the previous event's, then the command's byte).
/// </remarks>
public static class RecordingCodec
{
    public static ReadOnlySpan<byte> Magic => "MRUN"u8;

    /// <summary>Bytes of the checksum at the end of the file.</summary>
    public const int CHECKSUM_BYTES = 8;

    /// <summary>The largest file read: more than the longest run allowed needs.</summary>
    public const int MAX_FILE_BYTES = 16 * 1024 * 1024;

    /// <summary>The words a recording of an earlier format is refused with, wherever the game reads one.</summary>
    public const string EARLIER_VERSION_TEXT = "made by an earlier version of the game";

    /// <summary>
    /// Counts UTF-8 bytes, not characters, and has to stay within 255 because a text's length is
    /// stored in a single byte.
    /// </summary>
    private const int MaxTextBytes = 128;

    /// <summary>The flag bits a recording may carry.</summary>
    private const byte PracticeFlag = 1;
    /// <summary>
    /// The magic's four bytes and the version's two; Decode starts its Reader just past them.
    /// </summary>
    private const int HeaderBytes = 4 + 2;

    public static byte[] Encode(RunRecording r)
    {
        if (r.LevelHash.Length != RunRecording.HASH_BYTES)
            throw new ArgumentException("A level hash is 32 bytes.", nameof(r));
        if (r.StepCount < 0)
            throw new ArgumentException("A step count is never negative.", nameof(r));
        // Only a first guess at the size: an event less than 128 steps after the one before it
        // takes two bytes. The buffer grows if more is needed.
        var w = new Writer(64 + r.Events.Count * 2);
        w.Bytes(Magic);
        w.UInt16(RunRecording.FORMAT_VERSION);
        w.Text(r.GameVersion);
        w.Bytes(r.LevelHash);
        w.Text(r.SceneName);
        w.Int32(r.Seed);
        w.Byte((byte)r.Outcome);
        w.Byte(r.Practice ? PracticeFlag : (byte)0);
        // The bits are stored rather than a rounded time, because RecordingVerdict compares the
        // claimed time with the replayed one bit for bit.
        w.UInt32(BitConverter.SingleToUInt32Bits(r.LevelSeconds));
        w.VarUInt((uint)r.StepCount);
        w.VarUInt((uint)r.Events.Count);
        // Events are stored as gaps: steps 3, 3 and 200 become 3, 0 and 197.
        int previous = 0;
        foreach (var e in r.Events)
        {
            // A step going backwards would turn into a huge unsigned gap. Equal steps pass, and as
            // previous starts at 0 a negative first step is refused as well.
            if (e.Step < previous)
                throw new ArgumentException("Events are stored in step order.", nameof(r));
            w.VarUInt((uint)(e.Step - previous));
            w.Byte((byte)e.Command);
            previous = e.Step;
        }
        // Has to come after the last field, since it hashes whatever has been written so far.
        w.Checksum();
        return w.ToArray();
    }

    /// <summary>Reads a recording file.</summary>
    /// <exception cref="RecordingFormatException">The bytes do not hold a recording this build reads, with the reason.</exception>
    public static RunRecording Decode(ReadOnlySpan<byte> file)
    {
        // Comes first, so that the hashing below has a bounded amount of work.
        if (file.Length > MAX_FILE_BYTES)
            throw new RecordingFormatException($"the file is {file.Length} bytes, more than the {MAX_FILE_BYTES} a recording may have");
        if (file.Length < Magic.Length || !file[..Magic.Length].SequenceEqual(Magic))
            throw new RecordingFormatException("it is not a Milk Run recording (the file does not start with \"MRUN\")");
        // From here on there are at least 14 bytes, so reading the version and slicing off the
        // checksum stay in range.
        if (file.Length < HeaderBytes + CHECKSUM_BYTES)
            throw new RecordingFormatException("the file is cut off");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(file[4..]);
        // The version is judged before the checksum and the fields, so an earlier format gets its
        // own flagged refusal; RecordingStore leaves such a file in place instead of setting it
        // aside as damaged.
        if (version < RunRecording.FORMAT_VERSION)
            throw new RecordingFormatException($"it was {EARLIER_VERSION_TEXT} (recording format {version}) and can no longer be played; this game plays format {RunRecording.FORMAT_VERSION}", isEarlierFormat: true);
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
        byte flags = r.Byte("flags");
        // Any bit but the lowest is refused, so flags of 2 or 3 fail instead of being silently
        // dropped.
        if ((flags & ~PracticeFlag) != 0)
            throw new RecordingFormatException($"its flags {flags:X2} hold bits this game does not know");
        float levelSeconds = BitConverter.UInt32BitsToSingle(r.UInt32("level time"));

        uint stepCount = r.VarUInt("step count");
        if (stepCount > RunRecording.MAX_STEPS)
            throw new RecordingFormatException($"it has {stepCount} steps, more than the {RunRecording.MAX_STEPS} a run may have");
        uint eventCount = r.VarUInt("event count");
        if (eventCount > RunRecording.MAX_EVENTS)
            throw new RecordingFormatException($"it has {eventCount} commands, more than a run may have");
        // The count is only the file's claim, so at most 4096 places are reserved up front; the
        // list grows as events are really read.
        var events = new List<RecordedEvent>((int)Math.Min(eventCount, 4096));
        // A long, because a gap can be as large as a uint holds; the sum then reaches the range
        // check below without wrapping.
        long step = 0;
        for (uint i = 0; i < eventCount; i++)
        {
            step += r.VarUInt("event step");
            var command = (RecordedCommand)r.Byte("event");
            if (!Enum.IsDefined(command))
                throw new RecordingFormatException($"command {i} ({(byte)command:X2}) is none this game knows");
            // With 10 steps the last valid step is 9, and with none any command is refused. The
            // message subtracts as long so that zero steps gives -1 and not a wrapped number.
            if (step >= stepCount)
                throw new RecordingFormatException($"command {i} is at step {step}, beyond its last step ({(long)stepCount - 1})");
            events.Add(new RecordedEvent((int)step, command));
        }
        if (!r.AtEnd)
            throw new RecordingFormatException("it has bytes after its last command");
        return new RunRecording
        {
            GameVersion = gameVersion, LevelHash = hash, SceneName = scene, Seed = seed, Outcome = (RunOutcome)outcome,
            LevelSeconds = levelSeconds, StepCount = (int)stepCount, Events = events, Practice = (flags & PracticeFlag) != 0,
        };
    }

    /// <summary>
    /// Appends to _buffer, of which only the first _length bytes are content. A method that writes
    /// to the buffer directly must call Ensure first.
    /// </summary>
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

        /// <summary>
        /// Stores seven bits a byte, lowest first, with the top bit set while more follow: 300
        /// becomes AC 02, and values below 128 take one byte.
        /// </summary>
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

        /// <summary>
        /// Doubling keeps the copying rare over many small appends; a larger need gets exactly its
        /// size. A full buffer of 64 grows to 128 for one more byte, but to 164 for 100 more.
        /// </summary>
        private void Ensure(int more)
        {
            if (_length + more > _buffer.Length)
                Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + more));
        }
    }

    /// <summary>
    /// Reads forward from start. Each read comes down to Bytes, so the check there for running off
    /// the end covers them all, and what names the field in the refusal.
    /// </summary>
    private ref struct Reader(ReadOnlySpan<byte> data, int start)
    {
        private readonly ReadOnlySpan<byte> _data = data;
        private int _at = start;

        public readonly bool AtEnd => _at == _data.Length;

        /// <summary>
        /// Returns a view into the file's bytes, not a copy, which is why Decode copies the level
        /// hash before keeping it.
        /// </summary>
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

        /// <summary>
        /// Reverses Writer.VarUInt: AC 02 gives 0x2C plus 2 shifted left by 7, which is 300.
        /// </summary>
        public uint VarUInt(string what)
        {
            uint v = 0;
            for (int shift = 0; shift < 35; shift += 7)
            {
                byte b = Byte(what);
                // The fifth byte has room for only the top four of 32 bits. A larger value would
                // lose bits, and a set top bit would ask for a sixth byte.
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
                // This decoder is told to throw on invalid bytes; the default one would quietly
                // put replacement characters in the name.
                return new UTF8Encoding(false, true).GetString(Bytes(length, what));
            }
            catch (DecoderFallbackException)
            {
                throw new RecordingFormatException($"its {what} is not UTF-8 text");
            }
        }
    }
}
