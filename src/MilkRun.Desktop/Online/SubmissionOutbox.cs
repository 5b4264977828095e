using System.Text.Json;
using MilkRun.Game.Files;
using MilkRun.Game.Saves.SaveFormat;

namespace MilkRun.Desktop.Online;

/// <summary>
/// Won runs not yet answered by the server, one file each in the data folder's "outbox" folder, written
/// atomically like the saves: a run is never lost to a crash, a full disk or a server that is away, and is
/// removed only once the server has taken or refused it. A damaged file is set aside, not deleted.
/// </summary>
public sealed class SubmissionOutbox(string folder, Engine.ILog log)
{
    public const string FOLDER_NAME = "outbox";
    private const string Suffix = ".run.json";

    /// <summary>Bytes: a run holds its recording in base64 (4 characters for 3 bytes) and a few short fields.</summary>
    public const long MAX_BYTES = Content.Recordings.RecordingCodec.MAX_FILE_BYTES / 3L * 4 + 64 * 1024;

    public string Folder { get; } = folder;

    /// <exception cref="IOException">The run could not be written; the caller says so.</exception>
    public void Put(PendingRun run)
    {
        Directory.CreateDirectory(Folder);
        GameFile.Write(PathOf(run.key), JsonSerializer.SerializeToUtf8Bytes(run));
    }

    public void Remove(string key)
    {
        try
        {
            File.Delete(PathOf(key));
            GameFile.Forget(PathOf(key));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left behind, it is sent again and the server answers that it has it already.
            log.Warning($"The sent run {PathOf(key)} can't be removed: {e.Message}");
        }
    }

    /// <summary>Every waiting run, oldest win first.</summary>
    public List<PendingRun> All()
    {
        var runs = new List<PendingRun>();
        if (!Directory.Exists(Folder))
            return runs;
        foreach (var path in Directory.EnumerateFiles(Folder, "*" + Suffix))
        {
            try
            {
                var read = GameFile.Read(path, MAX_BYTES);
                if (read.Outcome == ReadOutcome.Missing)
                    continue; // sent and removed by a pass since the folder was listed
                if (read.Outcome == ReadOutcome.TooLarge)
                {
                    SetAside(path, read.Reason);
                    continue;
                }
                if (read.Bytes is null)
                {
                    // A named pipe or an unreadable file: skipped, never waited on, so the other runs still go.
                    if (read.IsNew)
                        log.Warning($"The waiting run {path} can't be read ({read.Reason}); the others are sent without it.");
                    continue;
                }
                if (JsonSerializer.Deserialize<PendingRun>(read.Bytes) is { key.Length: > 0, recording.Length: > 0 } run
                    && PathOf(run.key) == path)
                    runs.Add(run);
                else
                    SetAside(path, "it does not hold a run");
            }
            catch (JsonException e)
            {
                SetAside(path, e.Message);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warning($"The waiting run {path} can't be read now ({e.Message}); it is tried again later.");
            }
        }
        return runs.OrderBy(r => r.wonUtc).ThenBy(r => r.key, StringComparer.Ordinal).ToList();
    }

    private string PathOf(string key) => System.IO.Path.Combine(Folder, key + Suffix);

    private void SetAside(string path, string reason)
    {
        try
        {
            var aside = DamagedFile.SetAside(path, DateTime.UtcNow);
            log.Warning($"The waiting run {path} is damaged ({reason}); set aside as {aside}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The waiting run {path} is damaged ({reason}) and can't be set aside: {e.Message}");
        }
    }
}
