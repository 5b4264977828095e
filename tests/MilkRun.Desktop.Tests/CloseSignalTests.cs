using MilkRun.Desktop.Hosting;

namespace MilkRun.Desktop.Tests;

/// <summary>A signal closes the program the way its window's close button does, and in bounded time.</summary>
public sealed class CloseSignalTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), $"milkrun-signal-{Guid.NewGuid():N}");

    public void Dispose()
    {
        if (Directory.Exists(_data))
            Directory.Delete(_data, recursive: true);
    }

    private string[] PlayLevel1() => ["--scene", "Level1", "--mute", "--no-msaa", "--verbose", "--data-dir", _data];

    // The save files by name, with their bytes; the log is no save file.
    private Dictionary<string, string> SaveFiles() =>
        Directory.GetFiles(_data).Where(f => !Path.GetFileName(f).StartsWith("milkrun.log", StringComparison.Ordinal))
            .ToDictionary(f => Path.GetFileName(f), f => Convert.ToBase64String(File.ReadAllBytes(f)));

    [SkippableFact]
    public void A_signal_with_no_win_on_screen_ends_the_program_with_nothing_saved()
    {
        var why = RunningProgram.WhyNot();
        Skip.If(why is not null, why);

        using var program = RunningProgram.Start(PlayLevel1());
        program.WaitForLine("Start-up: first frame drawn");
        var before = SaveFiles();
        program.Signal(RunningProgram.SIGTERM);
        var (exitCode, error) = program.WaitForExit();

        Assert.True(exitCode == 0, $"exit code {exitCode}\n{program.Output}\n{error}");
        Assert.Contains("info: SIGTERM received: closing as if the window were closed", program.Output);
        Assert.DoesNotContain("Saving", program.Output);
        Assert.Equal(before, SaveFiles());
    }

    // A close that hangs (here on purpose, where the audio and the window close) is still ended: by a second
    // signal at once, with that signal's own ending, or after the wait with the first signal's exit code.
    [SkippableTheory]
    [InlineData(null, 128 + RunningProgram.SIGTERM, true)]
    [InlineData(RunningProgram.SIGINT, 128 + RunningProgram.SIGINT, false)]
    [InlineData(RunningProgram.SIGTERM, 128 + RunningProgram.SIGTERM, false)]
    public void A_hung_close_still_ends_the_program(int? secondSignal, int exitCode, bool hardStop)
    {
        var why = RunningProgram.WhyNot();
        Skip.If(why is not null, why);
        Skip.If(secondSignal is { } s && RunningProgram.Ignored(s), "the second signal is ignored by this test process, and so by the program");

        using var program = RunningProgram.Start(PlayLevel1(), new Dictionary<string, string> { [CloseSignals.HangTestVariable] = "1" });
        program.WaitForLine("Start-up: first frame drawn");
        program.Signal(RunningProgram.SIGTERM);
        program.WaitForLine("frames: "); // the frame loop is over: the close now hangs
        if (secondSignal is { } second)
            program.Signal(second);
        var (code, error) = program.WaitForExit();

        Assert.True(code == exitCode, $"exit code {code}\n{program.Output}\n{error}");
        const string note = "error: Milk Run did not close within 5 s of SIGTERM; ending it without finishing the close.";
        Assert.Equal(hardStop, error.Contains(note, StringComparison.Ordinal));
    }
}
