/*
 * Assembles binary save streams record by record for tests that need layouts or damage a
 * serializer would not produce. Each method appends bytes to one shared memory stream and returns
 * the builder, so the order of the chained calls is the order in the file. Nothing checks ids,
 * counts or member values: the caller must supply the values a class record announces, and may
 * leave them wrong on purpose. ToArray ends the chain.
 */
using System.Text;
using MilkRun.Game.Saves.SaveFormat;

namespace MilkRun.Game.Tests.Saves;

/// <summary>
/// Writes MS-NRBF records one by one, so tests can lay out streams the way other writers may: ids in another
/// order, objects ahead of or behind their references, other array records, damaged fields.
/// </summary>
internal sealed class NrbfBuilder
{
    private readonly MemoryStream _stream = new();
    private readonly BinaryWriter _w;

    public NrbfBuilder() => _w = new BinaryWriter(_stream, new UTF8Encoding(false));

    public byte[] ToArray()
    {
        _w.Flush();
        return _stream.ToArray();
    }

    public NrbfBuilder Header(int rootId, int major = 1, int minor = 0) => Byte(0).Int32(rootId).Int32(-1).Int32(major).Int32(minor);

    public NrbfBuilder End() => Byte(11);

    public NrbfBuilder Library(int id, string name = SaveFileNames.GameLibrary) => Byte(12).Int32(id).String(name);

    public NrbfBuilder Reference(int id) => Byte(9).Int32(id);

    public NrbfBuilder Null() => Byte(10);

    public NrbfBuilder Text(int id, string value) => Byte(6).Int32(id).String(value);

    public NrbfBuilder ClassWithId(int id, int metadataId) => Byte(1).Int32(id).Int32(metadataId);

    /// <summary>The level map's class record with its member information; the member values follow.</summary>
    public NrbfBuilder MapClass(int id, bool withPairs = true, string name = SaveFileNames.LevelMap)
    {
        // The member count must match the names that follow: three without the pairs, as for an
        // empty map, and four with them.
        Byte(4).Int32(id).String(name).Int32(withPairs ? 4 : 3).String("Version").String("Comparer").String("HashSize");
        if (withPairs)
            String("KeyValuePairs");
        // MS-NRBF lists the type kinds of all members first (0 primitive, 3 system class) and only
        // then the details of each in the same order, so withPairs has to be tested in three
        // places.
        Byte(0).Byte(3).Byte(0);
        if (withPairs)
            Byte(3);
        Byte(8).String(SaveFileNames.Int32Comparer).Byte(8);
        if (withPairs)
            String(SaveFileNames.LevelPairArray);
        return this;
    }

    public NrbfBuilder Comparer(int id) => Byte(4).Int32(id).String(SaveFileNames.Int32Comparer).Int32(0);

    public NrbfBuilder PairClass(int id, int libraryId) =>
        Byte(4).Int32(id).String(SaveFileNames.LevelPair).Int32(2).String("key").String("value")
            .Byte(0).Byte(4).Byte(8).String(SaveFileNames.LevelData).Int32(libraryId);

    /// <summary>
    /// The string member (kind 1) has no detail entry, so the single 11, for Single, belongs to
    /// BestTime. Changing the names lets a test write a class or member the reader does not expect.
    /// </summary>
    public NrbfBuilder LevelClass(int id, int libraryId, string name = SaveFileNames.LevelData, string nameMember = "LevelName") =>
        Byte(5).Int32(id).String(name).Int32(2).String(nameMember).String("BestTime").Byte(1).Byte(0).Byte(11).Int32(libraryId);

    /// <summary>
    /// The default 13 declares a DateTime; another value gives the date member a different declared
    /// type.
    /// </summary>
    public NrbfBuilder MilkClass(int id, int libraryId, byte dateType = 13) =>
        Byte(5).Int32(id).String(SaveFileNames.MilkData).Int32(3).String("CurrentMilk").String("MaxMilk").String("lastMilkUpdate")
            .Byte(0).Byte(0).Byte(0).Byte(11).Byte(11).Byte(dateType).Int32(libraryId);

    public NrbfBuilder PreferencesClass(int id, int libraryId) =>
        Byte(5).Int32(id).String(SaveFileNames.Preferences).Int32(2).String("musicOn").String("effectsOn")
            .Byte(0).Byte(0).Byte(1).Byte(1).Int32(libraryId);

    /// <summary>A typed single-dimensional pair array (BinaryArray); with a lower bound, the offset form.</summary>
    public NrbfBuilder PairArray(int id, int length, int? lowerBound = null)
    {
        // Array kind 0 has no lower bounds, while kind 3 carries one for each dimension after the
        // lengths. The bound must therefore be written exactly when the kind is 3.
        Byte(7).Int32(id).Byte(lowerBound is null ? (byte)0 : (byte)3).Int32(1).Int32(length);
        if (lowerBound is { } bound)
            Int32(bound);
        return Byte(3).String(SaveFileNames.LevelPair);
    }

    /// <summary>The pair array as an array of objects (ArraySingleObject).</summary>
    public NrbfBuilder ObjectArray(int id, int length) => Byte(16).Int32(id).Int32(length);

    public NrbfBuilder Byte(byte value)
    {
        _w.Write(value);
        return this;
    }

    public NrbfBuilder Int32(int value)
    {
        _w.Write(value);
        return this;
    }

    public NrbfBuilder Int64(long value)
    {
        _w.Write(value);
        return this;
    }

    public NrbfBuilder Single(float value)
    {
        _w.Write(value);
        return this;
    }

    /// <summary>A length-prefixed UTF-8 string.</summary>
    public NrbfBuilder String(string value)
    {
        // BinaryWriter puts the UTF-8 byte count in 7-bit groups before the text, which is the
        // string form the format uses.
        _w.Write(value);
        return this;
    }

    public NrbfBuilder Bytes(params byte[] bytes)
    {
        _w.Write(bytes);
        return this;
    }
}
