/*
 * Feeds broken save files to SaveFileReader and checks that they end in SaveFileDamagedException.
 * The bytes are written record by record with NrbfBuilder, or come from a good file that is then
 * patched, cut or padded. The table pairs a readable name with the reader to use and a function
 * that makes the file; the theory receives the name alone, looks up the rest and lets Read call
 * the matching reader. Separate tests cover truncation, the size cap, the wording for unknown
 * classes and a long chain of references.
 */
using MilkRun.Game.Saves.SaveFormat;

namespace MilkRun.Game.Tests.Saves;

/// <summary>Save files are outside input: every kind of damage gives the typed error, at once and in little memory.</summary>
public class SaveFileDamageTests
{
    /// <summary>
    /// Library id for the pair and level classes in the hand-built level files; it must differ from
    /// the object ids used beside it, which are 1 to 3, the negative ones and those from 1000 up.
    /// </summary>
    private const int Lib = 90;

    /// <summary>
    /// Selects the reader, not the content: "a root of another class" hands a preferences file to
    /// the levels reader.
    /// </summary>
    private enum Root { Levels, Milk, Preferences }

    /// <summary>
    /// Each file is a function, so it is built only when its case runs. The Replace patches rely on
    /// the exact bytes Standard writes, so changed ids or keys there must be carried over here. In
    /// 01 07 00 00 00 05, object 7 borrows the class of object 5, and turning 7 into 5 repeats an
    /// id. FA FF FF FF is -6 in little-endian, and the byte patched from 2 to 7 is that pair's
    /// level number. The length FF FF FF FF 07 holds seven bits per byte, lowest first, which makes
    /// 2,147,483,647.
    /// </summary>
    private static readonly Dictionary<string, (Root Root, Func<byte[]> File)> Damaged = new()
    {
        ["an empty file"] = (Root.Levels, () => []),
        ["random bytes"] = (Root.Levels, () => RandomBytes(7, 400)),
        ["random bytes after a good header"] = (Root.Milk, () => [.. new NrbfBuilder().Header(1).ToArray(), .. RandomBytes(8, 400)]),
        ["only a header"] = (Root.Preferences, () => new NrbfBuilder().Header(1).ToArray()),
        ["a header of another version"] = (Root.Preferences, () => Preferences(b => b.Header(1, major: 2))),
        ["a string length of two gigabytes"] = (Root.Milk, () => new NrbfBuilder().Header(1).Byte(12).Int32(2).Bytes(0xFF, 0xFF, 0xFF, 0xFF, 0x07).End().ToArray()),
        ["a string length longer than five bytes"] = (Root.Milk, () => new NrbfBuilder().Header(1).Byte(12).Int32(2).Bytes(0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01).End().ToArray()),
        ["a pair array of two billion entries"] = (Root.Levels, () => SaveFileLayoutTests.Standard(array: b => b.PairArray(3, int.MaxValue))),
        ["a pair array of negative length"] = (Root.Levels, () => SaveFileLayoutTests.Standard(array: b => b.ObjectArray(3, -1))),
        ["a reference to an id that never comes"] = (Root.Levels, () => SaveFileLayoutTests.Standard(secondValue: 99)),
        ["a reference to object 0"] = (Root.Levels, () => SaveFileLayoutTests.Standard(secondValue: 0)),
        ["a pair whose level record is the map itself"] = (Root.Levels, () => SaveFileLayoutTests.Standard(secondValue: 1)),
        ["a level whose name is the level itself"] = (Root.Levels, () => SaveFileLayoutTests.Standard(firstName: b => b.Reference(5))),
        ["a map whose pair array is the map itself"] = (Root.Levels, () => new NrbfBuilder().Header(1).MapClass(1).Int32(0).Reference(2).Int32(3).Reference(1).Comparer(2).End().ToArray()),
        ["deep nesting of pairs"] = (Root.Levels, DeepNesting),
        ["an unknown class"] = (Root.Levels, () => SaveFileLayoutTests.Standard().Replace("LevelData\u0002\u0000\u0000\u0000\tLevelName", "LevelDatb\u0002\u0000\u0000\u0000\tLevelName")),
        ["an unknown system class"] = (Root.Levels, () => new NrbfBuilder().Header(1).MapClass(1, name: "System.Diagnostics.Process").Int32(0).Reference(2).Int32(0).Reference(3).End().ToArray()),
        ["an unknown library"] = (Root.Preferences, () => Preferences(b => b.Header(1).Library(2, "System.Diagnostics.Process, System"))),
        ["a class naming a library that was never announced"] = (Root.Preferences, () => new NrbfBuilder().Header(1).PreferencesClass(1, 5).Byte(1).Byte(1).End().ToArray()),
        ["an unknown member name"] = (Root.Levels, () => SaveFileLayoutTests.Standard().Replace("LevelName", "LevelNamf")),
        ["a member of another type"] = (Root.Milk, () => Milk(dateType: 12)),
        ["a record type that does not belong"] = (Root.Levels, () => SaveFileLayoutTests.Standard(firstName: b => b.Byte(8).Byte(8).Int32(5))),
        ["a method call record"] = (Root.Milk, () => new NrbfBuilder().Header(1).Byte(21).Int32(0).End().ToArray()),
        ["a class without member types"] = (Root.Preferences, () => new NrbfBuilder().Header(1).Library(2).Byte(3).Int32(1).String(SaveFileNames.Preferences).Int32(2).String("musicOn").String("effectsOn").Int32(2).Byte(1).Byte(1).End().ToArray()),
        ["class information used before it is defined"] = (Root.Preferences, () => new NrbfBuilder().Header(1).ClassWithId(1, 4).Byte(1).Byte(1).End().ToArray()),
        ["one id used twice"] = (Root.Levels, () => SaveFileLayoutTests.Standard().Replace("\u0001\u0007\u0000\u0000\u0000\u0005", "\u0001\u0005\u0000\u0000\u0000\u0005")),
        ["one level number twice"] = (Root.Levels, () => SaveFileLayoutTests.Standard().Replace("\u00FA\u00FF\u00FF\u00FF\u00FC\u00FF\u00FF\u00FF\u0002", "\u00FA\u00FF\u00FF\u00FF\u00FC\u00FF\u00FF\u00FF\u0007")),
        ["bytes after the end record"] = (Root.Preferences, () => [.. Preferences(), 0]),
        ["no end record"] = (Root.Preferences, () => Preferences()[..^1]),
        ["a root id that never comes"] = (Root.Preferences, () => Preferences(b => b.Header(3).Library(2))),
        ["a root of another class"] = (Root.Levels, () => Preferences()),
        ["HashSize 0 with pairs"] = (Root.Levels, () => SaveFileLayoutTests.Standard(hashSize: 0)),
        ["HashSize without pairs"] = (Root.Levels, () => new NrbfBuilder().Header(1).MapClass(1, withPairs: false).Int32(0).Reference(2).Int32(3).Comparer(2).End().ToArray()),
        ["a null pair array"] = (Root.Levels, () => new NrbfBuilder().Header(1).MapClass(1).Int32(0).Reference(2).Int32(3).Null().Comparer(2).End().ToArray()),
        ["a negative HashSize"] = (Root.Levels, () => SaveFileLayoutTests.Standard(hashSize: -3)),
        ["a HashSize of a billion"] = (Root.Levels, () => SaveFileLayoutTests.Standard(hashSize: 1 << 30)),
        ["a null entry in the pairs"] = (Root.Levels, () => SaveFileLayoutTests.Standard(array: b => b.ObjectArray(3, 3).Null())),
        ["a run of null entries in the pairs"] = (Root.Levels, () => SaveFileLayoutTests.Standard(array: b => b.ObjectArray(3, 3).Byte(13).Byte(1))),
        ["a pair without a level record"] = (Root.Levels, () => SaveFileLayoutTests.Standard().Replace("\u0002\u0000\u0000\u0000\t\u0007\u0000\u0000\u0000", "\u0002\u0000\u0000\u0000\n")),
        ["a boolean of 2"] = (Root.Preferences, () => new NrbfBuilder().Header(1).Library(2).PreferencesClass(1, 2).Byte(2).Byte(1).End().ToArray()),
        ["a date past the last date"] = (Root.Milk, () => Milk(raw: DateTime.MaxValue.Ticks + 1)),
        ["a name that is not UTF-8"] = (Root.Levels, () => SaveFileLayoutTests.Standard(firstName: b => b.Byte(6).Int32(8).Byte(2).Bytes(0xC3, 0x28))),
        ["a pair array of another element type"] = (Root.Levels, () => SaveFileLayoutTests.Standard(array: b => b.Byte(7).Int32(3).Byte(0).Int32(1).Int32(2).Byte(3).String(SaveFileNames.LevelMap))),
        ["a two-dimensional pair array"] = (Root.Levels, () => SaveFileLayoutTests.Standard(array: b => b.Byte(7).Int32(3).Byte(2).Int32(2).Int32(1).Int32(2).Byte(3).String(SaveFileNames.LevelPair))),
        ["a pair array with lower bound 1"] = (Root.Levels, () => SaveFileLayoutTests.Standard(array: b => b.PairArray(3, 2, lowerBound: 1))),
    };

