/*
 * Holds SaveFileWriter and SaveFileReader against the platform serializer and the NRBF decoder,
 * using the named graphs in SaveGraphs. The theories go both ways: our bytes against the
 * platform's, the platform's and the earlier namespaced files through our reader, and our files
 * through the platform's reader. The facts at the end decode files into records and check class,
 * member and library names, including the SaveFileNames constants. Values are mostly compared as
 * serialized bytes or raw bits, because ordinary equality hides some differences in floats and
 * dates.
 */
using System.Formats.Nrbf;
using MilkRun.Game.Saves.SaveFormat;

namespace MilkRun.Game.Tests.Saves;

/// <summary>The save files held against two independent peers: the platform's serializer and its NRBF decoder.</summary>
public class SaveFileInteropTests
{
    /// <summary>
    /// Theory data carries only the case name. Each test looks the name up again and calls the
    /// entry to get its graph, so a failing case is reported by name.
    /// </summary>
    public static TheoryData<string> LevelCases => SaveGraphs.Names(SaveGraphs.Levels);
    public static TheoryData<string> MilkCases => SaveGraphs.Names(SaveGraphs.Milk);
    public static TheoryData<string> PreferenceCases => SaveGraphs.Names(SaveGraphs.Preferences);

    /// <summary>
    /// Comparing whole files also pins what a reader would not report: record order, object ids,
    /// and which strings are written once and then referenced.
    /// </summary>
    [Theory]
    [MemberData(nameof(LevelCases))]
    public void Levels_file_is_byte_for_byte_what_the_platform_writes(string name)
    {
        var map = SaveGraphs.Levels[name]();
        // The count is passed as the stored Version. The platform writes its own change counter
        // there, so this holds only for graphs whose counter equals their count; a graph with
        // removed or overwritten entries would need another number.
        Assert.Equal(PlatformSerializer.Serialize(map), SaveFileWriter.WriteLevels(map, map.Count));
    }

    [Theory]
    [MemberData(nameof(MilkCases))]
    public void Milk_file_is_byte_for_byte_what_the_platform_writes(string name)
    {
        var milk = SaveGraphs.Milk[name]();
        // Comparing bytes catches a changed float sign on zero or a changed date kind, which
        // Equals on the values would let through.
        Assert.Equal(PlatformSerializer.Serialize(milk), SaveFileWriter.WriteMilk(milk));
    }

    [Theory]
    [MemberData(nameof(PreferenceCases))]
    public void Preferences_file_is_byte_for_byte_what_the_platform_writes(string name)
    {
        var preferences = SaveGraphs.Preferences[name]();
        Assert.Equal(PlatformSerializer.Serialize(preferences), SaveFileWriter.WritePreferences(preferences));
    }

    // Reading a platform file and serializing the result again with the platform gives back the same bytes only
    // if every value came through: entry order, float bits, names and their sharing, bucket count, date kind.
    [Theory]
    [MemberData(nameof(LevelCases))]
    public void Levels_written_by_the_platform_read_back_into_the_same_map(string name)
    {
        var file = PlatformSerializer.Serialize(SaveGraphs.Levels[name]());
        var stored = SaveFileReader.ReadLevels(file);
        // Version is checked by itself because it travels beside the map in StoredLevels. The next
        // line cannot show it as read: there the platform writes the counter of the rebuilt map.
        Assert.Equal(stored.Levels.Count, stored.Version);
        Assert.Equal(file, PlatformSerializer.Serialize(stored.Levels));
    }

    [Theory]
    [MemberData(nameof(MilkCases))]
    public void Milk_written_by_the_platform_reads_back_into_the_same_record(string name)
    {
        var file = PlatformSerializer.Serialize(SaveGraphs.Milk[name]());
        Assert.Equal(file, PlatformSerializer.Serialize(SaveFileReader.ReadMilk(file)));
    }

    [Theory]
    [MemberData(nameof(PreferenceCases))]
    public void Preferences_written_by_the_platform_read_back_into_the_same_record(string name)
    {
        var file = PlatformSerializer.Serialize(SaveGraphs.Preferences[name]());
        Assert.Equal(file, PlatformSerializer.Serialize(SaveFileReader.ReadPreferences(file)));
    }

