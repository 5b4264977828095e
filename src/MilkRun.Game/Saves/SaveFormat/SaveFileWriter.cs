using System.Buffers;
using System.Buffers.Binary;
using System.Text;

namespace MilkRun.Game.Saves.SaveFormat;

/// <summary>
/// Encodes the three save records as MS-NRBF streams. The layout is the one the platform's binary serializer
/// produces for the same graph (same object ids, record order, class-info reuse and string sharing), so a file
/// written here is byte-for-byte what that serializer would have written.
/// </summary>
public sealed class SaveFileWriter
{
    private const int RootId = 1;

    private readonly ArrayBufferWriter<byte> _out = new(1024);
    private int _nextId = RootId;
    // Stands for the game library in the id table, apart from any string a record holds.
    private static readonly object LibraryKey = new();

    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
    private object? _lastLookedUp;
    private int _lastLookedUpId;

    private SaveFileWriter() { }

    /// <summary>The levels file for a map with the given change counter.</summary>
    /// <remarks>"HashSize" is the map's current bucket count, read through <c>EnsureCapacity(0)</c>.</remarks>
    /// <exception cref="InvalidOperationException">The map is too large for <see cref="SaveFileReader"/> to read back.</exception>
    public static byte[] WriteLevels(Dictionary<int, LevelData> levels, int version)
    {
        ArgumentNullException.ThrowIfNull(levels);
        int hashSize = levels.EnsureCapacity(0);
        if (hashSize > SaveFileReader.MaxHashSize)
            throw new InvalidOperationException("The level map has " + hashSize + " buckets, more than a levels file may hold.");
        var w = new SaveFileWriter();
        w.Header();

        int mapId = w._nextId++;
        bool hasPairs = hashSize != 0;
        w.Record(NrbfRecordType.SystemClassWithMembersAndTypes);
        w.Int32(mapId);
        w.String(SaveFileNames.LevelMap);
        w.Int32(hasPairs ? 4 : 3);
        w.String("Version");
        w.String("Comparer");
        w.String("HashSize");
        if (hasPairs)
            w.String("KeyValuePairs");
        w.Byte((byte)NrbfBinaryType.Primitive);
        w.Byte((byte)NrbfBinaryType.SystemClass);
        w.Byte((byte)NrbfBinaryType.Primitive);
        if (hasPairs)
            w.Byte((byte)NrbfBinaryType.SystemClass);
        w.Byte((byte)NrbfPrimitiveType.Int32);
        w.String(SaveFileNames.Int32Comparer);
        w.Byte((byte)NrbfPrimitiveType.Int32);
        if (hasPairs)
            w.String(SaveFileNames.LevelPairArray);

        // Member values; the comparer and the pair array are referenced here and follow as records of their own.
        w.Int32(version);
        int comparerId = w._nextId++;
        w.Reference(comparerId);
        w.Int32(hashSize);
        int arrayId = hasPairs ? w._nextId++ : 0;
        if (hasPairs)
            w.Reference(arrayId);

        w.Record(NrbfRecordType.SystemClassWithMembersAndTypes);
        w.Int32(comparerId);
        w.String(SaveFileNames.Int32Comparer);
        w.Int32(0);

        if (hasPairs)
            w.PairArray(arrayId, levels);

        w.Record(NrbfRecordType.MessageEnd);
        return w.Finish();
    }

    /// <summary>The milk file.</summary>
    public static byte[] WriteMilk(MilkData milk)
    {
        ArgumentNullException.ThrowIfNull(milk);
        var w = new SaveFileWriter();
        w.Header();
        int id = w._nextId++;
        int library = w.Library();
        w.Record(NrbfRecordType.ClassWithMembersAndTypes);
        w.Int32(id);
        w.String(SaveFileNames.MilkData);
        w.Int32(3);
        w.String("CurrentMilk");
        w.String("MaxMilk");
        w.String("lastMilkUpdate");
        w.Byte((byte)NrbfBinaryType.Primitive);
        w.Byte((byte)NrbfBinaryType.Primitive);
        w.Byte((byte)NrbfBinaryType.Primitive);
        w.Byte((byte)NrbfPrimitiveType.Single);
        w.Byte((byte)NrbfPrimitiveType.Single);
        w.Byte((byte)NrbfPrimitiveType.DateTime);
        w.Int32(library);
        w.Single(milk.CurrentMilk);
        w.Single(milk.MaxMilk);
        w.Int64(NrbfDateTime.ToRaw(milk.lastMilkUpdate));
        w.Record(NrbfRecordType.MessageEnd);
        return w.Finish();
    }

