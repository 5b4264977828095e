using System.Buffers.Binary;
using System.Text;

namespace MilkRun.Game.Saves.SaveFormat;

/// <summary>
/// Decodes the three save files. The reader accepts any record layout the format allows for these graphs (ids in
/// any order, references ahead of their objects, class information reused through ids, shared strings, the pair
/// array as a typed or an object array) but builds only the game's own records: any other record type, class,
/// library, member or member type makes the file damaged. Names read from a file are compared with fixed names,
/// never turned into types.
/// </summary>
/// <remarks>
/// Save files are outside input, so the reader is built to fail fast: one pass over the bytes with an explicit
/// stack whose depth the fixed classes bound, no allocation sized by a length before the remaining bytes have been
/// checked to hold it, and references resolved afterwards by table look-ups along the fixed class order (map, pair
/// array, pair, level record, string), which leaves no room for cycles.
/// </remarks>
public static class SaveFileReader
{
    /// <summary>The largest save file read; the game writes a few hundred bytes.</summary>
    public const int MaxFileSize = 1 << 20;

    /// <summary>
    /// The largest bucket count accepted for the level map, far above any level count; it bounds what the map
    /// allocates for a stored count to a couple of megabytes. It is one of the bucket counts the map itself picks,
    /// so a map made with any accepted count still has an accepted count when it is written again.
    /// </summary>
    public const int MaxHashSize = 75431;

    public static StoredLevels ReadLevels(ReadOnlySpan<byte> file)
    {
        var graph = Parse(file, ClassKind.LevelMap);
        var map = graph.Root;
        int version = (int)map.Values[0];
        int hashSize = (int)map.Values[2];
        if (hashSize < 0 || hashSize > MaxHashSize)
            throw new SaveFileDamagedException("the level map's HashSize " + hashSize + " is out of range");
        if (map.Values[1] != 0)
            graph.Object(map.Values[1], ClassKind.Comparer, "Comparer");

        bool hasPairs = map.Shape.Members.Length == 4;
        if (hashSize == 0)
        {
            if (hasPairs)
                throw new SaveFileDamagedException("the level map has KeyValuePairs but a HashSize of 0");
            return new StoredLevels(new Dictionary<int, LevelData>(), version);
        }
        if (!hasPairs || map.Values[3] == 0)
            throw new SaveFileDamagedException("the level map has a HashSize of " + hashSize + " but no KeyValuePairs");

        var pairs = graph.Array(map.Values[3]);
        var levels = new Dictionary<int, LevelData>(hashSize);
        var records = new Dictionary<int, LevelData>();
        foreach (int pairId in pairs.Elements)
        {
            var pair = graph.Object(pairId, ClassKind.Pair, "KeyValuePairs");
            int key = (int)pair.Values[0];
            int levelId = (int)pair.Values[1];
            if (levelId == 0)
                throw new SaveFileDamagedException("level " + key + " has no level record");
            if (!records.TryGetValue(levelId, out var level))
            {
                var node = graph.Object(levelId, ClassKind.Level, "value");
                level = new LevelData
                {
                    LevelName = node.Values[0] == 0 ? null : graph.String(node.Values[0], "LevelName"),
                    BestTime = BitConverter.Int32BitsToSingle((int)node.Values[1]),
                };
                records.Add(levelId, level);
            }
            if (!levels.TryAdd(key, level))
                throw new SaveFileDamagedException("level " + key + " appears twice in the level map");
        }
        return new StoredLevels(levels, version);
    }

    public static MilkData ReadMilk(ReadOnlySpan<byte> file)
    {
        var root = Parse(file, ClassKind.Milk).Root;
        return new MilkData
        {
            CurrentMilk = BitConverter.Int32BitsToSingle((int)root.Values[0]),
            MaxMilk = BitConverter.Int32BitsToSingle((int)root.Values[1]),
            lastMilkUpdate = NrbfDateTime.FromRaw(root.Values[2])!.Value,
        };
    }