    // Files from builds that named the records inside the game's namespace read into the same records; what the
    // platform writes for those records under their plain names is what the game writes for them from now on.
    [Theory]
    [MemberData(nameof(LevelCases))]
    public void Levels_written_with_the_earlier_namespaced_names_read_into_the_same_map(string name)
    {
        var map = SaveGraphs.Levels[name]();
        var earlier = EarlierSaveFiles.Serialize(map);
        // Checks the premise first: if the fixture wrote plain names, the rest would only repeat
        // the test above. IndexOf gives -1 when the text is missing, and a match cannot be at 0
        // because the file opens with the stream header.
        Assert.True(earlier.AsSpan().IndexOf("[MilkRun.Game.Progression.LevelData, "u8) > 0);
        var stored = SaveFileReader.ReadLevels(earlier);
        // The platform serializes both maps here, so this check of the reader does not lean on our
        // writer. The next line then adds the writer and the Version that was read.
        Assert.Equal(PlatformSerializer.Serialize(map), PlatformSerializer.Serialize(stored.Levels));
        Assert.Equal(PlatformSerializer.Serialize(map), SaveFileWriter.WriteLevels(stored.Levels, stored.Version));
    }

    [Theory]
    [MemberData(nameof(MilkCases))]
    public void Milk_written_with_the_earlier_namespaced_name_reads_into_the_same_record(string name)
    {
        var milk = SaveGraphs.Milk[name]();
        var read = SaveFileReader.ReadMilk(EarlierSaveFiles.Serialize(milk));
        // The expected bytes come from the original record under its plain name, so this also
        // shows that the earlier name is not carried from the file read into the file written.
        Assert.Equal(PlatformSerializer.Serialize(milk), SaveFileWriter.WriteMilk(read));
    }

    [Theory]
    [MemberData(nameof(PreferenceCases))]
    public void Preferences_written_with_the_earlier_namespaced_name_read_into_the_same_record(string name)
    {
        var preferences = SaveGraphs.Preferences[name]();
        var read = SaveFileReader.ReadPreferences(EarlierSaveFiles.Serialize(preferences));
        Assert.Equal(PlatformSerializer.Serialize(preferences), SaveFileWriter.WritePreferences(read));
    }

    [Theory]
    [MemberData(nameof(LevelCases))]
    public void The_platform_reads_our_levels_file_into_an_equal_map(string name)
    {
        var map = SaveGraphs.Levels[name]();
        var ours = SaveFileWriter.WriteLevels(map, map.Count);
        var read = PlatformSerializer.Deserialize<Dictionary<int, LevelData>>(ours);
        // Keys are compared in enumeration order, so a map with the same entries in another order
        // fails.
        Assert.Equal(map.Keys, read.Keys);
        // Bits are compared because float equality treats 0 and -0 as equal and does not tell one
        // NaN from another.
        Assert.Equal(map.Values.Select(l => (l.LevelName, BitConverter.SingleToInt32Bits(l.BestTime))),
            read.Values.Select(l => (l.LevelName, BitConverter.SingleToInt32Bits(l.BestTime))));
        // EnsureCapacity(0) returns the current capacity without growing the map, so equal numbers
        // mean the platform took the bucket count from our HashSize.
        Assert.Equal(map.EnsureCapacity(0), read.EnsureCapacity(0));
    }