    /// <summary>
    /// Passes names only, because xUnit can serialize and display a string but not a delegate; a
    /// new table entry becomes a test case without further work.
    /// </summary>
    public static TheoryData<string> DamagedNames => new(Damaged.Keys);

    [Theory]
    [MemberData(nameof(DamagedNames))]
    public void Damage_gives_the_typed_error_without_allocating_from_lengths(string name)
    {
        var (root, make) = Damaged[name];
        // Made before the counter is read, so the memory for building the file is not charged to
        // the reader.
        var file = make();
        // This counter only grows and covers this thread alone, so neither a garbage collection
        // nor a test running in parallel distorts the difference.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Assert.Throws wants exactly this type, so an IndexOutOfRangeException or
        // EndOfStreamException escaping from the parser fails the case too.
        Assert.Throws<SaveFileDamagedException>(() => Read(root, file));
        // A few kilobytes of tables at most; a length taken on trust would show up as megabytes or gigabytes.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 256 * 1024);
    }

    public static TheoryData<string> GoodFiles => new(["levels", "milk", "preferences"]);

    [Theory]
    [MemberData(nameof(GoodFiles))]
    public void Every_truncation_of_a_good_file_is_damaged(string which)
    {
        var (root, file) = Good(which);
        Read(root, file); // the whole file is fine
        // Runs from the empty file to one byte short of the whole. Each slice is a copy, so the
        // work grows with the square of the file length and the sample files should stay small.
        for (int length = 0; length < file.Length; length++)
            Assert.Throws<SaveFileDamagedException>(() => Read(root, file[..length]));
    }

