/*
 * Runs the real program until level 1 is won and its popup is up, ends it by frame limit, signal
 * or injected error, and checks that the record reached the data directory. WinLevel1 supplies the
 * shared arguments, and SavedBestTime reads the saved file back through the game's own reader. The
 * last test starts no program: it hands ErrorOrigin exceptions of known origin, because a crash in
 * the save code has to be told apart from other crashes.
 */
using MilkRun.Desktop.Hosting;
using MilkRun.Desktop.Logging;
using MilkRun.Game.Saves;
using MilkRun.Game.Saves.SaveFormat;

namespace MilkRun.Desktop.Tests;

/// <summary>The program ending while a won level's popup is up keeps the record, as the popup's button would.</summary>
public sealed class WinAtExitTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case gets its own directory and
    /// can't see a record saved by another.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), $"milkrun-win-{Guid.NewGuid():N}");

    public void Dispose()
    {
        // The ErrorOrigin cases never create the directory, and Directory.Delete throws on a
        // missing one.
        if (Directory.Exists(_data))
            Directory.Delete(_data, recursive: true);
    }

    // Level 1's solution wins after about 17 seconds of game time; the popup is then left up. (The Demo is numbered
    // outside the level-select screen's levels, so its record would show nowhere.)
    private string[] WinLevel1(params string[] extra) =>
        ["--scene", "Level1", "--replay", "--fixed-dt", "0.05", "--mute", "--no-msaa", "--verbose", "--data-dir", _data, .. extra];

    private float? SavedBestTime(int level)
    {
        // Plain concatenation, not Path.Combine: any separator between the two has to come from
        // LEVELS_FILE itself.
        string path = _data + SaveData.LEVELS_FILE;
        if (!File.Exists(path))
            return null;
        // Null means no record, whether the file is missing or it holds no entry for this level.
        return SaveFileReader.ReadLevels(File.ReadAllBytes(path)).Levels.TryGetValue(level, out var record) ? record.BestTime : null;
    }

    [SkippableFact]
    public void A_won_level_still_on_screen_when_the_frames_run_out_is_saved_and_the_next_run_shows_its_time()
    {
        var why = DesktopProcess.WhyNoWindow();
        Skip.If(why is not null, why);

        // 420 frames of 0.05 s are 21 s of game time, enough to pass the win at about 17 s and
        // leave the popup up when the frames run out.
        var won = DesktopProcess.Run(WinLevel1("--frames", "420"), window: true);
        Assert.True(won.exitCode == 0, won.output + won.error);
        var lines = won.output.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        int victory = lines.FindIndex(l => l.Contains("Game over - Victory level 1"));
        int saved = lines.FindIndex(l => l.Contains("Saving the shown result before the program ends"));
        Assert.True(victory >= 0 && saved > victory, won.output);
        Assert.Contains(lines, l => l.Contains("First Complete, Saving score 1"));

        // The second run shares only the data directory with the first, so the score it logs must
        // have come from disk.
        var next = DesktopProcess.Run(["--scene", "LevelSelect", "--frames", "3", "--mute", "--no-msaa", "--verbose", "--data-dir", _data], window: true);
        Assert.True(next.exitCode == 0, next.output + next.error);
        Assert.Contains("high Score for 1 is ", next.output);
    }

    // A logout, Ctrl+C in a terminal, a session manager: the same close as the window's close button.
    [SkippableTheory]
    [InlineData(RunningProgram.SIGTERM, "SIGTERM", true)]
    [InlineData(RunningProgram.SIGINT, "SIGINT", false)]
    [InlineData(RunningProgram.SIGHUP, "SIGHUP", true)]
    public void A_signal_while_a_won_level_is_on_screen_saves_it_and_ends_the_program_as_a_close_does(int signal, string name, bool screenshot)
    {
        var why = RunningProgram.WhyNot();
        Skip.If(why is not null, why);
        // An ignored signal stays ignored in a child process, so the program would never react and
        // the test would fail for the wrong reason.
        Skip.If(RunningProgram.Ignored(signal), $"{name} is ignored by this test process, and so by the program it starts");
        var shot = Path.Combine(_data, "shot.png");

        using var program = RunningProgram.Start(WinLevel1(screenshot ? ["--no-vsync", "--screenshot", shot] : ["--no-vsync"]));
        program.WaitForLine("Showing End Game Popup");
        // With the popup up nothing is on disk yet; this shows that the record found later was
        // written because of the signal.
        Assert.Null(SavedBestTime(1));
        program.Signal(signal);
        var (exitCode, error) = program.WaitForExit();

        Assert.True(exitCode == 0, $"exit code {exitCode}\n{program.Output}\n{error}");
        var lines = program.Output.Split('\n').ToList();
        int received = lines.FindIndex(l => l == $"info: {name} received: closing as if the window were closed");
        int saved = lines.FindIndex(l => l == "info: Saving the shown result before the program ends");
        Assert.True(received >= 0 && saved > received, program.Output);
        // A missing record becomes 0 and falls outside the range, so this also checks that there
        // is one. The range leaves room around the expected 17 seconds.
        Assert.InRange(SavedBestTime(1) ?? 0f, 10f, 30f);
        // Checked both ways: the SIGINT case asks for no screenshot and must not leave one.
        Assert.Equal(screenshot, File.Exists(shot));
        if (screenshot)
            Assert.Equal((1280, 720), (PngImage.Load(shot).Width, PngImage.Load(shot).Height));
    }

    [SkippableFact]
    public void An_error_while_a_won_level_is_on_screen_saves_it_before_the_crash_report_is_written()
    {
        var why = DesktopProcess.WhyNoWindow();
        Skip.If(why is not null, why);

        // The win comes at about frame 340; the failure after it, and the frame limit after that keeps the crash
        // screen from waiting for a key.
        var crashed = DesktopProcess.Run(WinLevel1("--frames", "420"), window: true,
            environment: new Dictionary<string, string?> { [CrashScreen.TestVariable] = "400" });

        Assert.True(crashed.exitCode == CrashScreen.ExitCode, $"exit code {crashed.exitCode}\n{crashed.output}\n{crashed.error}");
        Assert.InRange(SavedBestTime(1) ?? 0f, 10f, 30f);
        var report = File.ReadAllText(Assert.Single(Directory.GetFiles(_data, "crash-*.txt")));
        Assert.Contains("in frame 400", report);
        // The report's log lines end with the save: it was written after it.
        Assert.Contains("info: Saving the shown result before the program ends\ninfo: First Complete, Saving score 1\n", report);
    }

    /// <summary>
    /// Really throws and catches, because an exception gets its stack trace only when thrown; one
    /// merely built with new has none.
    /// </summary>
    private static Exception Thrown(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            return e;
        }
        // Stands after the try block, so the catch above can't return it as the action's own
        // error.
        throw new InvalidOperationException("nothing was thrown");
    }

    public static TheoryData<string, bool> Errors => new()
    {
        { "damaged save file", true },
        { "damaged save file, wrapped", true },
        { "damaged save file, one of several", true },
        { "the renderer", false },
        { "never thrown", false },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public void A_crash_is_known_to_come_from_saving_only_when_the_save_code_threw_it(string error, bool fromSaving)
    {
        // Three bytes are too few for a levels file, so the real reader throws. If it ever
        // accepted them, Thrown would fail the test instead of passing on a made-up error.
        Exception FromSaving() => Thrown(() => SaveFileReader.ReadLevels([1, 2, 3]));
        var e = error switch
        {
            "damaged save file" => FromSaving(),
            "damaged save file, wrapped" => new InvalidOperationException("outer", FromSaving()),
            "damaged save file, one of several" => new AggregateException(new Exception("a"), FromSaving()),
            "the renderer" => Thrown(() => throw new InvalidOperationException("the renderer fell over")),
            _ => new IOException("disk full"),
        };

        Assert.Equal(fromSaving, ErrorOrigin.IsFromSaving(e));
    }
}
