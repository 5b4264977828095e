using System.Text.Unicode;
using MilkRun.Content.Levels;
using MilkRun.Game.Files;

namespace MilkRun.Desktop.Editor;

/// <summary>
/// What the editor checks about the file it opens and the one it saves over: it opens what the level reader
/// would read (a regular file within its size bound, never a named pipe or device), and says before a save what
/// the save would change that no edit did (a link becomes a file, a read-only file is replaced, bytes that are
/// not UTF-8 become U+FFFD).
/// </summary>
public static class EditorFile
{
    /// <summary>Null when the file can be opened for editing; otherwise why not, as a clause.</summary>
    public static string? WhyNotOpen(string path)
    {
        var read = GameFile.Read(path, LevelReader.MAX_FILE_BYTES);
        return read.Outcome switch
        {
            ReadOutcome.Read => null,
            ReadOutcome.Missing => "there is no such file",
            _ => read.Reason,
        };
    }

    /// <summary>Null for a file that is UTF-8 text (or none); otherwise what a save does to it.</summary>
    public static string? NotUtf8(string path)
    {
        var read = GameFile.Read(path, LevelReader.MAX_FILE_BYTES);
        return read.Bytes is { } bytes && read.Outcome == ReadOutcome.Read && !Utf8.IsValid(bytes)
            ? "is not UTF-8 text: the bytes that are not show as \uFFFD, and saving writes them as that sign (U+FFFD)"
            : null;
    }

    /// <summary>
    /// Null when a save to the path changes nothing but the text; otherwise what else it would change, as a
    /// clause after the path, for the editor to ask about first.
    /// </summary>
    public static string? WhySaveNeedsAsking(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget is { } target)
            return $"is a link to {target}: saving puts a file of its own in place of the link (what it points at stays as it is)";
        if (!info.Exists)
            return null;
        bool readOnly = OperatingSystem.IsWindows()
            ? info.Attributes.HasFlag(FileAttributes.ReadOnly)
            : (info.UnixFileMode & UnixFileMode.UserWrite) == 0;
        if (readOnly)
            return "is read-only: saving replaces it with a writable file";
        return NotUtf8(path);
    }
}
