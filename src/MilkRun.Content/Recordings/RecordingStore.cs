using System.Globalization;
using MilkRun.Engine;
using MilkRun.Game.Files;
using MilkRun.Game.Saves.SaveFormat;

namespace MilkRun.Content.Recordings;

/// <summary>
/// The recordings kept in the data folder's "recordings" folder: the latest play of each level and the best
/// (the fastest win on the level file and game version as they are now). Files are replaced atomically, like the save files; one that
/// is damaged is renamed NAME.damaged-TIMESTAMP beside it, reported, and the level carries on without it. One made by an
/// earlier version of the game is reported and left alone.
/// </summary>
public sealed class RecordingStore(DataFolder dataFolder, ILog log, IClock clock)
{
    public const string FOLDER = "recordings";
    public const string BEST_SUFFIX = ".best.mrun";
    public const string LAST_SUFFIX = ".last.mrun";
    public const string PRACTICE_SUFFIX = ".practice.mrun";
    public const string DAMAGED_SUFFIX = DamagedFile.SUFFIX;

    /// <summary>The folder the recordings are kept in.</summary>
    public string Folder => Path.Combine(dataFolder.Path, FOLDER);

    public string BestPath(string sceneName) => Path.Combine(Folder, FileStem(sceneName) + BEST_SUFFIX);

    public string LastPath(string sceneName) => Path.Combine(Folder, FileStem(sceneName) + LAST_SUFFIX);

    public string PracticePath(string sceneName) => Path.Combine(Folder, FileStem(sceneName) + PRACTICE_SUFFIX);

    /// <summary>
    /// Keeps a finished play: always as the level's latest, and as its best when it is a win faster than the best
    /// kept for the same level file (or the first). Answers whether it became the best. Failures are logged.
    /// </summary>
    public bool Keep(RunRecording recording) => Keep(recording, practice: false);

    /// <summary>
    /// Keeps a finished play; a practice play (a level being made, which keeps no records) only as the latest
    /// practice of its scene, so it never stands in for the level's own latest or best.
    /// </summary>
    public bool Keep(RunRecording recording, bool practice)
    {
        byte[] bytes;
        try
        {
            bytes = RecordingCodec.Encode(recording);
        }
        catch (ArgumentException e)
        {
            log.Error("The recording of " + recording.SceneName + " could not be written: " + e.Message);
            return false;
        }
        if (!Write(practice ? PracticePath(recording.SceneName) : LastPath(recording.SceneName), bytes))
            return false;
        if (practice || recording.Outcome != RunOutcome.Won)
            return false;
        var best = LoadBest(recording.SceneName);
        // A best of another level file or game version is no longer one this game can race or prove.
        bool better = best is null || !best.LevelHash.AsSpan().SequenceEqual(recording.LevelHash) || best.GameVersion != recording.GameVersion
            || recording.LevelSeconds < best.LevelSeconds;
        if (!better)
            return false;
        if (!Write(BestPath(recording.SceneName), bytes))
            return false;
        log.Info("Best run of " + recording.SceneName + " kept: " + recording.LevelSeconds.ToString("0.00", CultureInfo.InvariantCulture) + " s");
        return true;
    }

    /// <summary>The best recording kept for a level, or null (none, unreadable, or damaged and set aside).</summary>
    public RunRecording? LoadBest(string sceneName) => Load(BestPath(sceneName)) is { } r && r.SceneName == sceneName ? r : null;

    /// <summary>The latest recording kept for a level, or null.</summary>
    public RunRecording? LoadLast(string sceneName) => Load(LastPath(sceneName)) is { } r && r.SceneName == sceneName ? r : null;

    private RunRecording? Load(string path)
    {
        // A file that can't be read (or is no regular file) is also kept from being saved over in this run.
        var read = GameFile.Read(path, RecordingCodec.MAX_FILE_BYTES);
        if (read.Outcome == ReadOutcome.TooLarge)
            return SetAside(path, "it is larger than a recording may be");
        if (read.Bytes is not { } bytes)
        {
            if (read.IsKept && read.IsNew)
                log.Error("Recording " + path + " cannot be read (" + read.Reason + "); it is left as it is and not saved over in this run.");
            return null;
        }
        try
        {
            return RecordingCodec.Decode(bytes);
        }
        catch (RecordingFormatException e) when (e.IsEarlierFormat)
        {
            // Intact, only no longer playable: it stays where it is until a new best run takes its place.
            log.Warning("Recording " + path + " is not raced or replayed: " + e.Reason + ".");
            return null;
        }
        catch (RecordingFormatException e)
        {
            return SetAside(path, e.Reason);
        }
    }

    private RunRecording? SetAside(string path, string reason)
    {
        try
        {
            log.Error("Recording " + path + " is damaged: " + reason + ". Kept it as " + DamagedFile.SetAside(path, clock.Now) + ".");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error("Recording " + path + " is damaged: " + reason + ", and could not be set aside: " + e.Message);
        }
        return null;
    }

    private bool Write(string path, byte[] bytes)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            GameFile.Write(path, bytes);
            return true;
        }
        catch (KeptFileException)
        {
            return false; // said when it could not be read
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error("Recording " + path + " was not saved: " + e.Message);
            return false;
        }
    }

    /// <summary>A scene name as a file name: letters, digits, '-' and '_' kept, anything else as '_'.</summary>
    public static string FileStem(string sceneName)
    {
        var chars = sceneName.Select(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_').ToArray();
        return chars.Length == 0 ? "_" : new string(chars);
    }
}
