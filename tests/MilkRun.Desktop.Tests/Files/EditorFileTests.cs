/*
 * Puts real files of several kinds into a temporary folder and asks EditorFile about them by path.
 * The first test builds one kind per row of Saves and compares the question WhySaveNeedsAsking
 * returns; the second gives WhyNotOpen a pipe and a huge file and checks its reasons. Both are
 * skipped on Windows, and Dispose deletes the folder after a case.
 */
using System.Text;
using MilkRun.Content.Editing;
using MilkRun.Desktop.Editor;

namespace MilkRun.Desktop.Tests.Files;

/// <summary>What the editor says before a save changes more than the text, and what it refuses to open.</summary>
public sealed class EditorFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("milkrun-editorfile-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static readonly byte[] Level = Encoding.UTF8.GetBytes(LevelDocument.New().Text);

    /// <summary>
    /// The first value picks the switch arm that builds the file; the second is text the question
    /// must contain, or null when no question may be asked. "missing" has no arm, so nothing stands
    /// at the path.
    /// </summary>
    public static TheoryData<string, string?> Saves => new()
    {
        { "plain", null },
        { "missing", null },
        { "link", "is a link to " },
        { "read-only", "is read-only: saving replaces it" },
        // A Latin-1 é in a comment: the editor holds text, so a save would write U+FFFD for it.
        { "latin-1", "is not UTF-8 text" },
    };

    [SkippableTheory]
    [MemberData(nameof(Saves))]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_save_that_would_change_more_than_the_text_is_asked_about_first(string kind, string? asked)
    {
        Skip.If(OperatingSystem.IsWindows(), "links and Unix permissions");
        string path = Path.Combine(_folder, "edited.level"), target = Path.Combine(_folder, "real.level");
        switch (kind)
        {
            case "plain": File.WriteAllBytes(path, Level); break;
            case "link": File.WriteAllBytes(target, Level); File.CreateSymbolicLink(path, target); break;
            case "read-only": File.WriteAllBytes(path, Level); File.SetUnixFileMode(path, UnixFileMode.UserRead); break;
            // In UTF-8 0xE9 opens a three-byte sequence, and the newline after it can't continue
            // one, so these bytes don't decode.
            case "latin-1": File.WriteAllBytes(path, [.. "# caf"u8, 0xE9, (byte)'\n', .. Level]); break;
        }

        var why = EditorFile.WhySaveNeedsAsking(path);

        if (asked is null)
            Assert.Null(why);
        else
            Assert.Contains(asked, why);
    }

    [SkippableFact]
    public void A_pipe_or_an_oversized_file_is_not_opened_and_says_why()
    {
        Skip.If(OperatingSystem.IsWindows(), "named pipes");
        string pipe = Path.Combine(_folder, "pipe.level"), big = Path.Combine(_folder, "big.level");
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [pipe]))
            mkfifo.WaitForExit();
        using (var file = File.Create(big))
            file.SetLength(100L << 20);

        // Opening a pipe to read blocks until a writer comes, so the check runs on a task and a
        // hang fails after 20 s.
        var opening = Task.Run(() => (EditorFile.WhyNotOpen(pipe), EditorFile.WhyNotOpen(big)));
        Assert.True(opening.Wait(TimeSpan.FromSeconds(20)), "opening a named pipe waited for a writer");

        Assert.Equal("it is a named pipe, not a regular file", opening.Result.Item1);
        Assert.StartsWith("it is 104857600 bytes long, more than the 1048576", opening.Result.Item2);
    }
}
