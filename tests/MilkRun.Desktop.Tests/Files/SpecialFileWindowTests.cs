namespace MilkRun.Desktop.Tests.Files;

/// <summary>The real program with a named pipe or a device where one of its files belongs: it neither waits nor runs out of memory.</summary>
public sealed class SpecialFileWindowTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), $"milkrun-special-{Guid.NewGuid():N}");

    public void Dispose()
    {
        if (Directory.Exists(_data))
            Directory.Delete(_data, recursive: true);
    }

    public static TheoryData<string, string, string> Files => new()
    {
        // Read at the start, before the window opens.
        { "settings.json", "pipe", "it is a named pipe, not a regular file" },
        { "settings.json", "/dev/zero", "it is a device, not a regular file" },
        // Read at the win, to see whether this run is the best.
        { "recordings/Level1.best.mrun", "pipe", "it is a named pipe, not a regular file" },
    };

    [SkippableTheory]
    [MemberData(nameof(Files))]
    public void The_program_runs_past_a_special_file_to_its_end_and_names_it(string name, string what, string said)
    {
        Skip.If(OperatingSystem.IsWindows(), "named pipes and devices in a folder");
        var why = DesktopProcess.WhyNoWindow();
        Skip.If(why is not null, why);
        string path = Path.Combine(_data, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (what == "pipe")
        {
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
            mkfifo.WaitForExit();
        }
        else
            File.CreateSymbolicLink(path, what);

        // Level 1's solution wins after about 17 s of game time: 420 frames of 0.05 s reach the win.
        var run = DesktopProcess.Run(["--scene", "Level1", "--replay", "--fixed-dt", "0.05", "--frames", "420", "--mute", "--no-msaa", "--data-dir", _data],
            window: true, timeoutSeconds: 120);

        Assert.True(run.exitCode == 0, run.output + run.error);
        Assert.Contains(path + " ", run.output + run.error);
        Assert.Contains(said, run.output + run.error);
        // Left as it was, and nothing written beside it.
        if (what == "pipe")
            Assert.Equal("a named pipe", Content.Levels.FileKind.WhyNotRegular(path));
        else
            Assert.Equal(what, new FileInfo(path).LinkTarget);
        Assert.False(File.Exists(path + ".tmp"));
    }
}
