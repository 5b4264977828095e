
/*
 * Supplies the input graphs for the save codec tests: tables of named factories for levels, milk
 * and preferences, and helpers that build level maps with a chosen order, capacity or object
 * sharing. A test takes a name from Names and calls the factory under it, so a graph changed by
 * one test does not reach the next. Two further helpers go through the platform serializer to
 * reach the raw 64 bits of a date-time. They rely on that value sitting at a fixed distance from
 * the end of the stream.
 */
namespace MilkRun.Game.Tests.Saves;

/// <summary>Named save graphs shared by the codec tests; each call builds fresh objects.</summary>
internal static class SaveGraphs
{
    /// <summary>
    /// The cases vary what a codec can get wrong: entry order, null and empty names, object
    /// identity, and a capacity larger than the entries need. In "twenty" the step of 7 shares no
    /// factor with 20, so the keys run 1, 8, 15, 2 and so on, and hit each of 1 to 20 once. A
    /// capacity of 17 is kept as given, while two entries alone would need far fewer buckets.
    /// </summary>
    public static readonly Dictionary<string, Func<Dictionary<int, LevelData>>> Levels = new()
    {
        ["empty"] = () => new Dictionary<int, LevelData>(),
        ["one"] = () => Map((3, "Level3", 12.5f)),
        ["four, not in key order"] = () => Map((4, "Level4", 30.25f), (1, "Level1", 9.1f), (3, "Level3", 17f), (2, "Level2", 61.75f)),
        ["twenty"] = () => Map(Enumerable.Range(0, 20).Select(i => ((i * 7) % 20 + 1, (string?)("Level" + ((i * 7) % 20 + 1)), 10f + i / 3f)).ToArray()),
        ["a hundred"] = () => Map(Enumerable.Range(1, 100).Select(i => (i, (string?)("L" + i), (float)i)).ToArray()),
        ["unicode names"] = () => Map((1, "Niveau é", 1f), (2, "レベル二", 2f), (3, "🍼 Milk", 3f), (4, "", 4f)),
        ["two levels sharing one name"] = SharedName,
        ["equal names in distinct strings"] = () => Map((1, new string('L', 3), 1f), (2, new string('L', 3), 2f)),
        ["a null name"] = () => Map((1, null, 5f), (2, "Level2", 6f)),
        ["one record under two keys"] = SharedRecord,
        ["one record under two keys in a row"] = SharedRecordInARow,
        ["a name shared across another"] = NameSharedAcrossAnother,
        ["extreme floats and keys"] = () => Map((int.MinValue, "a", float.NaN), (-1, "b", -0f), (0, "c", float.PositiveInfinity), (int.MaxValue, "d", float.Epsilon)),
        ["stored bucket count 17, two entries"] = () => Grow(new Dictionary<int, LevelData>(17), (5, "Level5", 1f), (6, "Level6", 2f)),
        ["stored bucket count 17, no entries"] = () => new Dictionary<int, LevelData>(17),
    };

    /// <summary>
    /// Covers the local, UTC and unspecified kinds, since the kind is stored in the same 64 bits as
    /// the ticks. The 1234567 extra ticks are 0.1234567 seconds, which is lost if a codec rounds to
    /// milliseconds. "now" differs from run to run, so no fixed expected bytes can be kept for it.
    /// </summary>
    public static readonly Dictionary<string, Func<MilkData>> Milk = new()
    {
        ["constructed"] = () => new MilkData(),
        ["local"] = () => new MilkData { CurrentMilk = 50, MaxMilk = 100, lastMilkUpdate = new DateTime(2025, 3, 9, 14, 5, 6, DateTimeKind.Local).AddTicks(1234567) },
        ["utc"] = () => new MilkData { CurrentMilk = 12.75f, MaxMilk = 100, lastMilkUpdate = new DateTime(2024, 12, 31, 23, 59, 59, DateTimeKind.Utc) },
        ["no kind given"] = () => new MilkData { CurrentMilk = 0.1f, MaxMilk = 250, lastMilkUpdate = new DateTime(2001, 2, 3, 4, 5, 6, DateTimeKind.Unspecified) },
        ["now"] = () => new MilkData { CurrentMilk = 99, lastMilkUpdate = DateTime.Now },
        ["local in the repeated hour"] = () => new MilkData { CurrentMilk = 3, lastMilkUpdate = RepeatedHourLocal(new DateTime(2024, 10, 27, 2, 30, 0).Ticks) },
        ["last date"] = () => new MilkData { CurrentMilk = -1, lastMilkUpdate = DateTime.MaxValue },
    };

