/*
 * Exercises SaveData's Load and Save against real files in a temporary folder, with a log and
 * clock the tests can read. Most tests set the static records, save or plant files, clear the log,
 * act, and then compare memory, disk and log lines. SaveData also remembers how each file fared
 * earlier in the run, so the order of calls decides whether a file counts as new, vanished,
 * unreadable or behind memory. Where the disk contents matter, tests read the files through
 * SaveFileReader or the platform's decoder, not through SaveData.
 */
using System.Formats.Nrbf;
using System.Globalization;
using MilkRun.Engine;
using MilkRun.Game.Saves;
using MilkRun.Game.Saves.SaveFormat;

namespace MilkRun.Game.Tests.Saves;

[Collection("SaveData")]
public sealed class SaveDataTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one starts with its own
    /// folder, and Dispose cleans it up even when the test fails.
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
        // Load fills in defaults in memory only; the files first appear at a Save.
        Assert.Empty(_folder.FileNames());
    }

    [Fact]
    public void Save_logs_the_folder_and_the_level_numbers_in_map_order_and_writes_three_files()
    {
        // Key 3 goes in before key 1, so a log sorted by level number would fail the test.
        SaveData.levels.Add(3, new LevelData { LevelName = "Level3", BestTime = 20 });
        SaveData.levels.Add(1, new LevelData { LevelName = "Level1", BestTime = 10 });

        SaveData.Save();

        Assert.Equal(["Saving Game Data to " + _folder.Path, "Levels in Save File:", "3", "1"], _folder.Info);
        Assert.Equal(["levelsData.gd", "milkData.gd", "preferences.gd"], _folder.FileNames());
        Assert.Equal((50f, 100f, _folder.Clock.Now), (SaveData.milkData!.CurrentMilk, SaveData.milkData.MaxMilk, SaveData.milkData.lastMilkUpdate));
        Assert.True(SaveData.preferences!.musicOn && SaveData.preferences.effectsOn);
    }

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
        // A Dictionary grows to the first prime in its table that is at least twice its old size:
        // the 4th level takes 3 to 7, the 8th takes 7 to 17, and the 18th takes 17 to 37. The
        // counts sit on both sides of such steps.
        for (int level = 1; level <= count; level++)
            SaveData.levels.Add(level, new LevelData { LevelName = "Level" + level, BestTime = level });

        SaveData.Save();

        var map = DecodeLevels();
        Assert.Equal(count, map.GetInt32("Version"));
        Assert.Equal(hashSize, map.GetInt32("HashSize"));
        // An empty map is written without its KeyValuePairs member, leaving Version, Comparer and
        // HashSize.
        Assert.Equal(count > 0 ? 4 : 3, map.MemberNames.Count());
    }

    [Fact]
    public void Levels_keep_their_first_completion_order_through_save_and_load()
    {
        foreach (int level in new[] { 5, 2, 9, 1 })
            SaveData.levels.Add(level, new LevelData { LevelName = "Level" + level, BestTime = level + 0.5f });
        SaveData.Save();
        var written = File.ReadAllBytes(_folder.Levels);

        // Emptying the map first makes sure that the levels checked below come from the file.
        SaveData.levels = new Dictionary<int, LevelData>();
        SaveData.Load();
        Assert.Equal([5, 2, 9, 1], SaveData.levels.Keys);
        Assert.Equal("Level9", SaveData.levels[9].LevelName);
        Assert.Equal(9.5f, SaveData.levels[9].BestTime);

        SaveData.Save();
        // Equal bytes show that loading also restored Version and HashSize, since a change in
        // either would alter the file.
        Assert.Equal(written, File.ReadAllBytes(_folder.Levels));
    }

    [Fact]
    public void A_better_time_changes_only_BestTime()
    {
        SaveData.levels.Add(1, new LevelData { LevelName = "Level1", BestTime = 30 });
        SaveData.Save();
        SaveData.Load();

        // The level object is changed in place, which does not touch the map itself. Version
        // therefore stays at 1, where adding a level would have raised it.
        SaveData.levels[1].BestTime = 12.25f;
        SaveData.Save();

        var map = DecodeLevels();
        Assert.Equal(1, map.GetInt32("Version"));
        var level = LevelRecords(map).Single();
        Assert.Equal("Level1", level.GetString("LevelName"));
        Assert.Equal(12.25f, level.GetSingle("BestTime"));
    }

    [Fact]
    public void A_map_read_from_a_file_keeps_its_stored_HashSize_until_it_outgrows_it()
    {
        // Two levels in a map made for 17 give a file whose HashSize is larger than its count
        // needs; a map rebuilt from the levels alone would write 3.
        var stored = SaveGraphs.Grow(new Dictionary<int, LevelData>(17), (1, "Level1", 1f), (2, "Level2", 2f));
        File.WriteAllBytes(_folder.Levels, SaveFileWriter.WriteLevels(stored, 2));

        SaveData.Load();
        SaveData.Save();
        Assert.Equal(17, DecodeLevels().GetInt32("HashSize"));

        // These 16 levels bring the map to 18 entries, one more than 17 slots hold, so it grows to
        // 37.
        for (int level = 3; level <= 18; level++)
            SaveData.levels.Add(level, new LevelData { LevelName = "Level" + level });
        SaveData.Save();
        Assert.Equal(37, DecodeLevels().GetInt32("HashSize"));
    }

    [Fact]
    public void A_stored_Version_is_carried_on_and_counts_the_levels_added_since()
    {
        var stored = SaveGraphs.Map((1, "Level1", 1f), (2, "Level2", 2f));
        // The stored Version of 9 is more than the two levels account for, so a Version counted
        // afresh from the map would show up as 2.
        File.WriteAllBytes(_folder.Levels, SaveFileWriter.WriteLevels(stored, 9));

        SaveData.Load();
        SaveData.Save();
        Assert.Equal(9, DecodeLevels().GetInt32("Version"));

        SaveData.levels.Add(3, new LevelData { LevelName = "Level3" });
        SaveData.Save();
        Assert.Equal(10, DecodeLevels().GetInt32("Version"));

        // A different map object does not inherit the loaded Version: its count starts over, and
        // one level gives 1.
        SaveData.levels = SaveGraphs.Map((4, "Level4", 4f));
        SaveData.Save();
        Assert.Equal(1, DecodeLevels().GetInt32("Version"));
    }

    [Fact]
    public void Without_a_levels_file_Load_keeps_the_map_in_memory()
    {
        SaveData.Save();
        File.Delete(_folder.Levels);
        var inMemory = SaveGraphs.Map((4, "Level4", 4f));
        SaveData.levels = inMemory;

        SaveData.Load();

        // The very same object must remain, not an equal copy, so references the game holds to the
        // map stay valid.
        Assert.Same(inMemory, SaveData.levels);
    }

    // Files this run has never read nor saved are a first run's, whatever records are in memory.
    [Fact]
    public void Without_files_this_run_has_seen_Load_turns_both_preferences_back_on_and_sets_the_default_milk()
    {
        // Saved by an earlier run, which a new host stands for, and since removed.
        SaveData.preferences = new Preferences { musicOn = false, effectsOn = false };
        SaveData.milkData = new MilkData { CurrentMilk = 12 };
        SaveData.Save();
        // What is known about files already read or saved ends with the old host. The folder, log
        // and clock stay the same, so only that knowledge differs from the vanished-file case,
        // where the records in memory are kept.
        SaveData.Host = new SaveHost(new DataFolder(_folder.Path), _folder.Log, _folder.Clock);
        File.Delete(_folder.Preferences);
        File.Delete(_folder.Milk);
        _folder.Log.Clear();

        SaveData.Load();

        Assert.True(SaveData.preferences!.musicOn);
        Assert.True(SaveData.preferences.effectsOn);
        Assert.Equal(50f, SaveData.milkData!.CurrentMilk);
        Assert.Contains("No Milk Data so setting new one", _folder.Info);
        Assert.Empty(_folder.Log.TextsAt(LogLevel.Warning));
    }

    /// <summary>
    /// Gives eight cases, since a file counts as known to this run whether it was loaded or saved,
    /// and each way is tried with each file and with the whole folder removed.
    /// </summary>
    public static TheoryData<string, string> VanishedFiles()
    {
        var cases = new TheoryData<string, string>();
        foreach (string known in new[] { "loaded", "saved" })
            foreach (string removed in new[] { "levels", "preferences", "milk", "folder" })
                cases.Add(known, removed);
        return cases;
    }

    // A cleaner tool or a synced folder removing the files mid-run must not turn the player's milk and choices
    // into a first run's, neither in memory nor, at the next save, on disk.
    [Theory]
    [MemberData(nameof(VanishedFiles))]
    public void A_file_this_run_has_read_or_saved_that_vanishes_keeps_its_record_in_memory_and_the_next_save_writes_it_back(string known, string removed)
    {
        // The values all differ from a first run's defaults (50 milk, the current time, music on),
        // so falling back to defaults cannot pass unnoticed.
        var when = _folder.Clock.Now.AddHours(-3);
        var levels = SaveGraphs.Map((2, "Level2", 2f));
        var milk = new MilkData { CurrentMilk = 70, lastMilkUpdate = when };
        var preferences = new Preferences { musicOn = false, effectsOn = true };
        if (known == "loaded")
        {
            File.WriteAllBytes(_folder.Levels, SaveFileWriter.WriteLevels(levels, 1));
            File.WriteAllBytes(_folder.Milk, SaveFileWriter.WriteMilk(milk));
            File.WriteAllBytes(_folder.Preferences, SaveFileWriter.WritePreferences(preferences));
            SaveData.Load();
        }
        else
        {
            (SaveData.levels, SaveData.milkData, SaveData.preferences) = (levels, milk, preferences);
            SaveData.Save();
        }
        // The order here is the order in which Load reports the files, levels then preferences
        // then milk, because the warnings are compared as a sequence below.
        var gone = removed == "folder" ? [_folder.Levels, _folder.Preferences, _folder.Milk] : new[] { PathOf(removed) };
        if (removed == "folder")
            Directory.Delete(_folder.Path, recursive: true);
        else
            File.Delete(gone[0]);
        _folder.Log.Clear();

        SaveData.Load();

        Assert.Equal([2], SaveData.levels.Keys);
        Assert.Equal((70f, when), (SaveData.milkData!.CurrentMilk, SaveData.milkData.lastMilkUpdate));
        Assert.Equal((false, true), (SaveData.preferences!.musicOn, SaveData.preferences.effectsOn));
        Assert.Equal(gone.Select(path => "Save file " + path + " has gone since this run read or saved it. Keeping the records the game has in memory; the next save writes them back."),
            _folder.Log.TextsAt(LogLevel.Warning));
        Assert.DoesNotContain("No Milk Data so setting new one", _folder.Info);
        Assert.Empty(_folder.Errors);
        Assert.Equal(removed != "folder", Directory.Exists(_folder.Path)); // a load never writes
        _folder.Log.Clear();

        // The records kept in memory are the only copy at this point, and this save is what brings
        // them back to disk.
        SaveData.Save();
        SaveData.Load();

        Assert.Equal([2], SaveFileReader.ReadLevels(File.ReadAllBytes(_folder.Levels)).Levels.Keys);
        Assert.Equal(70f, SaveFileReader.ReadMilk(File.ReadAllBytes(_folder.Milk)).CurrentMilk);
        Assert.False(SaveFileReader.ReadPreferences(File.ReadAllBytes(_folder.Preferences)).musicOn);
        // Writing back a single missing file gives no warning of its own; only making the folder
        // again does.
        Assert.Equal(removed == "folder" ? ["The data folder " + _folder.Path + " was gone; made it again."] : [],
            _folder.Log.TextsAt(LogLevel.Warning));
        Assert.Empty(_folder.Errors);
    }

    // A save that fails (a full disk) leaves the old file, or none: either way the record in memory is the newer
    // one, so a load must not put the old file's values or a first run's defaults in its place.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_file_whose_last_save_failed_is_not_read_back_over_the_newer_record_in_memory(bool olderFileThere)
    {
        if (olderFileThere)
        {
            SaveData.preferences = new Preferences();
            SaveData.milkData = new MilkData { CurrentMilk = 80 };
            SaveData.Save();
        }
        else
        {
            // Load sets default records without writing files, so the failing save below has no
            // older file to leave behind.
            SaveData.Load();
        }
        // A folder with the temporary file's name stops the write before the real file is touched.
        // Only milk and preferences are blocked, hence two errors while the levels are still
        // saved.
        string[] blocked = [_folder.Milk + AtomicFile.TempSuffix, _folder.Preferences + AtomicFile.TempSuffix];
        foreach (var path in blocked)
            Directory.CreateDirectory(path);
        SaveData.milkData!.CurrentMilk = 10;
        SaveData.preferences!.musicOn = false;
        SaveData.Save();
        Assert.Equal(2, _folder.Errors.Count());
        _folder.Log.Clear();

        SaveData.Load();

        // With an older file the wrong result would be 80, and without one it would be the default
        // 50. Only keeping the record in memory gives 10.
        Assert.Equal(10f, SaveData.milkData!.CurrentMilk);
        Assert.False(SaveData.preferences!.musicOn);
        Assert.Equal(new[] { _folder.Preferences, _folder.Milk }.Select(path =>
                "Save file " + path + " was not read: its last save failed, so the records the game has in memory are newer. The next save tries again."),
            _folder.Log.TextsAt(LogLevel.Warning));

        // Once a save gets through, the files are read again as usual.
        foreach (var path in blocked)
            Directory.Delete(path);
        SaveData.Save();
        _folder.Log.Clear();
        // The file now holds 10, so setting 99 without saving shows whether Load really reads it:
        // memory must go back to 10.
        SaveData.milkData.CurrentMilk = 99;
        SaveData.Load();
        Assert.Equal(10f, SaveData.milkData!.CurrentMilk);
        Assert.Empty(_folder.Log.TextsAt(LogLevel.Warning));
    }

    [Fact]
    public void Preferences_and_milk_read_back_as_saved_with_the_milk_log_lines()
    {
        // The log line formats a number and a date by the current culture, so the test fixes the
        // culture and restores it in the finally block for later tests on the same thread.
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            // The 7 extra ticks are below what the log line shows, so the later tick comparison
            // detects a time stored with less precision.
            var when = new DateTime(2025, 3, 9, 14, 5, 6, DateTimeKind.Local).AddTicks(7);
            SaveData.preferences = new Preferences { musicOn = false };
            SaveData.milkData = new MilkData { CurrentMilk = 12.5f, MaxMilk = 100, lastMilkUpdate = when };
            SaveData.Save();
            // With both records null, the values checked after the load can come only from the
            // files or from defaults, and the chosen values differ from the defaults.
            SaveData.preferences = null;
            SaveData.milkData = null;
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
        // In Central European time the clock goes back on this date, so 02:30 happens twice. The
        // extra 12345 ticks make a loss of precision visible too.
        var when = SaveGraphs.RepeatedHourLocal(new DateTime(2024, 10, 27, 2, 30, 0).Ticks + 12345);
        SaveData.milkData = new MilkData { CurrentMilk = 1, lastMilkUpdate = when };
        SaveData.Save();
        SaveData.milkData = null;

        SaveData.Load();

        // DateTime equality compares ticks and ignores the kind, so the raw forms are compared
        // instead.
        Assert.Equal(SaveGraphs.RawDateTime(when), SaveGraphs.RawDateTime(SaveData.milkData!.lastMilkUpdate));
    }

    [Fact]
    public void Save_leaves_no_temporary_file_and_an_old_file_is_replaced_whole()
    {
        SaveData.levels = SaveGraphs.Levels["twenty"]();
        SaveData.Save();
        SaveData.levels = SaveGraphs.Map((1, "Level1", 1f));
        SaveData.Save();

        Assert.Equal(["levelsData.gd", "milkData.gd", "preferences.gd"], _folder.FileNames());
        // One level takes far fewer bytes than twenty, so any tail left from the longer file would
        // break this comparison. Version is 1 because the map was replaced by a new one.
        Assert.Equal(SaveFileWriter.WriteLevels(SaveData.levels, 1), File.ReadAllBytes(_folder.Levels));
    }

    [Fact]
    public void A_file_that_cannot_be_written_keeps_its_previous_contents_is_reported_and_the_others_are_still_written()
    {
        SaveData.milkData = new MilkData { CurrentMilk = 80 };
        SaveData.Save();
        var before = File.ReadAllBytes(_folder.Milk);
        // Something in the way of the temporary file makes the write fail the way a full disk would.
        Directory.CreateDirectory(_folder.Milk + AtomicFile.TempSuffix);
        _folder.Log.Clear();

        // All three records change, so the old milk bytes below mean a failed write, while the
        // other two files must show their new values.
        SaveData.milkData.CurrentMilk = 10;
        SaveData.levels.Add(1, new LevelData { LevelName = "Level1", BestTime = 3 });
        SaveData.preferences!.musicOn = false;
        SaveData.Save();

        Assert.Equal(before, File.ReadAllBytes(_folder.Milk));
        var error = Assert.Single(_folder.Errors);
        Assert.StartsWith("Save file " + _folder.Milk + " was not saved: ", error);
        // A double full stop would mean that an exception message with its own full stop was put
        // into a sentence that adds another.
        Assert.DoesNotContain("..", error);
        Assert.Equal([1], SaveFileReader.ReadLevels(File.ReadAllBytes(_folder.Levels)).Levels.Keys);
        Assert.False(SaveFileReader.ReadPreferences(File.ReadAllBytes(_folder.Preferences)).musicOn);
    }

    // What the platform serializer writes for these records is what a save file is, so such files must load as
    // they are, whichever way round: the platform's files into our records, and our next save back to its bytes.
    [Fact]
    public void Files_written_by_the_platform_serializer_load_with_their_values_and_save_back_unchanged()
    {
        var map = SaveGraphs.Levels["four, not in key order"]();
        var milk = SaveGraphs.Milk["local"]();
        var preferences = new Preferences { effectsOn = false };
        File.WriteAllBytes(_folder.Levels, PlatformSerializer.Serialize(map));
        File.WriteAllBytes(_folder.Milk, PlatformSerializer.Serialize(milk));
        File.WriteAllBytes(_folder.Preferences, PlatformSerializer.Serialize(preferences));

        SaveData.Load();

        Assert.Empty(_folder.Errors);
        Assert.Equal(["levelsData.gd", "milkData.gd", "preferences.gd"], _folder.FileNames());
        Assert.Equal(map.Select(e => (e.Key, e.Value.LevelName, e.Value.BestTime)), SaveData.levels.Select(e => (e.Key, e.Value.LevelName, e.Value.BestTime)));
        Assert.Equal((milk.CurrentMilk, milk.MaxMilk, milk.lastMilkUpdate), (SaveData.milkData!.CurrentMilk, SaveData.milkData.MaxMilk, SaveData.milkData.lastMilkUpdate));
        Assert.Equal((true, false), (SaveData.preferences!.musicOn, SaveData.preferences.effectsOn));

        // Nothing changed since the load, so saving has to reproduce the platform's bytes exactly,
        // including the map's order, Version and HashSize and the kind of the milk date.
        SaveData.Save();
        Assert.Equal(PlatformSerializer.Serialize(map), File.ReadAllBytes(_folder.Levels));
        Assert.Equal(PlatformSerializer.Serialize(milk), File.ReadAllBytes(_folder.Milk));
        Assert.Equal(PlatformSerializer.Serialize(preferences), File.ReadAllBytes(_folder.Preferences));
    }

    [Fact]
    public void Files_from_earlier_builds_with_namespaced_names_load_and_the_next_save_writes_the_plain_names()
    {
        var map = SaveGraphs.Levels["twenty"]();
        var milk = SaveGraphs.Milk["utc"]();
        var preferences = new Preferences { musicOn = false };
        // These files hold the same records under the longer class names. Loading must accept both
        // forms, but saving writes only the plain one, so the first save after a load converts the
        // file.
        File.WriteAllBytes(_folder.Levels, EarlierSaveFiles.Serialize(map));
        File.WriteAllBytes(_folder.Milk, EarlierSaveFiles.Serialize(milk));
        File.WriteAllBytes(_folder.Preferences, EarlierSaveFiles.Serialize(preferences));

        SaveData.Load();
        Assert.Empty(_folder.Errors);
        Assert.Equal(map.Keys, SaveData.levels.Keys);
        Assert.Equal(12.75f, SaveData.milkData!.CurrentMilk);
        Assert.False(SaveData.preferences!.musicOn);

        SaveData.Save();
        Assert.Equal(PlatformSerializer.Serialize(map), File.ReadAllBytes(_folder.Levels));
        Assert.Equal(PlatformSerializer.Serialize(milk), File.ReadAllBytes(_folder.Milk));
        Assert.Equal(PlatformSerializer.Serialize(preferences), File.ReadAllBytes(_folder.Preferences));
    }

    // A file another program holds locked cannot be read, which says nothing about what it holds: it must be
    // neither set aside nor written over with the defaults the game carries on with.
    [Theory]
    [MemberData(nameof(SaveFiles))]
    public void A_file_that_cannot_be_read_stays_in_place_and_is_not_saved_over_until_a_later_load_reads_it(string which)
    {
        // Saved values differ from the defaults, so the checks below can tell a record read from
        // its file from one that fell back.
        SaveData.levels = SaveGraphs.Map((2, "Level2", 2f));
        SaveData.preferences = new Preferences { musicOn = false };
        SaveData.milkData = new MilkData { CurrentMilk = 70, lastMilkUpdate = _folder.Clock.Now.AddDays(-1) };
        SaveData.Save();
        string path = PathOf(which);
        var kept = File.ReadAllBytes(path);
        var others = new[] { _folder.Levels, _folder.Milk, _folder.Preferences }.Where(p => p != path).ToArray();
        _folder.Log.Clear();

        // The open handle shares nothing, so Load cannot open this file while the other two remain
        // readable. The block ends before the saves, which shows that the refusal to save rests on
        // the failed load and not on the lock.
        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            SaveData.Load();

            var error = Assert.Single(_folder.Errors);
            Assert.StartsWith("Save file " + path + " cannot be read: ", error);
            Assert.DoesNotContain("..", error);
            Assert.Equal(["levelsData.gd", "milkData.gd", "preferences.gd"], _folder.FileNames());
        }
        // Carrying on as if it were missing, and changing everything that is saved.
        Assert.Equal([2], SaveData.levels.Keys);
        // An unreadable file gives default preferences and milk even though this run saved it
        // before. Levels have no such default, so the map already in memory stays.
        Assert.Equal(which == "preferences", SaveData.preferences!.musicOn);
        Assert.Equal(which == "milk" ? 50f : 70f, SaveData.milkData!.CurrentMilk);
        // Each record changes, so the two other files must differ from their earlier bytes after
        // the save, while the protected file must not.
        SaveData.levels.Add(9, new LevelData { LevelName = "Level9", BestTime = 9 });
        SaveData.milkData.CurrentMilk = 33;
        SaveData.preferences.effectsOn = false;
        var othersBefore = others.Select(File.ReadAllBytes).ToArray();
        _folder.Log.Clear();

        // Unlocked now, but not read since: every save in the run leaves it alone and says so.
        for (int save = 0; save < 2; save++)
        {
            SaveData.Save();
            Assert.Equal(kept, File.ReadAllBytes(path));
            var warning = Assert.Single(_folder.Log.TextsAt(LogLevel.Warning));
            Assert.StartsWith("Not saving " + path + ": it could not be read when the save files were loaded (", warning);
            Assert.Empty(_folder.Errors);
            Assert.All(others.Zip(othersBefore), o => Assert.NotEqual(o.Second, File.ReadAllBytes(o.First)));
            _folder.Log.Clear();
        }

        // A load that reads it brings its records back, and from then on it is saved again.
        SaveData.Load();
        Assert.Empty(_folder.Errors);
        // The protected levels file still holds only level 2, and this load drops the level 9 that
        // existed in memory alone. In the other cases level 9 was saved and is read back. Milk
        // follows the same pattern, with 70 in the protected file and 33 in a saved one.
        Assert.Equal(which == "levels" ? [2] : [2, 9], SaveData.levels.Keys);
        Assert.Equal(which == "milk" ? 70f : 33f, SaveData.milkData!.CurrentMilk);
        Assert.False(SaveData.preferences!.musicOn);
        // The records change again so that the last check can see the once protected file being
        // written.
        SaveData.milkData.CurrentMilk = 44;
        SaveData.preferences.musicOn = true;
        SaveData.levels[100] = new LevelData { LevelName = "Level100" };
        SaveData.Save();
        Assert.Empty(_folder.Log.TextsAt(LogLevel.Warning));
        Assert.NotEqual(kept, File.ReadAllBytes(path));
    }

    [Fact]
    public void A_data_folder_deleted_while_the_game_runs_is_made_again_at_the_next_save()
    {
        SaveData.Save();
        Directory.Delete(_folder.Path, recursive: true);
        SaveData.milkData!.CurrentMilk = 12;

        SaveData.Save();
        // The second save finds the folder in place, so the log must still hold just one warning
        // about making it again.
        SaveData.Save();

        Assert.Equal(["levelsData.gd", "milkData.gd", "preferences.gd"], _folder.FileNames());
        Assert.Equal(12f, SaveFileReader.ReadMilk(File.ReadAllBytes(_folder.Milk)).CurrentMilk);
        Assert.Equal(["The data folder " + _folder.Path + " was gone; made it again."], _folder.Log.TextsAt(LogLevel.Warning));
        Assert.Empty(_folder.Errors);
    }

    [Theory]
    [MemberData(nameof(SaveFiles))]
    public void A_folder_where_a_save_file_belongs_is_reported_at_load_and_at_save_while_the_other_files_save(string which)
    {
        string path = PathOf(which);
        Directory.CreateDirectory(path);
        SaveData.preferences = new Preferences { musicOn = false };

        SaveData.Load();

        Assert.Equal(["Save file " + path + " is a folder, not a file, so it can be neither read nor saved. Carrying on as if it were missing."], _folder.Errors);
        // This run has neither read nor saved these files, so Load replaces the preferences in
        // memory with defaults in all three cases. The folder in the way is treated like a missing
        // file.
        Assert.True(SaveData.preferences!.musicOn);
        Assert.Equal(50f, SaveData.milkData!.CurrentMilk);
        _folder.Log.Clear();

        SaveData.milkData.CurrentMilk = 20;
        SaveData.preferences.effectsOn = false;
        SaveData.levels.Add(4, new LevelData { LevelName = "Level4", BestTime = 4 });
        // Each record has a changed value to look for, and the file whose name is taken by a
        // folder is left out of the checks below because there is nothing to read.
        SaveData.Save();

        Assert.Equal(["Save file " + path + " was not saved: a folder of that name is in the way."], _folder.Errors);
        Assert.True(Directory.Exists(path));
        if (which != "levels")
            Assert.Equal([4], SaveFileReader.ReadLevels(File.ReadAllBytes(_folder.Levels)).Levels.Keys);
        if (which != "milk")
            Assert.Equal(20f, SaveFileReader.ReadMilk(File.ReadAllBytes(_folder.Milk)).CurrentMilk);
        if (which != "preferences")
            Assert.False(SaveFileReader.ReadPreferences(File.ReadAllBytes(_folder.Preferences)).effectsOn);
    }

    public static TheoryData<string> SaveFiles => new(["levels", "preferences", "milk"]);

    [Theory]
    [MemberData(nameof(SaveFiles))]
    public void A_damaged_file_is_set_aside_reported_and_treated_as_missing_while_the_others_load(string which)
    {
        var levels = SaveGraphs.Map((2, "Level2", 2f));
        SaveData.levels = levels;
        SaveData.preferences = new Preferences { musicOn = false };
        SaveData.milkData = new MilkData { CurrentMilk = 70, lastMilkUpdate = _folder.Clock.Now.AddDays(-1) };
        SaveData.Save();
        string damaged = PathOf(which);
        // The first 17 bytes form the same header that NrbfBuilder.Header(1) writes, so decoding
        // gets past it and stops at the 42, which is no known record type. The error is expected
        // to name that number.
        var garbage = new byte[] { 0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0, 42 };
        File.WriteAllBytes(damaged, garbage);
        var inMemory = SaveGraphs.Map((5, "Level5", 5f));
        SaveData.levels = inMemory;
        _folder.Log.Clear();

        SaveData.Load();

        // The file is moved under a name made of the damaged suffix and the time, and its bytes
        // are kept unchanged.
        string aside = damaged + SaveData.DAMAGED_SUFFIX + "20250601-093000";
        Assert.Equal(garbage, File.ReadAllBytes(aside));
        Assert.False(File.Exists(damaged));
        var error = Assert.Single(_folder.Errors);
        Assert.Contains(damaged, error);
        Assert.Contains("record type 42", error);
        Assert.DoesNotContain("..", error);
        Assert.Contains(aside, error);

        // The damaged one behaves as missing; the others are read as saved.
        if (which == "levels")
            Assert.Same(inMemory, SaveData.levels);
        else
            Assert.Equal([2], SaveData.levels.Keys);
        // Although this run saved the file, damage leads to defaults, unlike a file that has
        // vanished. Music is on again only when the preferences were damaged, and milk is 50 only
        // when the milk file was.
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

        string aside = _folder.Milk + SaveData.DAMAGED_SUFFIX + "20250601-093000";
        Assert.Equal([1, 2, 3], File.ReadAllBytes(aside));
        // The clock gives both files the same time stamp, so the second gets "-2" added to its
        // name and the first keeps its contents.
        Assert.Equal([4, 5, 6], File.ReadAllBytes(aside + "-2"));
    }

    [Fact]
    public void An_oversized_file_is_set_aside_without_being_read_whole()
    {
        // Ten bytes over the limit is enough. The error must speak of the size, not of the zero
        // bytes a decoder would have complained about.
        File.WriteAllBytes(_folder.Preferences, new byte[SaveFileReader.MaxFileSize + 10]);
        SaveData.preferences = new Preferences { effectsOn = false };

        SaveData.Load();

        Assert.True(SaveData.preferences!.effectsOn);
        Assert.Contains("more than", Assert.Single(_folder.Errors));
    }

    [Fact]
    public void Without_a_host_the_save_files_cannot_be_used()
    {
        SaveData.Host = null;
        Assert.Throws<InvalidOperationException>(SaveData.Save);
        Assert.Throws<InvalidOperationException>(SaveData.Load);
    }

    [Theory]
    [InlineData("Level1", 12.5f, "LevelName: Level1 BestTime: 12.5")]
    [InlineData("Level2", 50f, "LevelName: Level2 BestTime: 50")]
    public void LevelData_text_form(string name, float time, string expected)
    {
        // A culture with a decimal comma would print 12,5, so the culture is fixed for the call
        // and then restored.
        var previous = CultureInfo.CurrentCulture;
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
    /// Any name other than "levels" and "preferences" gives the milk file, so a misspelt case name
    /// would not fail here.
    /// </summary>
    private string PathOf(string which) => which switch { "levels" => _folder.Levels, "preferences" => _folder.Preferences, _ => _folder.Milk };

    /// <summary>
    /// The decoder closes the stream because leaveOpen is false; a handle left open could block the
    /// next save or the deletion of the folder.
    /// </summary>
    private ClassRecord DecodeLevels() => (ClassRecord)NrbfDecoder.Decode(File.OpenRead(_folder.Levels), leaveOpen: false);

    /// <summary>
    /// Follows each pair in the array to its level record, in file order. An empty map has no
    /// KeyValuePairs member, so call this only for a map with levels.
    /// </summary>
    private static IEnumerable<ClassRecord> LevelRecords(ClassRecord map) =>
        ((SZArrayRecord<SerializationRecord>)map.GetArrayRecord("KeyValuePairs")!).GetArray()
            .Cast<ClassRecord>().Select(pair => pair.GetClassRecord("value")!);
}
