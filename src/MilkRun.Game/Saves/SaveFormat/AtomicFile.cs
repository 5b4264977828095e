using MilkRun.Game.Files;

namespace MilkRun.Game.Saves.SaveFormat;

/// <summary>Replaces a file's contents so that a crash or power cut leaves either the old or the new contents.</summary>
public static class AtomicFile
{
    /// <summary>The suffix of the temporary file written next to the target.</summary>
    public const string TempSuffix = GameFile.TEMP_SUFFIX;

    /// <summary>
    /// Writes the bytes to a temporary file in the same folder, syncs it to disk, renames it over the target and
    /// then syncs the folder (Linux, macOS) so the rename is on disk too. On failure the target is untouched.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes) => GameFile.Write(path, bytes);
}
