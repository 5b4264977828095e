using System.Globalization;
using System.Runtime.CompilerServices;
using MilkRun.Engine;
using MilkRun.Game.Files;
using MilkRun.Game.Controls;
using MilkRun.Game.Saves.SaveFormat;

[assembly: InternalsVisibleTo("MilkRun.Game.Tests")]

namespace MilkRun.Game.Saves;

/// <summary>
/// Everything the game remembers between runs: the completed levels, the milk record and the sound preferences,
/// kept in memory for the whole run and in three files in the per-user data folder.
/// </summary>
/// <remarks>
/// Departures from a plain write-and-read, each so that a fault never costs the player their progress:
/// <list type="bullet">
/// <item><see cref="Save"/> replaces each file atomically (a crash mid-save leaves the previous file, never an
/// empty or half-written one), re-creates the data folder if it has gone, and writes every file it can: one that
/// fails is reported in the log and the others are still written.</item>
/// <item><see cref="Load"/> sets a damaged file (one that does not hold the format) aside and carries on as if it
/// were missing, so the game always has its records.</item>
/// <item>A file that exists but cannot be read (locked by another program, no permission, a disk fault) is not
/// damage: it stays where it is, and no <see cref="Save"/> in this run writes over it until a later
/// <see cref="Load"/> reads it.</item>
/// <item>A file this run has read or saved and that is missing since (the folder removed by a cleaner tool or a
/// synced folder) is no first run: <see cref="Load"/> keeps the record in memory, says so, and the next
/// <see cref="Save"/> writes it back. Likewise a file whose last save failed (a full disk) is not read back over
/// the newer record in memory.</item>
/// </list>
/// </remarks>
public static class SaveData
{
    public const string LEVELS_FILE = "/levelsData.gd";
    public const string MILK_FILE = "/milkData.gd";
    public const string PREFERENCES_FILE = "/preferences.gd";

    /// <summary>What a damaged file is renamed to: its name, this text and a timestamp.</summary>
    public const string DAMAGED_SUFFIX = DamagedFile.SUFFIX;

    private const float DEFAULT_CURRENT_MILK = 50;
    private const float DEFAULT_MAX_MILK = 100;

    /// <summary>One entry per completed level, keyed by level number, in the order the levels were first completed.</summary>
    public static Dictionary<int, LevelData> levels = new();

    /// <summary>The milk record; absent until the first <see cref="Load"/> or <see cref="Save"/>.</summary>
    public static MilkData? milkData;

    /// <summary>The sound preferences; absent until the first <see cref="Load"/> or <see cref="Save"/>.</summary>
    public static Preferences? preferences;

    private static SaveHost? _host;

    /// <summary>The engine services the files are reached through; set once an engine exists.</summary>
    public static SaveHost? Host
    {
        get => _host;
        set
        {
            _host = value;
            _keptFiles.Clear();
            _history.Clear();
        }
    }

    // The map's change counter as read, kept while that map is in use. The game only adds levels, and every add
    // counts once, so the counter to write is the stored one plus the entries added since.
    private static Dictionary<int, LevelData>? _loadedLevels;
    private static int _loadedVersion;
    private static int _loadedCount;

    // Files that Load found but could not read, by path, with the reason: saves leave them alone until a Load
    // reads them (or finds them gone).
    private static readonly Dictionary<string, string> _keptFiles = new();

    // What this run has done with each file, by path: what tells a vanished file or a failed save from a first run.
    private static readonly Dictionary<string, FileHistory> _history = new();

    private enum FileHistory
    {
        None,
        ReadOrSaved,
        SaveFailed,
    }

    /// <summary>What <see cref="Load"/> does about one file.</summary>
    private enum Found
    {
        File,
        Missing,
        KeptInMemory,
    }

    /// <summary>
    /// Writes all three files from the records in memory, creating default records where one is absent. A file
    /// that cannot be written is reported in the log and the others are still written; a file that could not be
    /// read at the last load is left as it is, and the log says so.
    /// </summary>
    public static void Save()
    {
        // Headless replays (a server verifying runs, the level search) start levels on many threads at once, and
        // every level start loads: one at a time, so the records and the kept-files map stay whole.
        lock (Gate)
            SaveNow();
    }

    private static void SaveNow()
    {
        var host = RequireHost();
        var log = host.Log;
        string folder = host.DataFolder.Path;
        log.Info("Saving Game Data to " + folder);
        bool folderReady = EnsureFolder(log, folder);

        levels ??= new Dictionary<int, LevelData>();
        log.Info("Levels in Save File:");
        foreach (int level in levels.Keys)
            log.Info(level.ToString());
        Write(log, folderReady, folder + LEVELS_FILE, () => SaveFileWriter.WriteLevels(levels, LevelsVersion()));

        milkData ??= DefaultMilk(host);
        Write(log, folderReady, folder + MILK_FILE, () => SaveFileWriter.WriteMilk(milkData));

        preferences ??= new Preferences();
        Write(log, folderReady, folder + PREFERENCES_FILE, () => SaveFileWriter.WritePreferences(preferences));
    }

