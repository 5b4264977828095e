using System.Globalization;
using System.Runtime.CompilerServices;
using MilkRun.Game.Progression.SaveFormat;

[assembly: InternalsVisibleTo("MilkRun.Game.Tests")]

namespace MilkRun.Game.Progression;

/// <summary>
/// Everything the game remembers between runs: the completed levels, the milk record and the sound preferences,
/// kept in memory for the whole run and in three files in the per-user data folder.
/// </summary>
/// <remarks>
/// Two deliberate departures from a plain write-and-read: <see cref="Save"/> replaces each file atomically (a
/// crash mid-save leaves the previous file, never an empty or half-written one), and <see cref="Load"/> sets a
/// damaged or unreadable file aside and carries on as if it were missing, so the game always has its records.
/// </remarks>
public static class SaveData
{
    public const string LEVELS_FILE = "/levelsData.gd";
    public const string MILK_FILE = "/milkData.gd";
    public const string PREFERENCES_FILE = "/preferences.gd";

    /// <summary>What a damaged file is renamed to: its name, this text and a timestamp.</summary>
    public const string DAMAGED_SUFFIX = ".damaged-";

    private const float DEFAULT_CURRENT_MILK = 50;
    private const float DEFAULT_MAX_MILK = 100;

    /// <summary>One entry per completed level, keyed by level number, in the order the levels were first completed.</summary>
    public static Dictionary<int, LevelData> levels = new();

    /// <summary>The milk record; absent until the first <see cref="Load"/> or <see cref="Save"/>.</summary>
    public static MilkData? milkData;

    /// <summary>The sound preferences; absent until the first <see cref="Load"/> or <see cref="Save"/>.</summary>
    public static Preferences? preferences;

    /// <summary>The engine services the files are reached through; set once an engine exists.</summary>
    public static SaveHost? Host { get; set; }

    // The map's change counter as read, kept while that map is in use. The game only adds levels, and every add
    // counts once, so the counter to write is the stored one plus the entries added since.
    private static Dictionary<int, LevelData>? _loadedLevels;
    private static int _loadedVersion;
    private static int _loadedCount;

    /// <summary>Writes all three files from the records in memory, creating default records where one is absent.</summary>
    public static void Save()
    {
        var host = RequireHost();
        var log = host.Log;
        string folder = host.DataFolder.Path;
        log.Info("Saving Game Data to " + folder);

        levels ??= new Dictionary<int, LevelData>();
        log.Info("Levels in Save File:");
        foreach (int level in levels.Keys)
            log.Info(level.ToString());
        AtomicFile.WriteAllBytes(folder + LEVELS_FILE, SaveFileWriter.WriteLevels(levels, LevelsVersion()));

        milkData ??= DefaultMilk(host);
        AtomicFile.WriteAllBytes(folder + MILK_FILE, SaveFileWriter.WriteMilk(milkData));

        preferences ??= new Preferences();
        AtomicFile.WriteAllBytes(folder + PREFERENCES_FILE, SaveFileWriter.WritePreferences(preferences));
    }

    /// <summary>
    /// Reads every file that exists into the matching record (levels, then preferences, then milk). A missing
    /// levels file keeps the map in memory; a missing preferences or milk file puts a default record in place.
    /// A damaged file is treated as missing after it has been set aside and reported. Never writes a save file.
    /// </summary>
    public static void Load()
    {
        var host = RequireHost();
        string folder = host.DataFolder.Path;

        string levelsPath = folder + LEVELS_FILE;
        if (File.Exists(levelsPath) && TryRead(host, levelsPath, SaveFileReader.ReadLevels) is { } stored)
        {
            levels = stored.Levels;
            _loadedLevels = stored.Levels;
            _loadedVersion = stored.Version;
            _loadedCount = stored.Levels.Count;
        }

        string preferencesPath = folder + PREFERENCES_FILE;
        preferences = (File.Exists(preferencesPath) ? TryRead(host, preferencesPath, SaveFileReader.ReadPreferences) : null)
            ?? new Preferences();

        string milkPath = folder + MILK_FILE;
        MilkData? milk = null;
        if (File.Exists(milkPath))
        {
            host.Log.Info("Loading Milk Data");
            milk = TryRead(host, milkPath, SaveFileReader.ReadMilk);
            if (milk is not null)
                host.Log.Info("CurrentMilk:" + milk.CurrentMilk + " MaxMilk:" + milk.MaxMilk + " LastUpdateTime:" + milk.lastMilkUpdate);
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

    private delegate T Decode<out T>(ReadOnlySpan<byte> file);

    /// <summary>The decoded file, or null after setting a damaged or unreadable file aside and logging why.</summary>
    private static T? TryRead<T>(SaveHost host, string path, Decode<T> decode) where T : class
    {
        try
        {
            return decode(ReadCapped(path));
        }
        catch (Exception e) when (e is SaveFileDamagedException or IOException or UnauthorizedAccessException)
        {
            string what = e is SaveFileDamagedException ? " is damaged: " : " cannot be read: ";
            host.Log.Error("Save file " + path + what + e.Message + ". " + SetAside(host, path) + " Carrying on as if it were missing.");
            return null;
        }
    }

    /// <summary>The file's bytes; a file over the size cap is damaged without being read further.</summary>
    private static byte[] ReadCapped(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var buffer = new byte[Math.Min(stream.Length, SaveFileReader.MaxFileSize) + 1];
        int read = 0;
        while (read < buffer.Length && stream.Read(buffer, read, buffer.Length - read) is var n && n > 0)
            read += n;
        if (read > SaveFileReader.MaxFileSize)
            throw new SaveFileDamagedException("the file is more than " + SaveFileReader.MaxFileSize + " bytes, the most a save file may have");
        return buffer[..read];
    }

    /// <summary>Renames the file out of the way so the next save cannot overwrite it; says where it went.</summary>
    private static string SetAside(SaveHost host, string path)
    {
        string stamp = host.Clock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = path + DAMAGED_SUFFIX + stamp;
        try
        {
            for (int n = 2; File.Exists(aside); n++)
                aside = path + DAMAGED_SUFFIX + stamp + "-" + n;
            File.Move(path, aside);
            return "Kept it as " + aside + ".";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "It could not be set aside (" + e.Message + ").";
        }
    }
}