    [Theory]
    [MemberData(nameof(MilkCases))]
    public void The_platform_reads_our_milk_file_into_an_equal_record(string name)
    {
        var milk = SaveGraphs.Milk[name]();
        var read = PlatformSerializer.Deserialize<MilkData>(SaveFileWriter.WriteMilk(milk));
        Assert.Equal(BitConverter.SingleToInt32Bits(milk.CurrentMilk), BitConverter.SingleToInt32Bits(read.CurrentMilk));
        Assert.Equal(BitConverter.SingleToInt32Bits(milk.MaxMilk), BitConverter.SingleToInt32Bits(read.MaxMilk));
        // DateTime equality looks at ticks alone, so ticks and kind are asserted apart. The raw
        // value is compared last because it also holds the daylight-saving mark that Kind does not
        // report.
        Assert.Equal(milk.lastMilkUpdate.Ticks, read.lastMilkUpdate.Ticks);
        Assert.Equal(milk.lastMilkUpdate.Kind, read.lastMilkUpdate.Kind);
        Assert.Equal(SaveGraphs.RawDateTime(milk.lastMilkUpdate), SaveGraphs.RawDateTime(read.lastMilkUpdate));
    }

    [Theory]
    [MemberData(nameof(PreferenceCases))]
    public void The_platform_reads_our_preferences_file_into_an_equal_record(string name)
    {
        var preferences = SaveGraphs.Preferences[name]();
        var read = PlatformSerializer.Deserialize<Preferences>(SaveFileWriter.WritePreferences(preferences));
        Assert.Equal((preferences.musicOn, preferences.effectsOn), (read.musicOn, read.effectsOn));
    }

    [Fact]
    public void A_local_time_in_the_repeated_hour_keeps_kind_bits_3_through_our_writer_and_reader()
    {
        var milk = SaveGraphs.Milk["local in the repeated hour"]();
        // Shifting right by 62 leaves the two kind bits. Both 2 and 3 report as Local, and 3 marks
        // the daylight-saving reading of an hour that occurs twice. The graph must start with 3,
        // or the test would prove nothing; the Kind assertion below would still pass if 3 came
        // back as 2.
        Assert.Equal(3UL, SaveGraphs.RawDateTime(milk.lastMilkUpdate) >> 62);
        var read = SaveFileReader.ReadMilk(SaveFileWriter.WriteMilk(milk));
        Assert.Equal(SaveGraphs.RawDateTime(milk.lastMilkUpdate), SaveGraphs.RawDateTime(read.lastMilkUpdate));
        Assert.Equal(DateTimeKind.Local, read.lastMilkUpdate.Kind);
    }

    [Fact]
    public void Our_levels_file_decodes_cleanly_with_the_pairs_in_completion_order()
    {
        var map = SaveGraphs.Levels["four, not in key order"]();
        // The decoder yields records by name and never creates the game's types, so the assertions
        // see what is in the file and not what a deserializer made of it.
        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(SaveFileWriter.WriteLevels(map, map.Count)));