    /// <summary>
    /// Reads every file that exists into the matching record (levels, then preferences, then milk). A missing
    /// levels file keeps the map in memory; a missing preferences or milk file puts a default record in place,
    /// unless this run has read or saved that file before (then it has vanished, and the record in memory is
    /// kept). A file whose last save failed is not read: the record in memory is newer. A damaged file is treated
    /// as missing after it has been set aside and reported; so is one that cannot be read, which is left in place.
    /// Never writes a save file.
    /// </summary>
    public static void Load()
    {
        lock (Gate)
            LoadNow();
    }

    private static readonly object Gate = new();

    private static void LoadNow()
    {
        var host = RequireHost();
        string folder = host.DataFolder.Path;

        string levelsPath = folder + LEVELS_FILE;
        if (Find(host.Log, levelsPath, levels is not null) == Found.File
            && TryRead(host, levelsPath, SaveFileReader.ReadLevels) is { } stored)
        {
            levels = stored.Levels;
            _loadedLevels = stored.Levels;
            _loadedVersion = stored.Version;
            _loadedCount = stored.Levels.Count;
        }

        string preferencesPath = folder + PREFERENCES_FILE;
        var preferencesFound = Find(host.Log, preferencesPath, preferences is not null);
        if (preferencesFound != Found.KeptInMemory)
            preferences = (preferencesFound == Found.File ? TryRead(host, preferencesPath, SaveFileReader.ReadPreferences) : null)
                ?? new Preferences();

        string milkPath = folder + MILK_FILE;
        var milkFound = Find(host.Log, milkPath, milkData is not null);
        if (milkFound == Found.KeptInMemory)
            return;
        MilkData? milk = null;
        if (milkFound == Found.File)
        {
            host.Log.Info("Loading Milk Data");
            milk = TryRead(host, milkPath, SaveFileReader.ReadMilk);
            if (milk is not null)
                host.Log.Info("CurrentMilk:" + FloatText.Format(milk.CurrentMilk) + " MaxMilk:" + FloatText.Format(milk.MaxMilk) + " LastUpdateTime:" + milk.lastMilkUpdate);
        }
        if (milk is null)
        {
            host.Log.Info("No Milk Data so setting new one");
            milk = DefaultMilk(host);
        }
        milkData = milk;
    }

    private static int LevelsVersion() =>
        ReferenceEquals(levels, _loadedLevels) ? _loadedVersion + (levels.Count - _loadedCount) : levels.Count;

    private static MilkData DefaultMilk(SaveHost host) =>
        new() { CurrentMilk = DEFAULT_CURRENT_MILK, MaxMilk = DEFAULT_MAX_MILK, lastMilkUpdate = host.Clock.Now };

    private static SaveHost RequireHost() =>
        Host ?? throw new InvalidOperationException("SaveData.Host must be set before the save files are used.");

    /// <summary>The data folder, made again if it was removed while the game ran; false when that fails.</summary>
    private static bool EnsureFolder(ILog log, string folder)
    {
        if (Directory.Exists(folder))
            return true;
        try
        {
            Directory.CreateDirectory(folder);
            log.Warning("The data folder " + folder + " was gone; made it again.");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error("Save files not written: the data folder " + folder + " cannot be made: " + Sentence(e.Message));
            return false;
        }
    }

    private static void Write(ILog log, bool folderReady, string path, Func<byte[]> encode)
    {
        if (!folderReady)
        {
            _history[path] = FileHistory.SaveFailed;
            return;
        }
        if (_keptFiles.TryGetValue(path, out string? reason))
        {
            log.Warning("Not saving " + path + ": it could not be read when the save files were loaded (" + reason
                + "), so it is kept as it is until a later load reads it.");
            return;
        }
        try
        {
            AtomicFile.WriteAllBytes(path, encode());
            _history[path] = FileHistory.ReadOrSaved;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _history[path] = FileHistory.SaveFailed;
            string why = Directory.Exists(path) ? "a folder of that name is in the way." : Sentence(e.Message);
            log.Error("Save file " + path + " was not saved: " + why);
        }
    }