    [Fact]
    public void A_file_over_one_mebibyte_is_damaged_before_it_is_parsed()
    {
        // A good file padded past the cap: without the cap it would fail only at the trailing bytes.
        var file = new byte[SaveFileReader.MaxFileSize + 1];
        // The bytes behind the copied file stay zero, and the total is one byte over the cap, the
        // smallest size that must be refused.
        Preferences().CopyTo(file, 0);
        var error = Assert.Throws<SaveFileDamagedException>(() => SaveFileReader.ReadPreferences(file));
        // The exception type is the same for trailing bytes, so only this wording proves that the
        // cap was what stopped the file.
        Assert.Contains("more than", error.Message);
    }

    // The part of a long class name that differs is often near its end (a type argument, a key token).
    [Fact]
    public void A_long_unknown_class_name_is_reported_with_its_start_and_its_end()
    {
        // Replace returns the name unchanged if LevelMap no longer ends in this token text; the
        // class would then be a known one and the expected message would not appear.
        string name = SaveFileNames.LevelMap.Replace("PublicKeyToken=null]]", "PublicKeyToken=0123456789abcdef]]");
        var file = new NrbfBuilder().Header(1).MapClass(1, withPairs: false, name: name).Int32(0).Reference(2).Int32(0).Comparer(2).End().ToArray();

        var error = Assert.Throws<SaveFileDamagedException>(() => SaveFileReader.ReadLevels(file));

        Assert.StartsWith("unknown class \"System.Collections.Generic.Dictionary`2[[System.Int32, mscorlib,", error.Message);
        Assert.Contains("...", error.Message);
        // Comparing name.Length with a byte count holds only while the name is ASCII. The class
        // has 3 members because the pair array is left out, and its record starts at byte 17,
        // after a header of one type byte and four 4-byte integers.
        Assert.Contains("PublicKeyToken=0123456789abcdef]]\" (" + name.Length + " bytes) with 3 members (at byte 17)", error.Message);
    }

    [Fact]
    public void A_short_unknown_class_name_is_reported_whole()
    {
        // After the class name and the two member names, two zeros mark both members as primitive,
        // two ones make them booleans, and 2 is the library id; the final two ones are the values.
        var file = new NrbfBuilder().Header(1).Library(2).Byte(5).Int32(1).String("Prefs").Int32(2).String("musicOn").String("effectsOn")
            .Byte(0).Byte(0).Byte(1).Byte(1).Int32(2).Byte(1).Byte(1).End().ToArray();
        var error = Assert.Throws<SaveFileDamagedException>(() => SaveFileReader.ReadPreferences(file));
        // The class record starts after 17 bytes of header and 73 of library record, so another
        // default library name in the builder would shift the 90.
        Assert.Equal("unknown class \"Prefs\" with 2 members (at byte 90)", error.Message);
    }