    /// <summary>
    /// Each case sets just the switches that are off, so the names hold only while a new
    /// Preferences starts with both on.
    /// </summary>
    public static readonly Dictionary<string, Func<Preferences>> Preferences = new()
    {
        ["both on"] = () => new Preferences(),
        ["music off"] = () => new Preferences { musicOn = false },
        ["effects off"] = () => new Preferences { effectsOn = false },
        ["both off"] = () => new Preferences { musicOn = false, effectsOn = false },
    };

    /// <summary>
    /// A theory row carries only the case name; the test looks up the factory and builds the graph
    /// itself.
    /// </summary>
    public static TheoryData<string> Names<T>(Dictionary<string, Func<T>> cases) => new(cases.Keys);

    /// <summary>
    /// Creates a new record for each entry, so a graph that shares one record between keys cannot
    /// be made here.
    /// </summary>
    public static Dictionary<int, LevelData> Map(params (int Key, string? Name, float Time)[] entries) =>
        Grow(new Dictionary<int, LevelData>(), entries);

    /// <summary>
    /// Adds to the map it is given and returns that same instance, which keeps a capacity chosen by
    /// the caller. Entries enumerate in the order passed, and a repeated key throws from Add.
    /// </summary>
    public static Dictionary<int, LevelData> Grow(Dictionary<int, LevelData> map, params (int Key, string? Name, float Time)[] entries)
    {
        foreach (var (key, name, time) in entries)
            map.Add(key, new LevelData { LevelName = name, BestTime = time });
        return map;
    }

    private static Dictionary<int, LevelData> SharedName()
    {
        // Made at run time and used twice, so keys 1 and 2 hold the same string object, not merely
        // equal text.
        string name = new('S', 4);
        return Map((1, name, 1f), (2, name, 2f), (7, "other", 3f));
    }

    private static Dictionary<int, LevelData> SharedRecord()
    {
        // Keys 1 and 3 point at this one object with a different record between them, so the
        // repeat is not next to its first use.
        var record = new LevelData { LevelName = "Twice", BestTime = 8f };
        return new Dictionary<int, LevelData> { { 1, record }, { 2, new LevelData { LevelName = "Once", BestTime = 9f } }, { 3, record } };
    }

    private static Dictionary<int, LevelData> SharedRecordInARow()
    {
        // Here the repeats follow each other directly, at keys 2, 3 and 4.
        var record = new LevelData { LevelName = "Twice", BestTime = 8f };
        return new Dictionary<int, LevelData> { { 1, new LevelData { LevelName = "Once", BestTime = 9f } }, { 2, record }, { 3, record }, { 4, record } };
    }

    private static Dictionary<int, LevelData> NameSharedAcrossAnother()
    {
        // The same string object appears at keys 1, 3 and 4, so its first repeat comes after
        // another name and its second straight after the first.
        string x = new('x', 2);
        return Map((1, x, 1f), (2, "y", 2f), (3, x, 3f), (4, x, 4f));
    }

    /// <summary>
    /// A local date-time marked as the first pass through the hour that repeats when daylight-saving time ends
    /// (kind bits 3). Made by the platform serializer from a patched stream, since no public constructor makes
    /// one unless the machine's own time zone has that hour.
    /// </summary>
    public static DateTime RepeatedHourLocal(long ticks)
    {
        var file = PlatformSerializer.Serialize(new MilkData { lastMilkUpdate = new DateTime(ticks, DateTimeKind.Local) });
        // The date-time is the last member, just before the end record.
        int at = file.Length - 1 - 8;
        // The top two bits are the kind and the lower 62 the ticks. A local time has kind bits 10,
        // and the OR makes them 11 without touching the ticks.
        ulong raw = BitConverter.ToUInt64(file, at) | 0xC000_0000_0000_0000;
        BitConverter.GetBytes(raw).CopyTo(file, at);
        return PlatformSerializer.Deserialize<MilkData>(file).lastMilkUpdate;
    }

    /// <summary>The stored 64-bit value of a date-time, as the platform serializer writes it.</summary>
    public static ulong RawDateTime(DateTime value)
    {
        // The other members stay at their defaults; only the last eight bytes before the one-byte
        // end record are read. In a 200-byte stream they would start at index 191.
        var file = PlatformSerializer.Serialize(new MilkData { lastMilkUpdate = value });
        return BitConverter.ToUInt64(file, file.Length - 1 - 8);
    }
}