    /// <summary>
    /// Whether <see cref="Load"/> reads the file, finds it missing, or keeps the record in memory: when the file's
    /// last save in this run failed (the record is newer than any file), or when this run has read or saved the
    /// file and it has gone since. Only a record that is in memory can be kept.
    /// </summary>
    private static Found Find(ILog log, string path, bool inMemory)
    {
        _history.TryGetValue(path, out var history);
        if (inMemory && history == FileHistory.SaveFailed)
        {
            log.Warning("Save file " + path + " was not read: its last save failed, so the records the game has in memory are newer. The next save tries again.");
            return Found.KeptInMemory;
        }
        if (IsPresent(log, path))
            return Found.File;
        if (inMemory && history == FileHistory.ReadOrSaved)
        {
            log.Warning("Save file " + path + " has gone since this run read or saved it. Keeping the records the game has in memory; the next save writes them back.");
            return Found.KeptInMemory;
        }
        return Found.Missing;
    }

    /// <summary>
    /// Whether the file is there to be read. A folder standing where the file belongs is reported and counts as
    /// missing; a file that is gone no longer needs keeping from saves.
    /// </summary>
    private static bool IsPresent(ILog log, string path)
    {
        if (File.Exists(path))
            return true;
        _keptFiles.Remove(path);
        if (Directory.Exists(path))
            log.Error("Save file " + path + " is a folder, not a file, so it can be neither read nor saved. Carrying on as if it were missing.");
        return false;
    }

    private delegate T Decode<out T>(ReadOnlySpan<byte> file);

    /// <summary>
    /// The decoded file, or null after logging why not: a damaged file is set aside, one that cannot be read is
    /// left in place and kept from later saves.
    /// </summary>
    private static T? TryRead<T>(SaveHost host, string path, Decode<T> decode) where T : class
    {
        try
        {
            var read = decode(ReadCapped(path));
            _keptFiles.Remove(path);
            _history[path] = FileHistory.ReadOrSaved;
            return read;
        }
        catch (SaveFileDamagedException e)
        {
            _keptFiles.Remove(path);
            _history.Remove(path); // set aside by the game itself, so its absence later is no surprise
            host.Log.Error("Save file " + path + " is damaged: " + Sentence(e.Message) + " " + SetAside(host, path) + " Carrying on as if it were missing.");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string reason = Sentence(e.Message);
            _keptFiles[path] = reason.TrimEnd('.');
            host.Log.Error("Save file " + path + " cannot be read: " + reason
                + " It is left where it is and will not be saved over until it can be read. Carrying on without it.");
            return null;
        }
    }

    /// <summary>
    /// The file's bytes; a file over the size cap is damaged without being read further. A named pipe, device or
    /// folder is never opened (it would block the game or never end): it cannot be read, like a locked file.
    /// </summary>
    private static byte[] ReadCapped(string path)
    {
        var read = GameFile.Read(path, SaveFileReader.MaxFileSize);
        return read.Outcome switch
        {
            ReadOutcome.Read => read.Bytes!,
            ReadOutcome.TooLarge => throw new SaveFileDamagedException("the file is more than " + SaveFileReader.MaxFileSize + " bytes, the most a save file may have"),
            ReadOutcome.Missing => throw new FileNotFoundException("It has gone while being read.", path),
            _ => throw new IOException(char.ToUpperInvariant(read.Reason[0]) + read.Reason[1..] + "."),
        };
    }

    /// <summary>
    /// Saves once more as the program ends when a file this run read or saved has gone since (a removed folder
    /// that no later save made again) or its last save failed: the records in memory would be lost otherwise.
    /// Answers whether it saved.
    /// </summary>
    public static bool WriteBackVanished()
    {
        lock (Gate)
        {
            if (Host is not { } host)
                return false;
            var owed = _history
                .Where(h => h.Value == FileHistory.SaveFailed || (h.Value == FileHistory.ReadOrSaved && !File.Exists(h.Key) && !Directory.Exists(h.Key)))
                .Select(h => h.Key).Order(StringComparer.Ordinal).ToList();
            if (owed.Count == 0)
                return false;
            host.Log.Warning("Save files " + string.Join(", ", owed) + " have gone or were not saved since this run read or saved them; saving them before the program ends.");
            SaveNow();
            return true;
        }
    }

    /// <summary>
    /// Renames the file out of the way so the next save cannot overwrite it; says where it went. One that cannot
    /// be moved is kept from later saves instead, like a file that cannot be read.
    /// </summary>
    private static string SetAside(SaveHost host, string path)
    {
        try
        {
            return "Kept it as " + DamagedFile.SetAside(path, host.Clock.Now) + ".";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _keptFiles[path] = "it is damaged and could not be set aside";
            return "It could not be set aside (" + e.Message.TrimEnd('.') + "), so it is left in place and will not be saved over until it can be read.";
        }
    }

    /// <summary>A system message as a sentence of a log line: trimmed, with one full stop at the end.</summary>
    private static string Sentence(string message)
    {
        string text = message.Trim();
        return text.Length == 0 ? "no reason given." : text[^1] is '.' or '!' or '?' ? text : text + ".";
    }
}