    [Fact]
    public void A_chain_of_fifty_thousand_references_neither_overflows_nor_hangs()
    {
        // Level records whose names each refer to the next level record; resolution stops at the first.
        var b = new NrbfBuilder().Header(1).MapClass(1).Int32(1).Reference(2).Int32(3).Reference(3).Comparer(2)
            .PairArray(3, 1).Library(Lib).PairClass(-4, Lib).Int32(1).Reference(1000)
            .LevelClass(1000, Lib).Reference(1001).Single(0);
        // These 49,999 records reuse the class layout of record 1000 and take 18 bytes each, about
        // 900,000 in all. That stays below the one-mebibyte cap; a much longer chain would be
        // refused for its size before any reference is looked at.
        for (int id = 1001; id < 51_000; id++)
            b.ClassWithId(id, 1000).Reference(id + 1).Single(0);
        // The last reference gets a real target, so no id is missing and the error can only come
        // from a name that leads to a level record.
        var file = b.Text(51_000, "end").End().ToArray();

        var error = Assert.Throws<SaveFileDamagedException>(() => SaveFileReader.ReadLevels(file));
        Assert.Contains("not a string", error.Message);
    }

    /// <summary>
    /// The three readers return different types, hence object; callers only care whether the call
    /// throws.
    /// </summary>
    private static object Read(Root root, byte[] file) => root switch
    {
        Root.Levels => SaveFileReader.ReadLevels(file),
        Root.Milk => SaveFileReader.ReadMilk(file),
        _ => SaveFileReader.ReadPreferences(file),
    };

    /// <summary>
    /// Files come from the real writer, so the truncation test follows its format. A name other
    /// than "levels" or "milk" falls through to preferences, so a new entry in GoodFiles needs its
    /// own arm here.
    /// </summary>
    private static (Root, byte[]) Good(string which) => which switch
    {
        "levels" => (Root.Levels, SaveFileWriter.WriteLevels(SaveGraphs.Levels["two levels sharing one name"](), 3)),
        "milk" => (Root.Milk, SaveFileWriter.WriteMilk(SaveGraphs.Milk["local"]())),
        _ => (Root.Preferences, SaveFileWriter.WritePreferences(new Preferences { musicOn = false })),
    };

    /// <summary>
    /// A callback replaces both the header and the library record, so it must write the header
    /// itself, and library 2 as well if the class is to find its library. The object always has id
    /// 1; Header(3) therefore names a root that does not exist.
    /// </summary>
    private static byte[] Preferences(Action<NrbfBuilder>? header = null)
    {
        var b = new NrbfBuilder();
        if (header is null)
            b.Header(1).Library(2);
        else
            header(b);
        return b.PreferencesClass(1, 2).Byte(1).Byte(0).End().ToArray();
    }

    /// <summary>
    /// The defaults give a valid date type and tick count. Type 12 is a time span, which also takes
    /// eight bytes, so only the declared type differs and the records after it still line up.
    /// </summary>
    private static byte[] Milk(byte dateType = 13, long raw = 0) =>
        new NrbfBuilder().Header(1).Library(2).MilkClass(1, 2, dateType).Single(50).Single(100).Int64(raw).End().ToArray();

    private static byte[] DeepNesting()
    {
        // Each pair's level record is, inline, another pair: 100,000 deep.
        var b = new NrbfBuilder().Header(1).MapClass(1).Int32(1).Reference(2).Int32(3).Reference(3).Comparer(2)
            .PairArray(3, 1).Library(Lib).PairClass(-4, Lib).Int32(1);
        // A flat loop is enough to nest, because each new pair stands where the previous one's
        // level record belongs. Ids count down from -5 so that none repeats -4, whose class layout
        // they borrow, and the innermost pair has no value before the end record.
        for (int i = 0; i < 100_000; i++)
            b.ClassWithId(-5 - i, -4).Int32(i);
        return b.End().ToArray();
    }

    /// <summary>
    /// The fixed seed gives the same bytes on each run, so a failing case can be repeated.
    /// </summary>
    private static byte[] RandomBytes(int seed, int count)
    {
        var bytes = new byte[count];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
