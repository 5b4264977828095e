/*
 * Runs AtomicFile and DirectorySync against a real temporary folder, which is made for each test
 * and deleted with its contents afterwards.
 */
using MilkRun.Game.Saves.SaveFormat;

namespace MilkRun.Game.Tests.Saves;

public sealed class AtomicFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("milkrun-atomic-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Replaces_the_file_and_leaves_nothing_else_behind()
    {
        string path = Path.Combine(_folder, "file.gd");
        File.WriteAllBytes(path, [9, 9, 9, 9, 9]);

        AtomicFile.WriteAllBytes(path, [1, 2]);

        Assert.Equal([1, 2], File.ReadAllBytes(path));
        // Listing the whole folder also catches a temporary file left behind, which reading the
        // target alone would miss.
        Assert.Equal([path], Directory.GetFileSystemEntries(_folder));
    }

    // The folder sync goes to the C library; a binding that does not resolve would only show up here.
    [SkippableFact]
    public void Folder_sync_reaches_the_C_library_and_reports_a_missing_folder()
    {
        Skip.If(OperatingSystem.IsWindows(), "Windows needs no folder sync");
        DirectorySync.Sync(_folder);
        // The first call must pass and this one must fail, which shows that the library's error
        // result is turned into an IOException.
        Assert.Throws<IOException>(() => DirectorySync.Sync(Path.Combine(_folder, "missing")));
    }
}
