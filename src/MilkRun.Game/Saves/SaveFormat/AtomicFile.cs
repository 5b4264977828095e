namespace MilkRun.Game.Saves.SaveFormat;

/// <summary>Replaces a file's contents so that a crash or power cut leaves either the old or the new contents.</summary>
public static class AtomicFile
{
    /// <summary>The suffix of the temporary file written next to the target.</summary>
    public const string TempSuffix = ".tmp";

    /// <summary>
    /// Writes the bytes to a temporary file in the same folder, syncs it to disk, renames it over the target and
    /// then syncs the folder (Linux, macOS) so the rename is on disk too. On failure the target is untouched.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        string temp = path + TempSuffix;
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        DirectorySync.Sync(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the original failure is the one worth reporting
        }
    }
}