    public static Preferences ReadPreferences(ReadOnlySpan<byte> file)
    {
        var root = Parse(file, ClassKind.Preferences).Root;
        return new Preferences { musicOn = root.Values[0] != 0, effectsOn = root.Values[1] != 0 };
    }

    private static Graph Parse(ReadOnlySpan<byte> file, ClassKind rootKind)
    {
        if (file.Length > MaxFileSize)
            throw new SaveFileDamagedException("the file is " + file.Length + " bytes, more than the " + MaxFileSize + " a save file may have");
        var parser = new Parser(file);
        var graph = parser.Run();
        if (!graph.Objects.TryGetValue(parser.RootId, out var root))
            throw new SaveFileDamagedException("the root object " + parser.RootId + " is not in the file");
        if (root is not ClassNode node || node.Shape.Kind != rootKind)
            throw new SaveFileDamagedException("the root object is not " + Describe(rootKind));
        graph.Root = node;
        return graph;
    }

    private static string Describe(ClassKind kind) => kind switch
    {
        ClassKind.LevelMap => "the level map",
        ClassKind.Comparer => "the level map's comparer",
        ClassKind.Pair => "a level map entry",
        ClassKind.Level => "a level record",
        ClassKind.Milk => "a milk record",
        _ => "a preferences record",
    };

    private enum ClassKind
    {
        LevelMap,
        Comparer,
        Pair,
        Level,
        Milk,
        Preferences,
    }

    /// <summary>What a member or an array element may hold.</summary>
    private enum Slot
    {
        Primitive,
        String,
        Comparer,
        PairArray,
        Level,
        Pair,
    }

    /// <param name="ClassNames">For a class-typed member, the accepted names of its class, the current one first.</param>
    private sealed record MemberShape(string Name, NrbfBinaryType Type, NrbfPrimitiveType Primitive, string[]? ClassNames, Slot Slot)
    {
        public readonly byte[] NameUtf8 = Encoding.UTF8.GetBytes(Name);
        public readonly byte[][]? ClassNamesUtf8 = ClassNames?.Select(Encoding.UTF8.GetBytes).ToArray();
    }

    /// <param name="Names">The accepted class names: the one the game writes, then the ones earlier builds wrote.</param>
    private sealed record ClassShape(ClassKind Kind, string[] Names, bool IsSystem, MemberShape[] Members)
    {
        public readonly byte[][] NamesUtf8 = Names.Select(Encoding.UTF8.GetBytes).ToArray();

        public string Name => Names[0];
    }

    private static MemberShape Primitive(string name, NrbfPrimitiveType type) => new(name, NrbfBinaryType.Primitive, type, null, Slot.Primitive);

    private static string[] PairNames => [SaveFileNames.LevelPair, SaveFileNames.Earlier.LevelPair];

    private static readonly MemberShape[] MapMembers =
    [
        Primitive("Version", NrbfPrimitiveType.Int32),
        new("Comparer", NrbfBinaryType.SystemClass, 0, [SaveFileNames.Int32Comparer], Slot.Comparer),
        Primitive("HashSize", NrbfPrimitiveType.Int32),
        new("KeyValuePairs", NrbfBinaryType.SystemClass, 0, [SaveFileNames.LevelPairArray, SaveFileNames.Earlier.LevelPairArray], Slot.PairArray),
    ];

