/*
 * Builds levels files record by record with NrbfBuilder and checks that SaveFileReader follows ids
 * and references, whatever order the records come in. The Layouts table spells out whole files
 * that all hold the same two entries, while Standard writes the platform's layout and lets a test
 * change one part. SaveFileFuzzer also takes two of its seed files from Standard, so a change
 * there alters what the fuzz runs cover.
 */
using MilkRun.Game.Saves.SaveFormat;

namespace MilkRun.Game.Tests.Saves;

/// <summary>Levels files laid out the other ways the format allows; each must read into the same map.</summary>
public class SaveFileLayoutTests
{
    /// <summary>
    /// Several layouts also give the comparer object id 2, so they read only if library ids and
    /// object ids are kept apart.
    /// </summary>
    private const int Lib = 2;

    /// <summary>
    /// The values after a class record fill its members in order: PairClass(-5,
    /// Lib).Int32(7).Reference(10) is key 7 with record 10 as its value. ClassWithId(12, 10) starts
    /// object 12 with the class description of object 10, which must already have been written.
    /// Array elements follow the array record directly, inline or as references. Where the array
    /// lists 20 and then 21 but 21 is written first, the array decides the entry order.
    /// </summary>
    private static readonly Dictionary<string, Func<byte[]>> Layouts = new()
    {
        ["objects ahead of the root, which comes last"] = () => new NrbfBuilder().Header(1)
            .Library(Lib)
            .LevelClass(10, Lib).Text(11, "A").Single(1.5f)
            .ClassWithId(12, 10).Text(13, "B").Single(2.5f)
            .Comparer(3)
            .PairArray(4, 2)
            .PairClass(-5, Lib).Int32(7).Reference(10)
            .ClassWithId(-6, -5).Int32(2).Reference(12)
            .MapClass(1).Int32(2).Reference(3).Int32(3).Reference(4)
            .End().ToArray(),
        ["ids in no particular order"] = () => new NrbfBuilder().Header(100)
            .MapClass(100).Int32(2).Reference(50).Int32(3).Reference(7)
            .Comparer(50)
            .PairArray(7, 2)
            .Library(999)
            .PairClass(-3, 999).Int32(7).Reference(9)
            .ClassWithId(-200, -3).Int32(2).Reference(8)
            .LevelClass(8, 999).Text(40, "B").Single(2.5f)
            .ClassWithId(9, 8).Text(41, "A").Single(1.5f)
            .End().ToArray(),
        ["records inline where they are first used"] = () => new NrbfBuilder().Header(1)
            .MapClass(1).Int32(2).Comparer(2).Int32(3)
            .PairArray(3, 2)
            .Library(Lib)
            .PairClass(-4, Lib).Int32(7).LevelClass(5, Lib).Text(6, "A").Single(1.5f)
            .ClassWithId(-7, -4).Int32(2).ClassWithId(8, 5).Text(9, "B").Single(2.5f)
            .End().ToArray(),
        ["pairs as records of their own, referenced by the array"] = () => new NrbfBuilder().Header(1)
            .MapClass(1).Int32(2).Reference(2).Int32(3).Reference(3)
            .Comparer(2)
            .PairArray(3, 2).Reference(20).Reference(21)
            .Library(Lib)
            .PairClass(21, Lib).Int32(2).Reference(31)
            .ClassWithId(20, 21).Int32(7).Reference(30)
            .LevelClass(30, Lib).Text(32, "A").Single(1.5f)
            .ClassWithId(31, 30).Text(33, "B").Single(2.5f)
            .End().ToArray(),
        ["the pair array as an array of objects"] = () => Standard(array: b => b.ObjectArray(3, 2)),
        ["the pair array in its offset form, lower bound 0"] = () => Standard(array: b => b.PairArray(3, 2, lowerBound: 0)),
        ["the library announced right before the first level record"] = () => new NrbfBuilder().Header(1)
            .MapClass(1).Int32(2).Reference(2).Int32(3).Reference(3)
            .Comparer(2)
            .Library(Lib)
            .PairArray(3, 2)
            .PairClass(-4, Lib).Int32(7).Reference(5)
            .ClassWithId(-6, -4).Int32(2).Library(77).LevelClass(8, 77).Text(9, "B").Single(2.5f)
            .ClassWithId(5, 8).Text(10, "A").Single(1.5f)
            .End().ToArray(),
    };

    public static TheoryData<string> LayoutNames => new(Layouts.Keys);

    [Theory]
    [MemberData(nameof(LayoutNames))]
    public void Every_layout_reads_into_the_same_map(string name)
    {
        var stored = SaveFileReader.ReadLevels(Layouts[name]());

        Assert.Equal(2, stored.Version);
        Assert.Equal(3, stored.Levels.EnsureCapacity(0));
        // Key 7 must stay ahead of key 2, so the comparison also fails for a reader that orders
        // entries by key or by the position of their records.
        Assert.Equal([(7, "A", 1.5f), (2, "B", 2.5f)], stored.Levels.Select(e => (e.Key, e.Value.LevelName, e.Value.BestTime)));
    }

