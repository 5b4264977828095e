/*
 * Exercises the static SaveData through real files in a temporary folder: defaults, round trips,
 * the exact shape of the stored level map, and what happens to failed writes and damaged files. A
 * test typically fills SaveData, saves, changes or clears the memory so that old values cannot
 * pass for loaded ones, then loads and compares. Where reading back would hide a difference, the
 * levels file is decoded record by record or compared byte for byte. The state is static, so the
 * class belongs to the collection that runs without parallel tests.
 */
using System.Formats.Nrbf;
using System.Globalization;
using MilkRun.Game.Progression;
using MilkRun.Game.Progression.SaveFormat;

namespace MilkRun.Game.Tests.Progression;

[Collection("SaveData")]
public sealed class SaveDataTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case has its own
    /// folder, clock and log, and Dispose cleans up after it.
    /// </summary>
    private readonly SaveFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void First_run_without_files_gives_defaults_and_writes_nothing()
    {
        SaveData.Load();

        Assert.Empty(SaveData.levels);
        Assert.True(SaveData.preferences!.musicOn);
        Assert.True(SaveData.preferences.effectsOn);
        Assert.Equal((50f, 100f, _folder.Clock.Now), (SaveData.milkData!.CurrentMilk, SaveData.milkData.MaxMilk, SaveData.milkData.lastMilkUpdate));
        Assert.Equal(["No Milk Data so setting new one"], _folder.Info);
        // Loading only fills memory; the defaults reach the disk with the first Save.
        Assert.Empty(_folder.FileNames());
    }

    [Fact]
    public void Save_logs_the_folder_and_the_level_numbers_in_map_order_and_writes_three_files()
    {
        // Level 3 goes in before level 1, so the logged "3", "1" shows the order of insertion and
        // not numeric order.
        SaveData.levels.Add(3, new LevelData { LevelName = "Level3", BestTime = 20 });
        SaveData.levels.Add(1, new LevelData { LevelName = "Level1", BestTime = 10 });

        SaveData.Save();

        Assert.Equal(["Saving Game Data to " + _folder.Path, "Levels in Save File:", "3", "1"], _folder.Info);
        Assert.Equal(["levelsData.gd", "milkData.gd", "preferences.gd"], _folder.FileNames());
        // No Load came before this Save, yet milk and preferences hold their defaults afterwards
        // and have files of their own.
        Assert.Equal((50f, 100f, _folder.Clock.Now), (SaveData.milkData!.CurrentMilk, SaveData.milkData.MaxMilk, SaveData.milkData.lastMilkUpdate));
        Assert.True(SaveData.preferences!.musicOn && SaveData.preferences.effectsOn);
    }

    /// <summary>
    /// The counts sit on both sides of each growth step. A full map grows to a prime at least twice
    /// as large: 3 levels fit in 3, the fourth needs 7, the eighth 17, the eighteenth 37.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 3)]
    [InlineData(3, 3)]
    [InlineData(4, 7)]
    [InlineData(7, 7)]
    [InlineData(8, 17)]
    [InlineData(18, 37)]
    [InlineData(38, 89)]
    [InlineData(90, 197)]
    public void The_levels_file_counts_one_Version_per_level_and_grows_HashSize_through_the_primes(int count, int hashSize)
    {
        for (int level = 1; level <= count; level++)
            SaveData.levels.Add(level, new LevelData { LevelName = "Level" + level, BestTime = level });

        SaveData.Save();

        var map = DecodeLevels();
        Assert.Equal(count, map.GetInt32("Version"));
        Assert.Equal(hashSize, map.GetInt32("HashSize"));
        // An empty map is stored without its KeyValuePairs array, which leaves three members
        // instead of four.
        Assert.Equal(count > 0 ? 4 : 3, map.MemberNames.Count());
    }

    [Fact]
    public void Levels_keep_their_first_completion_order_through_save_and_load()
    {
        foreach (int level in new[] { 5, 2, 9, 1 })
            SaveData.levels.Add(level, new LevelData { LevelName = "Level" + level, BestTime = level + 0.5f });
        SaveData.Save();
        var written = File.ReadAllBytes(_folder.Levels);

        // A fresh, empty map ensures that the order checked next comes from the file.
        SaveData.levels = new Dictionary<int, LevelData>();
        SaveData.Load();
        Assert.Equal([5, 2, 9, 1], SaveData.levels.Keys);
        Assert.Equal("Level9", SaveData.levels[9].LevelName);
        Assert.Equal(9.5f, SaveData.levels[9].BestTime);

        SaveData.Save();
        // Equal bytes cover more than the levels: the order, Version and HashSize must survive the
        // round trip as well.
        Assert.Equal(written, File.ReadAllBytes(_folder.Levels));
    }

    [Fact]
    public void A_better_time_changes_only_BestTime()
    {
        SaveData.levels.Add(1, new LevelData { LevelName = "Level1", BestTime = 30 });
        SaveData.Save();
        SaveData.Load();

        SaveData.levels[1].BestTime = 12.25f;
        SaveData.Save();

        var map = DecodeLevels();
        // Version counts added levels. Changing a field of an existing level adds none, so it
        // stays 1.
        Assert.Equal(1, map.GetInt32("Version"));
        var level = LevelRecords(map).Single();
        Assert.Equal("Level1", level.GetString("LevelName"));
        Assert.Equal(12.25f, level.GetSingle("BestTime"));
    }

    [Fact]
    public void A_map_read_from_a_file_keeps_its_stored_HashSize_until_it_outgrows_it()
    {
        // Two levels in a map of capacity 17 differ from a map grown the usual way, which would
        // store 3. So 17 after a load and save can only be the stored size carried on.
        var stored = SaveGraphs.Grow(new Dictionary<int, LevelData>(17), (1, "Level1", 1f), (2, "Level2", 2f));
        File.WriteAllBytes(_folder.Levels, SaveFileWriter.WriteLevels(stored, 2));

        SaveData.Load();
        SaveData.Save();
        Assert.Equal(17, DecodeLevels().GetInt32("HashSize"));

        // Levels 3 to 18 bring the count to 18, one more than 17 can hold, and the size moves on
        // to 37.
        for (int level = 3; level <= 18; level++)
            SaveData.levels.Add(level, new LevelData { LevelName = "Level" + level });
        SaveData.Save();
        Assert.Equal(37, DecodeLevels().GetInt32("HashSize"));
    }

    [Fact]
    public void A_stored_Version_is_carried_on_and_counts_the_levels_added_since()
    {
        var stored = SaveGraphs.Map((1, "Level1", 1f), (2, "Level2", 2f));
        // The stored 9 does not match the two levels, so a Version recounted from the map would
        // show up as 2.
        File.WriteAllBytes(_folder.Levels, SaveFileWriter.WriteLevels(stored, 9));

        SaveData.Load();
        SaveData.Save();
        Assert.Equal(9, DecodeLevels().GetInt32("Version"));

        SaveData.levels.Add(3, new LevelData { LevelName = "Level3" });
        SaveData.Save();
        Assert.Equal(10, DecodeLevels().GetInt32("Version"));

        // A different dictionary object has no stored history: its single level gives Version 1,
        // not 11.
        SaveData.levels = SaveGraphs.Map((4, "Level4", 4f));
        SaveData.Save();
        Assert.Equal(1, DecodeLevels().GetInt32("Version"));
    }

    [Fact]
    public void Without_a_levels_file_Load_keeps_the_map_in_memory()
    {
        // Saving first leaves the other two files in place, so only the levels file is missing.
        SaveData.Save();
        File.Delete(_folder.Levels);
        var inMemory = SaveGraphs.Map((4, "Level4", 4f));
        SaveData.levels = inMemory;

        SaveData.Load();

        Assert.Same(inMemory, SaveData.levels);
    }

    [Fact]
    public void Without_a_preferences_file_Load_turns_both_preferences_back_on()
    {
        // Both are switched off in memory beforehand. Unlike the levels, preferences without a
        // file go back to their defaults and do not keep the values in memory.
        SaveData.preferences = new Preferences { musicOn = false, effectsOn = false };
        SaveData.Save();
        File.Delete(_folder.Preferences);

        SaveData.Load();

        Assert.True(SaveData.preferences!.musicOn);
        Assert.True(SaveData.preferences.effectsOn);
    }

    [Fact]
    public void Preferences_and_milk_read_back_as_saved_with_the_milk_log_lines()
    {
        var previous = CultureInfo.CurrentCulture;
        // The log line contains a decimal number and a date, whose text depends on the culture;
        // the old culture is restored in the finally block.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            // The 7 extra ticks are far below a millisecond and would be lost if the time were
            // stored with less precision.
            var when = new DateTime(2025, 3, 9, 14, 5, 6, DateTimeKind.Local).AddTicks(7);
            SaveData.preferences = new Preferences { musicOn = false };
            SaveData.milkData = new MilkData { CurrentMilk = 12.5f, MaxMilk = 100, lastMilkUpdate = when };
            SaveData.Save();
            SaveData.preferences = null;
            SaveData.milkData = null;
            // Drops the lines written by Save, so that the comparison sees those of Load alone.
            _folder.Log.Clear();

            SaveData.Load();

            Assert.Equal((false, true), (SaveData.preferences!.musicOn, SaveData.preferences.effectsOn));
            Assert.Equal(["Loading Milk Data", "CurrentMilk:12.5 MaxMilk:100 LastUpdateTime:03/09/2025 14:05:06"], _folder.Info);
            Assert.Equal(when.Ticks, SaveData.milkData!.lastMilkUpdate.Ticks);
            Assert.Equal(DateTimeKind.Local, SaveData.milkData.lastMilkUpdate.Kind);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void A_local_time_in_the_repeated_hour_keeps_its_kind_and_ticks_through_save_and_load()
    {
        var when = SaveGraphs.RepeatedHourLocal(new DateTime(2024, 10, 27, 2, 30, 0).Ticks + 12345);
        SaveData.milkData = new MilkData { CurrentMilk = 1, lastMilkUpdate = when };
        SaveData.Save();
        SaveData.milkData = null;

        SaveData.Load();

        // DateTime equality compares ticks only and would miss a changed kind, so the raw forms
        // are compared.
        Assert.Equal(SaveGraphs.RawDateTime(when), SaveGraphs.RawDateTime(SaveData.milkData!.lastMilkUpdate));
    }

    [Fact]
    public void Save_leaves_no_temporary_file_and_an_old_file_is_replaced_whole()
    {
        // Twenty levels are followed by one, so the second file is much shorter; leftover bytes
        // from the first would break the comparison below.
        SaveData.levels = SaveGraphs.Levels["twenty"]();
        SaveData.Save();
        SaveData.levels = SaveGraphs.Map((1, "Level1", 1f));
        SaveData.Save();

        Assert.Equal(["levelsData.gd", "milkData.gd", "preferences.gd"], _folder.FileNames());
        Assert.Equal(SaveFileWriter.WriteLevels(SaveData.levels, 1), File.ReadAllBytes(_folder.Levels));
    }

    [Fact]
    public void A_write_that_fails_leaves_the_previous_file_intact_and_the_error_reaches_the_caller()
    {
        SaveData.milkData = new MilkData { CurrentMilk = 80 };
        SaveData.Save();
        var before = File.ReadAllBytes(_folder.Milk);
        // Something in the way of the temporary file makes the write fail the way a full disk would.
        Directory.CreateDirectory(_folder.Milk + AtomicFile.TempSuffix);

        SaveData.milkData.CurrentMilk = 10;
        // The exception type depends on how the platform refuses to write over a folder, so either
        // is accepted. What matters is that it reaches the caller and that the old bytes remain.
        var error = Record.Exception(SaveData.Save);
        Assert.True(error is IOException or UnauthorizedAccessException, "got " + error);

        Assert.Equal(before, File.ReadAllBytes(_folder.Milk));
    }

    public static TheoryData<string> SaveFiles => new(["levels", "preferences", "milk"]);

    [Theory]
    [MemberData(nameof(SaveFiles))]
    public void A_damaged_file_is_set_aside_reported_and_treated_as_missing_while_the_others_load(string which)
    {
        var levels = SaveGraphs.Map((2, "Level2", 2f));
        SaveData.levels = levels;
        SaveData.preferences = new Preferences { musicOn = false };
        // The mark is a day old, yet 70 is expected after Load: loading restores the amount and
        // does not credit time away.
        SaveData.milkData = new MilkData { CurrentMilk = 70, lastMilkUpdate = _folder.Clock.Now.AddDays(-1) };
        SaveData.Save();
        string damaged = which switch { "levels" => _folder.Levels, "preferences" => _folder.Preferences, _ => _folder.Milk };
        var garbage = new byte[] { 0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0, 42 };
        File.WriteAllBytes(damaged, garbage);
        // Level 5 is in memory and level 2 on disk, so the keys tell whether the levels were read
        // or left alone.
        var inMemory = SaveGraphs.Map((5, "Level5", 5f));
        SaveData.levels = inMemory;
        _folder.Log.Clear();

        SaveData.Load();

        // The name set aside carries the time of the test clock, which makes it predictable.
        string aside = damaged + SaveData.DAMAGED_SUFFIX + "20250601-093000";
        Assert.Equal(garbage, File.ReadAllBytes(aside));
        Assert.False(File.Exists(damaged));
        var error = Assert.Single(_folder.Errors);
        Assert.Contains(damaged, error);
        Assert.Contains("record type 42", error);
        Assert.Contains(aside, error);

        // The damaged one behaves as missing; the others are read as saved.
        if (which == "levels")
            Assert.Same(inMemory, SaveData.levels);
        else
            Assert.Equal([2], SaveData.levels.Keys);
        // The saved value was off, so music on means the default was used. Likewise 50 milk is the
        // default and 70 the saved amount.
        Assert.Equal(which == "preferences", SaveData.preferences!.musicOn);
        Assert.Equal(which == "milk" ? 50f : 70f, SaveData.milkData!.CurrentMilk);
        Assert.Equal(which == "milk", _folder.Info.Contains("No Milk Data so setting new one"));
    }

    [Fact]
    public void A_second_damaged_file_at_the_same_moment_does_not_replace_the_first_one_set_aside()
    {
        File.WriteAllBytes(_folder.Milk, [1, 2, 3]);
        SaveData.Load();
        File.WriteAllBytes(_folder.Milk, [4, 5, 6]);
        SaveData.Load();

        // Both files are damaged at the same clock time and would get the same name. The second
        // takes the ending -2, so neither copy is lost.
        string aside = _folder.Milk + SaveData.DAMAGED_SUFFIX + "20250601-093000";
        Assert.Equal([1, 2, 3], File.ReadAllBytes(aside));
        Assert.Equal([4, 5, 6], File.ReadAllBytes(aside + "-2"));
    }

    [Fact]
    public void An_oversized_file_is_set_aside_without_being_read_whole()
    {
        // Just over the size limit. The error speaks of the size, and the preferences fall back to
        // their defaults as with other damage.
        File.WriteAllBytes(_folder.Preferences, new byte[SaveFileReader.MaxFileSize + 10]);
        SaveData.preferences = new Preferences { effectsOn = false };

        SaveData.Load();

        Assert.True(SaveData.preferences!.effectsOn);
        Assert.Contains("more than", Assert.Single(_folder.Errors));
    }

    [Fact]
    public void Without_a_host_the_save_files_cannot_be_used()
    {
        // The host gives SaveData its surroundings; with none set, both calls refuse with an
        // exception and do not quietly skip the work.
        SaveData.Host = null;
        Assert.Throws<InvalidOperationException>(SaveData.Save);
        Assert.Throws<InvalidOperationException>(SaveData.Load);
    }

    [Theory]
    [InlineData("Level1", 12.5f, "LevelName: Level1 BestTime: 12.5")]
    [InlineData("Level2", 50f, "LevelName: Level2 BestTime: 50")]
    public void LevelData_text_form(string name, float time, string expected)
    {
        var previous = CultureInfo.CurrentCulture;
        // Keeps the decimal point in 12.5 on machines whose culture writes a comma.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            Assert.Equal(expected, new LevelData { LevelName = name, BestTime = time }.ToString());
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// The decoder closes the stream when done because leaveOpen is false. An open file could block
    /// the next Save from replacing it or the folder from being deleted.
    /// </summary>
    private ClassRecord DecodeLevels() => (ClassRecord)NrbfDecoder.Decode(File.OpenRead(_folder.Levels), leaveOpen: false);

    /// <summary>
    /// Yields the level records in the order they are stored in the file. It needs a map with at
    /// least one level, since an empty one has no KeyValuePairs array.
    /// </summary>
    private static IEnumerable<ClassRecord> LevelRecords(ClassRecord map) =>
        ((SZArrayRecord<SerializationRecord>)map.GetArrayRecord("KeyValuePairs")!).GetArray()
            .Cast<ClassRecord>().Select(pair => pair.GetClassRecord("value")!);
}