    private static readonly ClassShape[] Classes =
    [
        new(ClassKind.LevelMap, [SaveFileNames.LevelMap, SaveFileNames.Earlier.LevelMap], true, MapMembers),
        new(ClassKind.LevelMap, [SaveFileNames.LevelMap, SaveFileNames.Earlier.LevelMap], true, MapMembers[..3]),
        new(ClassKind.Comparer, [SaveFileNames.Int32Comparer], true, []),
        new(ClassKind.Pair, PairNames, true,
        [
            Primitive("key", NrbfPrimitiveType.Int32),
            new("value", NrbfBinaryType.Class, 0, [SaveFileNames.LevelData, SaveFileNames.Earlier.LevelData], Slot.Level),
        ]),
        new(ClassKind.Level, [SaveFileNames.LevelData, SaveFileNames.Earlier.LevelData], false,
        [
            new("LevelName", NrbfBinaryType.String, 0, null, Slot.String),
            Primitive("BestTime", NrbfPrimitiveType.Single),
        ]),
        new(ClassKind.Milk, [SaveFileNames.MilkData, SaveFileNames.Earlier.MilkData], false,
        [
            Primitive("CurrentMilk", NrbfPrimitiveType.Single),
            Primitive("MaxMilk", NrbfPrimitiveType.Single),
            Primitive("lastMilkUpdate", NrbfPrimitiveType.DateTime),
        ]),
        new(ClassKind.Preferences, [SaveFileNames.Preferences, SaveFileNames.Earlier.Preferences], false,
        [
            Primitive("musicOn", NrbfPrimitiveType.Boolean),
            Primitive("effectsOn", NrbfPrimitiveType.Boolean),
        ]),
    ];

    private static readonly byte[] GameLibraryUtf8 = Encoding.UTF8.GetBytes(SaveFileNames.GameLibrary);
    private static readonly byte[][] PairNamesUtf8 = PairNames.Select(Encoding.UTF8.GetBytes).ToArray();
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private abstract class Node;

    private sealed class StringNode(string value) : Node
    {
        public readonly string Value = value;
    }

    /// <summary>An object of one of the fixed classes. Primitive members hold their raw bits, the others an object id (0 for null).</summary>
    private sealed class ClassNode(ClassShape shape) : Node
    {
        public readonly ClassShape Shape = shape;
        public readonly long[] Values = new long[shape.Members.Length];
        public int Filled;
    }

    /// <summary>The pair array; each element is the id of a pair.</summary>
    private sealed class ArrayNode(int length) : Node
    {
        public readonly int[] Elements = new int[length];
        public int Filled;
    }

    private sealed class Graph
    {
        public readonly Dictionary<int, Node> Objects = new();
        public ClassNode Root = null!;

        public ClassNode Object(long id, ClassKind kind, string member)
        {
            if (Find(id, member) is ClassNode node && node.Shape.Kind == kind)
                return node;
            throw new SaveFileDamagedException(member + " refers to object " + id + ", which is not " + Describe(kind));
        }

        public ArrayNode Array(long id) =>
            Find(id, "KeyValuePairs") as ArrayNode
            ?? throw new SaveFileDamagedException("KeyValuePairs refers to object " + id + ", which is not an array");

        public string String(long id, string member) =>
            (Find(id, member) as StringNode)?.Value
            ?? throw new SaveFileDamagedException(member + " refers to object " + id + ", which is not a string");

        private Node Find(long id, string member) =>
            Objects.TryGetValue((int)id, out var node)
                ? node
                : throw new SaveFileDamagedException(member + " refers to object " + id + ", which the file never defines");
    }