    [Fact]
    public void A_shared_string_and_a_string_referenced_before_it_comes_resolve_to_one_object_each()
    {
        // Levels 1 and 2 both use string 20. Level 3 points to string 21, which comes only after
        // the level records, so its name cannot be filled in when the record is first met.
        var file = new NrbfBuilder().Header(1)
            .MapClass(1).Int32(3).Reference(2).Int32(3).Reference(3)
            .Comparer(2)
            .PairArray(3, 3)
            .Library(Lib)
            .PairClass(-4, Lib).Int32(1).Reference(10)
            .ClassWithId(-5, -4).Int32(2).Reference(11)
            .ClassWithId(-6, -4).Int32(3).Reference(12)
            .LevelClass(10, Lib).Text(20, "Same").Single(1)
            .ClassWithId(11, 10).Reference(20).Single(2)
            .ClassWithId(12, 10).Reference(21).Single(3)
            .Text(21, "Later")
            .End().ToArray();

        var levels = SaveFileReader.ReadLevels(file).Levels;

        // Identity is checked because equal text would also pass if the reader made two copies,
        // and the sharing would then be lost when the map is written again.
        Assert.Same(levels[1].LevelName, levels[2].LevelName);
        Assert.Equal("Same", levels[1].LevelName);
        Assert.Equal("Later", levels[3].LevelName);
    }

    [Fact]
    public void Null_comparer_and_null_name_are_accepted()
    {
        // Each hook writes a null record in the member's own place. With the comparer hook set,
        // Standard also leaves out comparer record 2, which nothing would refer to.
        var file = Standard(comparer: b => b.Null(), firstName: b => b.Null());
        var levels = SaveFileReader.ReadLevels(file).Levels;
        Assert.Null(levels[7].LevelName);
        Assert.Equal("B", levels[2].LevelName);
    }

    [Fact]
    public void One_level_record_under_two_keys_stays_one_object()
    {
        // Both pairs now refer to level record 5, and Standard leaves out record 7.
        var file = Standard(secondValue: 5);
        var levels = SaveFileReader.ReadLevels(file).Levels;
        Assert.Same(levels[7], levels[2]);
    }

    /// <summary>
    /// A dictionary rounds a requested capacity up to a prime, so 3, 17 and 89 stay as they are and
    /// 10 becomes 11. Each size has room for the two entries, so adding them does not grow the map
    /// and blur the result.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(17, 17)]
    [InlineData(89, 89)]
    [InlineData(10, 11)] // not a prime: used as a capacity, as the platform does
    public void The_stored_HashSize_is_the_capacity_of_the_map_read(int hashSize, int buckets)
    {
        var stored = SaveFileReader.ReadLevels(Standard(hashSize: hashSize));
        Assert.Equal(buckets, stored.Levels.EnsureCapacity(0));
    }

    [Fact]
    public void The_stored_Version_is_kept_even_when_it_differs_from_the_count()
    {
        // The file holds two entries, so a reader that used the count would give 2.
        Assert.Equal(9, SaveFileReader.ReadLevels(Standard(version: 9)).Version);
    }

    [Fact]
    public void A_map_that_never_held_an_entry_reads_as_an_empty_map_without_buckets()
    {
        // Without the pairs member the map has three values: Version 0, the comparer reference and
        // HashSize 0. A fourth value here would be out of step with the class.
        var file = new NrbfBuilder().Header(1).MapClass(1, withPairs: false).Int32(0).Reference(2).Int32(0).Comparer(2).End().ToArray();
        var stored = SaveFileReader.ReadLevels(file);
        Assert.Empty(stored.Levels);
        Assert.Equal(0, stored.Levels.EnsureCapacity(0));
    }

    /// <summary>
    /// The platform's layout of the map {7: "A" 1.5, 2: "B" 2.5}, with hooks to vary one part of it.
    /// Ids: map 1, comparer 2, array 3, pairs -4 and -6, library 90, level records 5 and 7, names 8 and 9.
    /// </summary>
    internal static byte[] Standard(
        int version = 2, int hashSize = 3, int secondValue = 7,
        Action<NrbfBuilder>? comparer = null, Action<NrbfBuilder>? array = null, Action<NrbfBuilder>? firstName = null)
    {
        // The root's four members must follow at once and in order: Version, comparer, HashSize,
        // pair array. The records they refer to come after them.
        var b = new NrbfBuilder().Header(1).MapClass(1).Int32(version);
        if (comparer is null)
            b.Reference(2);
        else
            comparer(b);
        b.Int32(hashSize).Reference(3);
        if (comparer is null)
            b.Comparer(2);
        // A replacement must keep id 3 and length 2, because the root refers to 3 and the two
        // pairs below are written as the array's elements.
        if (array is null)
            b.PairArray(3, 2);
        else
            array(b);
        // The library record has to come before the first class that names id 90.
        b.Library(90)
            .PairClass(-4, 90).Int32(7).Reference(5)
            .ClassWithId(-6, -4).Int32(2).Reference(secondValue)
            .LevelClass(5, 90);
        if (firstName is null)
            b.Text(8, "A");
        else
            firstName(b);
        b.Single(1.5f);
        // With 7 the second level gets its own record; with 5 both pairs share the first. Another
        // number would refer to no level record.
        if (secondValue == 7)
            b.ClassWithId(7, 5).Text(9, "B").Single(2.5f);
        return b.End().ToArray();
    }
}
