/*
 * Points the static SaveData at a fresh temporary folder, so a test can save and load real files
 * and read back what was logged. The constructor connects host, log and clock and clears the three
 * static records; Dispose clears them again and deletes the folder. Because SaveData is static,
 * two instances alive at once would overwrite each other's host and records.
 */
using MilkRun.Engine;
using MilkRun.Game.Saves;

namespace MilkRun.Game.Tests.Saves;

/// <summary>A fresh data folder wired into <see cref="SaveData"/>, with the start-of-run records; removed afterwards.</summary>
internal sealed class SaveFolder : IDisposable
{
    public SaveFolder()
    {
        Path = Directory.CreateTempSubdirectory("milkrun-save-").FullName;
        SaveData.Host = new SaveHost(new DataFolder(Path), Log, Clock);
        SaveData.levels = new Dictionary<int, LevelData>();
        SaveData.milkData = null;
        SaveData.preferences = null;
    }

    public string Path { get; }
    public Log Log { get; } = new();
    public ManualClock Clock { get; } = new(new DateTime(2025, 6, 1, 9, 30, 0, DateTimeKind.Local));

    /// <summary>
    /// The file constant is appended with no separator, so it has to bring its own.
    /// </summary>
    public string Levels => Path + SaveData.LEVELS_FILE;
    public string Milk => Path + SaveData.MILK_FILE;
    public string Preferences => Path + SaveData.PREFERENCES_FILE;

    public IEnumerable<string> Info => Log.TextsAt(LogLevel.Information);
    public IEnumerable<string> Errors => Log.TextsAt(LogLevel.Error);

    public string[] FileNames() => Directory.GetFileSystemEntries(Path).Select(p => System.IO.Path.GetFileName(p)!).Order().ToArray();

    public void Dispose()
    {
        SaveData.Host = null;
        SaveData.levels = new Dictionary<int, LevelData>();
        SaveData.milkData = null;
        SaveData.preferences = null;
        Directory.Delete(Path, recursive: true);
    }
}
