using MilkRun.Content.Recordings;
using MilkRun.Desktop.Online;
using MilkRun.Desktop.Settings;
using MilkRun.Engine;
using MilkRun.Game.Files;
using MilkRun.Game.Saves;

namespace MilkRun.Desktop.Files;

/// <summary>
/// What the program does for the data folder's files around a run: at the start, clears what a kill in the
/// middle of a write left and takes others' permissions off the token's file; at the end, writes back the files
/// this run read or wrote that have gone since (a cleaner tool or a synced folder took the folder), so no record
/// is lost for want of one more save.
/// </summary>
public static class DataFolderCare
{
    /// <summary>The data folder's files and folders and the names of what is written in each.</summary>
    private static readonly (string folder, string[] names)[] Written =
    [
        ("", ["levelsData.gd", "milkData.gd", "preferences.gd", SettingsFile.FileName, OnlineProfile.FILE_NAME, Services.LocalProfile.FILE_NAME]),
        (RecordingStore.FOLDER, ["*.mrun", GhostSetting.FILE]),
        (SubmissionOutbox.FOLDER_NAME, ["*.run.json"]),
        ("levels", ["*.level"]),
    ];

    public static void AtStart(string dataFolder, ILog log)
    {
        var removed = Written.SelectMany(w => w.names.SelectMany(n => GameFile.RemoveLeftoverTemps(Path.Combine(dataFolder, w.folder), n))).ToList();
        if (removed.Count > 0)
            log.Info($"Removed what a write cut short left behind: {string.Join(", ", removed)}");
        OnlineProfile.MendMode(Path.Combine(dataFolder, OnlineProfile.FILE_NAME), log);
    }

    public static void AtEnd(string dataFolder, ILog log)
    {
        SaveData.WriteBackVanished();
        foreach (var (path, error) in GameFile.WriteBackVanished(dataFolder))
        {
            if (error is null)
                log.Warning($"{path} had gone since this run read or wrote it; wrote it back before the program ends.");
            else
                log.Error($"{path} had gone since this run read or wrote it and can't be written back: {error.Message}");
        }
    }
}