    /// <summary>The preferences file.</summary>
    public static byte[] WritePreferences(Preferences preferences)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        var w = new SaveFileWriter();
        w.Header();
        int id = w._nextId++;
        int library = w.Library();
        w.Record(NrbfRecordType.ClassWithMembersAndTypes);
        w.Int32(id);
        w.String(SaveFileNames.Preferences);
        w.Int32(2);
        w.String("musicOn");
        w.String("effectsOn");
        w.Byte((byte)NrbfBinaryType.Primitive);
        w.Byte((byte)NrbfBinaryType.Primitive);
        w.Byte((byte)NrbfPrimitiveType.Boolean);
        w.Byte((byte)NrbfPrimitiveType.Boolean);
        w.Int32(library);
        w.Byte(preferences.musicOn ? (byte)1 : (byte)0);
        w.Byte(preferences.effectsOn ? (byte)1 : (byte)0);
        w.Record(NrbfRecordType.MessageEnd);
        return w.Finish();
    }

    /// <summary>The stream written; one the reader would refuse as too large is refused here instead.</summary>
    private byte[] Finish()
    {
        if (_out.WrittenCount > SaveFileReader.MaxFileSize)
            throw new InvalidOperationException("The save file would be " + _out.WrittenCount + " bytes, more than the " + SaveFileReader.MaxFileSize + " a save file may have.");
        return _out.WrittenSpan.ToArray();
    }

    private void PairArray(int arrayId, Dictionary<int, LevelData> levels)
    {
        Record(NrbfRecordType.BinaryArray);
        Int32(arrayId);
        Byte(0); // single-dimensional, lower bound 0
        Int32(1);
        Int32(levels.Count);
        Byte((byte)NrbfBinaryType.SystemClass);
        String(SaveFileNames.LevelPair);

        // The pairs are values, written inline with negative ids; the records they point to follow the array in
        // the order they were first met. Records and names are shared by identity, as in the object graph.
        var pending = new List<(LevelData Level, int Id)>();
        int firstPairId = 0;
        int library = 0;
        foreach (var (key, level) in levels)
        {
            int pairId = -_nextId++;
            if (firstPairId == 0)
            {
                firstPairId = pairId;
                library = Library();
                Record(NrbfRecordType.SystemClassWithMembersAndTypes);
                Int32(pairId);
                String(SaveFileNames.LevelPair);
                Int32(2);
                String("key");
                String("value");
                Byte((byte)NrbfBinaryType.Primitive);
                Byte((byte)NrbfBinaryType.Class);
                Byte((byte)NrbfPrimitiveType.Int32);
                String(SaveFileNames.LevelData);
                Int32(library);
            }
            else
            {
                Record(NrbfRecordType.ClassWithId);
                Int32(pairId);
                Int32(firstPairId);
            }
            Int32(key);
            if (level is null)
            {
                Record(NrbfRecordType.ObjectNull);
                continue;
            }
            int levelId = Identify(level, out bool isNew);
            if (isNew)
                pending.Add((level, levelId));
            Reference(levelId);
        }

        int firstLevelId = 0;
        foreach (var (level, levelId) in pending)
        {
            if (firstLevelId == 0)
            {
                firstLevelId = levelId;
                Record(NrbfRecordType.ClassWithMembersAndTypes);
                Int32(levelId);
                String(SaveFileNames.LevelData);
                Int32(2);
                String("LevelName");
                String("BestTime");
                Byte((byte)NrbfBinaryType.String);
                Byte((byte)NrbfBinaryType.Primitive);
                Byte((byte)NrbfPrimitiveType.Single);
                Int32(library);
            }
            else
            {
                Record(NrbfRecordType.ClassWithId);
                Int32(levelId);
                Int32(firstLevelId);
            }

            if (level.LevelName is not { } name)
                Record(NrbfRecordType.ObjectNull);
            else if (Identify(name, out bool isNew) is var stringId && !isNew)
                Reference(stringId);
            else
            {
                Record(NrbfRecordType.BinaryObjectString);
                Int32(stringId);
                String(name);
            }
            Single(level.BestTime);
        }
    }

    /// <summary>
    /// The object's id, new or already given. Numbering follows the platform serializer: every look-up draws the
    /// next number, even one that finds an id already given, unless it asks about the same object as the look-up
    /// just before it. Matching that keeps the ids, and so the bytes, identical when records or names are shared.
    /// </summary>
    private int Identify(object value, out bool isNew)
    {
        isNew = false;
        if (ReferenceEquals(value, _lastLookedUp))
            return _lastLookedUpId;
        int next = _nextId++;
        if (!_ids.TryGetValue(value, out int id))
        {
            id = next;
            _ids.Add(value, id);
            isNew = true;
        }
        _lastLookedUp = value;
        _lastLookedUpId = id;
        return id;
    }

    private void Header()
    {
        Record(NrbfRecordType.SerializedStreamHeader);
        Int32(RootId);
        Int32(-1); // header id
        Int32(1); // major version
        Int32(0); // minor version
    }

    /// <summary>Announces the game library and returns its id, which is drawn from the object ids.</summary>
    private int Library()
    {
        int id = Identify(LibraryKey, out _);
        Record(NrbfRecordType.BinaryLibrary);
        Int32(id);
        String(SaveFileNames.GameLibrary);
        return id;
    }

    private void Reference(int id)
    {
        Record(NrbfRecordType.MemberReference);
        Int32(id);
    }

    private void Record(NrbfRecordType type) => Byte((byte)type);

    private void Byte(byte value)
    {
        _out.GetSpan(1)[0] = value;
        _out.Advance(1);
    }

    private void Int32(int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(_out.GetSpan(4), value);
        _out.Advance(4);
    }

    private void Int64(long value)
    {
        BinaryPrimitives.WriteInt64LittleEndian(_out.GetSpan(8), value);
        _out.Advance(8);
    }

    private void Single(float value)
    {
        // Through the bit pattern, so NaN payloads and negative zero survive exactly.
        Int32(BitConverter.SingleToInt32Bits(value));
    }

    /// <summary>A length-prefixed UTF-8 string: the byte count in 7-bit groups, then the bytes.</summary>
    private void String(string value)
    {
        int length = Encoding.UTF8.GetByteCount(value);
        uint rest = (uint)length;
        while (rest >= 0x80)
        {
            Byte((byte)(rest | 0x80));
            rest >>= 7;
        }
        Byte((byte)rest);
        int written = Encoding.UTF8.GetBytes(value, _out.GetSpan(length));
        _out.Advance(written);
    }
}