        // The map's type argument names the level record plainly, with the game's library.
        Assert.Equal(SaveFileNames.LevelMap, root.TypeName.FullName);
        // This literal does not depend on SaveFileNames, so a wrong name in the constant used one
        // line up would still be caught.
        Assert.EndsWith(",[LevelData, MilkRun.Game, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null]]", root.TypeName.FullName);
        Assert.Equal(["Version", "Comparer", "HashSize", "KeyValuePairs"], root.MemberNames);
        Assert.Equal(4, root.GetInt32("Version"));
        // HashSize is the bucket count, not the entry count. Dictionary sizes are primes: four
        // entries do not fit in 3, and doubling to 6 and rounding up to a prime gives 7.
        Assert.Equal(7, root.GetInt32("HashSize"));
        Assert.Equal(SaveFileNames.Int32Comparer, root.GetClassRecord("Comparer")!.TypeName.FullName);
        // The cast passes only for a one-dimensional, zero-based array of records.
        var pairs = (SZArrayRecord<SerializationRecord>)root.GetArrayRecord("KeyValuePairs")!;
        var entries = pairs.GetArray().Cast<ClassRecord>().ToList();
        // The order of insertion must survive; a writer that sorted by key would give 1, 2, 3, 4.
        Assert.Equal([4, 1, 3, 2], entries.Select(p => p.GetInt32("key")));
        Assert.EndsWith(",[LevelData, MilkRun.Game, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null]]", entries[0].TypeName.FullName);
        var level = entries[0].GetClassRecord("value")!;
        Assert.Equal("LevelData", level.TypeName.FullName);
        Assert.Equal(SaveFileNames.GameLibrary, level.TypeName.AssemblyName!.FullName);
        Assert.Equal("Level4", level.GetString("LevelName"));
        Assert.Equal(30.25f, level.GetSingle("BestTime"));
    }

    [Fact]
    public void An_empty_map_decodes_with_three_members_and_no_pairs()
    {
        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(SaveFileWriter.WriteLevels(new(), 0)));
        // A new map has no buckets until its first entry. HashSize is then 0 and KeyValuePairs is
        // left out of the class altogether, not written as null or as an empty array.
        Assert.Equal(["Version", "Comparer", "HashSize"], root.MemberNames);
        Assert.Equal(0, root.GetInt32("Version"));
        Assert.Equal(0, root.GetInt32("HashSize"));
    }

    [Fact]
    public void Our_milk_and_preferences_files_decode_cleanly()
    {
        var milk = SaveGraphs.Milk["local"]();
        var milkRecord = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(SaveFileWriter.WriteMilk(milk)));
        Assert.Equal("MilkData", milkRecord.TypeName.FullName);
        Assert.Equal(SaveFileNames.GameLibrary, milkRecord.TypeName.AssemblyName!.FullName);
        Assert.Equal(["CurrentMilk", "MaxMilk", "lastMilkUpdate"], milkRecord.MemberNames);
        Assert.Equal(50f, milkRecord.GetSingle("CurrentMilk"));
        // This equality covers the ticks only; the kind is checked by the milk tests above.
        Assert.Equal(milk.lastMilkUpdate, milkRecord.GetDateTime("lastMilkUpdate"));

        // One flag is false and the other keeps its default of true, so swapping the two members
        // would fail the assertions.
        var preferences = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(SaveFileWriter.WritePreferences(new Preferences { musicOn = false })));
        Assert.Equal("Preferences", preferences.TypeName.FullName);
        Assert.Equal(["musicOn", "effectsOn"], preferences.MemberNames);
        Assert.False(preferences.GetBoolean("musicOn"));
        Assert.True(preferences.GetBoolean("effectsOn"));
    }

    // The system class names are the platform's own; read them out of what it writes rather than trusting ours.
    // The records sit where the platform names them plainly, so it writes "LevelData" and so on itself.
    [Fact]
    public void Class_and_library_names_are_the_ones_the_platform_writes()
    {
        // The graph with one entry is enough to make the platform write each class name in a
        // levels file, and it lets Single below pick the only pair.
        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(PlatformSerializer.Serialize(SaveGraphs.Levels["one"]())));
        Assert.Equal(SaveFileNames.LevelMap, root.TypeName.FullName);
        Assert.Equal(SaveFileNames.Int32Comparer, root.GetClassRecord("Comparer")!.TypeName.FullName);
        var pairs = root.GetArrayRecord("KeyValuePairs")!;
        Assert.Equal(SaveFileNames.LevelPairArray, pairs.TypeName.FullName);
        var pair = ((SZArrayRecord<SerializationRecord>)pairs).GetArray().Cast<ClassRecord>().Single();
        Assert.Equal(SaveFileNames.LevelPair, pair.TypeName.FullName);
        var level = pair.GetClassRecord("value")!;
        Assert.Equal(SaveFileNames.LevelData, level.TypeName.FullName);
        Assert.Equal(SaveFileNames.GameLibrary, level.TypeName.AssemblyName!.FullName);
        // The platform writes the name of the assembly a type lives in, so the constant must equal
        // the full name of LevelData's assembly, version included.
        Assert.Equal(SaveFileNames.GameLibrary, typeof(LevelData).Assembly.FullName);

        // Default instances will do here, since only the class names are read.
        var milk = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(PlatformSerializer.Serialize(new MilkData())));
        Assert.Equal(SaveFileNames.MilkData, milk.TypeName.FullName);
        var preferences = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(PlatformSerializer.Serialize(new Preferences())));
        Assert.Equal(SaveFileNames.Preferences, preferences.TypeName.FullName);
    }
}