    /// <summary>One pass over the records into a table of objects by id.</summary>
    private ref struct Parser
    {
        private readonly ReadOnlySpan<byte> _data;
        private int _pos;
        private readonly Graph _graph = new();
        private readonly Dictionary<int, ClassShape> _classInfo = new();
        private readonly HashSet<int> _libraries = new();

        // Objects whose members or elements are still being read, innermost last. The fixed classes nest at
        // most four deep (map, array, pair, level record), so this stays tiny whatever the file holds.
        private readonly Stack<Node> _open = new();

        // The id of the object record read last, for the member that holds it inline.
        private int _lastId;

        public Parser(ReadOnlySpan<byte> data) => _data = data;

        public int RootId { get; private set; }

        public Graph Run()
        {
            Header();
            while (true)
            {
                if (_open.Count == 0)
                {
                    long start = _pos;
                    var type = (NrbfRecordType)Byte();
                    if (type == NrbfRecordType.MessageEnd)
                        break;
                    if (type == NrbfRecordType.BinaryLibrary)
                        Library();
                    else if (!ObjectRecord(type, null))
                        throw Damaged("record type " + (byte)type + " is not expected here", start);
                    continue;
                }

                var open = _open.Peek();
                if (open is ClassNode node)
                {
                    if (node.Filled == node.Values.Length)
                    {
                        _open.Pop();
                        continue;
                    }
                    var member = node.Shape.Members[node.Filled++];
                    node.Values[node.Filled - 1] = member.Slot == Slot.Primitive ? PrimitiveValue(member) : Reference(member.Slot, member.Name);
                }
                else
                {
                    var array = (ArrayNode)open;
                    if (array.Filled == array.Elements.Length)
                    {
                        _open.Pop();
                        continue;
                    }
                    array.Elements[array.Filled++] = Reference(Slot.Pair, "KeyValuePairs");
                }
            }
            if (_pos != _data.Length)
                throw Damaged("there are " + (_data.Length - _pos) + " bytes after the end of the stream", _pos);
            return _graph;
        }

        private void Header()
        {
            if (Byte() != (byte)NrbfRecordType.SerializedStreamHeader)
                throw Damaged("the file does not start with a stream header", 0);
            RootId = Int32();
            Int32(); // header id, unused
            int major = Int32(), minor = Int32();
            if (major != 1 || minor != 0)
                throw Damaged("stream version " + major + "." + minor + " is not 1.0", _pos - 8);
            if (RootId == 0)
                throw Damaged("the root id is 0", 1);
        }

        /// <summary>A member or element that refers to an object: the object's id, or 0 for null.</summary>
        private int Reference(Slot slot, string member)
        {
            while (true)
            {
                long start = _pos;
                var type = (NrbfRecordType)Byte();
                switch (type)
                {
                    case NrbfRecordType.BinaryLibrary:
                        Library();
                        continue;
                    case NrbfRecordType.MemberReference:
                        int id = Int32();
                        if (id == 0)
                            throw Damaged(member + " refers to object 0", start);
                        return id;
                    case NrbfRecordType.ObjectNull:
                        if (slot == Slot.Pair)
                            throw Damaged("the level map has a null entry", start);
                        return 0;
                    default:
                        if (ObjectRecord(type, slot))
                            return _lastId;
                        throw Damaged("record type " + (byte)type + " cannot stand for " + member, start);
                }
            }
        }

        /// <summary>
        /// Reads an object record of a type that may appear where <paramref name="slot"/> says (anywhere when null),
        /// registers it and opens it for its members. False when the record type does not belong there.
        /// </summary>
        private bool ObjectRecord(NrbfRecordType type, Slot? slot)
        {
            long start = _pos - 1;
            switch (type)
            {
                case NrbfRecordType.BinaryObjectString when slot is null or Slot.String:
                {
                    int id = ObjectId();
                    Register(id, new StringNode(Text()), start);
                    return true;
                }
                case NrbfRecordType.ClassWithId
                    or NrbfRecordType.SystemClassWithMembersAndTypes
                    or NrbfRecordType.ClassWithMembersAndTypes when slot is null or Slot.Comparer or Slot.Level or Slot.Pair:
                {
                    int id = ObjectId();
                    ClassShape shape;
                    if (type == NrbfRecordType.ClassWithId)
                    {
                        int metadataId = Int32();
                        if (!_classInfo.TryGetValue(metadataId, out shape!))
                            throw Damaged("class information " + metadataId + " is used before it is defined", start);
                    }
                    else
                    {
                        shape = ClassInfo(type == NrbfRecordType.SystemClassWithMembersAndTypes, start);
                    }
                    if (slot is { } s && s != KindSlot(shape.Kind))
                        throw Damaged(Describe(shape.Kind) + " stands where another kind of object belongs", start);
                    var node = new ClassNode(shape);
                    Register(id, node, start);
                    if (type != NrbfRecordType.ClassWithId)
                        _classInfo.Add(id, shape); // ids are unique once registered
                    _open.Push(node);
                    return true;
                }
                case NrbfRecordType.BinaryArray or NrbfRecordType.ArraySingleObject when slot is null or Slot.PairArray:
                {
                    int id = ObjectId();
                    int length;
                    if (type == NrbfRecordType.ArraySingleObject)
                        length = Int32();
                    else
                    {
                        byte arrayKind = Byte();
                        if (arrayKind is not (0 or 3))
                            throw Damaged("the pair array is not single-dimensional", start);
                        if (Int32() != 1)
                            throw Damaged("the pair array's rank is not 1", start);
                        length = Int32();
                        if (arrayKind == 3 && Int32() != 0)
                            throw Damaged("the pair array's lower bound is not 0", start);
                        if ((NrbfBinaryType)Byte() != NrbfBinaryType.SystemClass || !ExpectAnyName(PairNamesUtf8))
                            throw Damaged("the pair array's element type is not the level map entry", start);
                    }
                    // Every entry takes at least a five-byte reference, so a longer array cannot fit in the rest.
                    if (length < 0 || length > (_data.Length - _pos) / 5)
                        throw Damaged("the pair array's length " + length + " does not fit in the file", start);
                    var array = new ArrayNode(length);
                    Register(id, array, start);
                    _open.Push(array);
                    return true;
                }
                default:
                    return false;
            }
        }

        private static Slot KindSlot(ClassKind kind) => kind switch
        {
            ClassKind.Comparer => Slot.Comparer,
            ClassKind.Pair => Slot.Pair,
            ClassKind.Level => Slot.Level,
            _ => Slot.Primitive, // a root class never stands inside another object
        };

        private ClassShape ClassInfo(bool isSystem, long start)
        {
            var name = LengthPrefixed();
            int memberCount = Int32();
            ClassShape? shape = null;
            foreach (var candidate in Classes)
            {
                if (candidate.IsSystem == isSystem && candidate.Members.Length == memberCount && IsAny(name, candidate.NamesUtf8))
                {
                    shape = candidate;
                    break;
                }
            }
            if (shape is null)
                throw Damaged("unknown class " + Printable(name) + " with " + memberCount + " members", start);

            foreach (var member in shape.Members)
            {
                if (!ExpectName(member.NameUtf8))
                    throw Damaged("class " + shape.Name + " has an unknown member where " + member.Name + " belongs", start);
            }
            foreach (var member in shape.Members)
            {
                if ((NrbfBinaryType)Byte() != member.Type)
                    throw Damaged("member " + member.Name + " of " + shape.Name + " has another type", start);
            }
            foreach (var member in shape.Members)
            {
                bool same = member.Type switch
                {
                    NrbfBinaryType.Primitive => (NrbfPrimitiveType)Byte() == member.Primitive,
                    NrbfBinaryType.SystemClass => ExpectAnyName(member.ClassNamesUtf8!),
                    NrbfBinaryType.Class => ExpectAnyName(member.ClassNamesUtf8!) && KnownLibrary(Int32()),
                    _ => true,
                };
                if (!same)
                    throw Damaged("member " + member.Name + " of " + shape.Name + " has another type", start);
            }
            if (!isSystem && !KnownLibrary(Int32()))
                throw Damaged("class " + shape.Name + " names a library that was not announced", start);
            return shape;
        }

        private bool KnownLibrary(int id) => _libraries.Contains(id);

        private void Library()
        {
            long start = _pos - 1;
            int id = Int32();
            if (!ExpectName(GameLibraryUtf8))
                throw Damaged("unknown library", start);
            if (!_libraries.Add(id))
                throw Damaged("library id " + id + " is announced twice", start);
        }

        private long PrimitiveValue(MemberShape member)
        {
            long start = _pos;
            switch (member.Primitive)
            {
                case NrbfPrimitiveType.Boolean:
                    byte b = Byte();
                    return b <= 1 ? b : throw Damaged("member " + member.Name + " holds " + b + ", not a boolean", start);
                case NrbfPrimitiveType.DateTime:
                    long raw = Int64();
                    return NrbfDateTime.FromRaw(raw) is not null ? raw : throw Damaged("member " + member.Name + " is past the last date", start);
                default: // Int32 and Single, kept as their 32 bits
                    return Int32();
            }
        }

        private void Register(int id, Node node, long start)
        {
            if (id == 0)
                throw Damaged("an object has id 0", start);
            if (!_graph.Objects.TryAdd(id, node))
                throw Damaged("object id " + id + " is used twice", start);
            _lastId = id;
        }

        private int ObjectId() => Int32();

        /// <summary>Whether the next length-prefixed string is exactly <paramref name="expected"/>.</summary>
        private bool ExpectName(byte[] expected) => LengthPrefixed().SequenceEqual(expected);

        /// <summary>Whether the next length-prefixed string is one of <paramref name="accepted"/>.</summary>
        private bool ExpectAnyName(byte[][] accepted) => IsAny(LengthPrefixed(), accepted);

        private static bool IsAny(ReadOnlySpan<byte> name, byte[][] accepted)
        {
            foreach (var candidate in accepted)
            {
                if (name.SequenceEqual(candidate))
                    return true;
            }
            return false;
        }

        private string Text()
        {
            long start = _pos;
            var bytes = LengthPrefixed();
            try
            {
                return StrictUtf8.GetString(bytes);
            }
            catch (DecoderFallbackException)
            {
                throw Damaged("a string is not valid UTF-8", start);
            }
        }

        /// <summary>The bytes of a string prefixed with its length in 7-bit groups (at most five bytes).</summary>
        private ReadOnlySpan<byte> LengthPrefixed()
        {
            long start = _pos;
            uint length = 0;
            for (int shift = 0; ; shift += 7)
            {
                byte b = Byte();
                if (shift == 28 && b > 0x07)
                    throw Damaged("a string length is out of range", start);
                length |= (uint)(b & 0x7F) << shift;
                if (b < 0x80)
                    break;
            }
            if (length > (uint)(_data.Length - _pos))
                throw Damaged("a string of " + length + " bytes runs past the end of the file", start);
            var bytes = _data.Slice(_pos, (int)length);
            _pos += (int)length;
            return bytes;
        }

        private byte Byte()
        {
            if (_pos >= _data.Length)
                throw Damaged("the file ends early", _pos);
            return _data[_pos++];
        }

        private int Int32()
        {
            if (_data.Length - _pos < 4)
                throw Damaged("the file ends early", _pos);
            int value = BinaryPrimitives.ReadInt32LittleEndian(_data[_pos..]);
            _pos += 4;
            return value;
        }

        private long Int64()
        {
            if (_data.Length - _pos < 8)
                throw Damaged("the file ends early", _pos);
            long value = BinaryPrimitives.ReadInt64LittleEndian(_data[_pos..]);
            _pos += 8;
            return value;
        }

        // How much of each end of a long class name the log shows.
        private const int PrintedNameEnds = 80;

        private static SaveFileDamagedException Damaged(string reason, long offset) => new(reason, offset);

        /// <summary>
        /// A class name from the file for the log, in quotes and stripped of control characters. A long one keeps
        /// its start and its end, where names that differ usually differ (a type argument, a version), and says
        /// how long it was.
        /// </summary>
        private static string Printable(ReadOnlySpan<byte> name)
        {
            var text = new string(Encoding.UTF8.GetString(name).Select(c => char.IsControl(c) ? '?' : c).ToArray());
            if (text.Length <= 2 * PrintedNameEnds)
                return "\"" + text + "\"";
            return "\"" + text[..PrintedNameEnds] + "..." + text[^PrintedNameEnds..] + "\" (" + name.Length + " bytes)";
        }
    }
}
