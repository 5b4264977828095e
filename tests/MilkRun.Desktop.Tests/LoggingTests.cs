using MilkRun.Desktop.Logging;
using MilkRun.Engine;

namespace MilkRun.Desktop.Tests;

public sealed class LoggingTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("milkrun-log-").FullName;
    private DateTime _now = new(2026, 5, 4, 10, 0, 0);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string LogPath => Path.Combine(_folder, LogFile.FileName);

    [Theory]
    [InlineData(false, "warning: w\n", "error: e\n")]
    [InlineData(true, "info: i\nwarning: w\n", "error: e\n")]
    public void The_console_shows_information_lines_only_when_verbose(bool verbose, string output, string error)
    {
        var (o, e) = (new StringWriter { NewLine = "\n" }, new StringWriter { NewLine = "\n" });
        var log = new Log { Sink = ConsoleLog.Writer(verbose, o, e) };
        log.Info("i");
        log.Warning("w");
        log.Error("e");
        Assert.Equal((output, error), (o.ToString(), e.ToString()));
    }

    [Fact]
    public void The_file_starts_with_a_banner_holds_the_lines_written_before_it_opened_and_appends_across_runs()
    {
        var log = new Log();
        log.Info("before the data folder was known");
        using (LogFile.Start(_folder, log, now: () => _now))
        {
            log.Warning("a warning");
            log.Error("an error");
        }
        log.Info("after the file closed");
        using (LogFile.Start(_folder, new Log(), now: () => _now))
        {
        }

        var lines = File.ReadAllLines(LogPath);
        Assert.Equal(5, lines.Length);
        Assert.StartsWith("2026-05-04 10:00:00.000 ----- Milk Run ", lines[0]);
        Assert.Equal("2026-05-04 10:00:00.000 info: before the data folder was known", lines[1]);
        Assert.Equal("2026-05-04 10:00:00.000 warning: a warning", lines[2]);
        Assert.Equal("2026-05-04 10:00:00.000 error: an error", lines[3]);
        Assert.StartsWith("2026-05-04 10:00:00.000 ----- Milk Run ", lines[4]);
    }

    [Fact]
    public void Rotation_keeps_the_newest_lines_in_a_bounded_number_of_bounded_files()
    {
        var log = new Log();
        using (LogFile.Start(_folder, log, maxBytes: 2000, keptFiles: 2, now: () => _now))
        {
            for (int i = 0; i < 1000; i++)
            {
                _now = _now.AddSeconds(1);
                log.Warning("line " + i);
            }
        }

        Assert.Equal([LogFile.FileName, LogFile.FileName + ".1", LogFile.FileName + ".2"],
            Directory.GetFiles(_folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        var files = new[] { LogPath + ".2", LogPath + ".1", LogPath };
        // A file is rotated once the next line would not fit, so the older ones are nearly full.
        Assert.All(files[..2], f => Assert.InRange(new FileInfo(f).Length, 1900, 2000));
        Assert.InRange(new FileInfo(LogPath).Length, 1, 2000);
        // Oldest file first, the lines run on without a gap and end with the last one written.
        var numbers = files.SelectMany(File.ReadAllLines).Select(l => int.Parse(l[(l.LastIndexOf(' ') + 1)..])).ToList();
        Assert.Equal(999, numbers[^1]);
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Count), numbers);
    }

    [Fact]
    public void A_line_longer_than_the_cap_is_cut_and_says_how_much_is_missing()
    {
        var log = new Log();
        using (LogFile.Start(_folder, log, now: () => _now))
            log.Error(new string('x', LogFile.MaxLineChars + 10));

        string line = File.ReadAllLines(LogPath)[1];
        Assert.EndsWith("x... (10 more characters)", line);
        Assert.True(line.Length < LogFile.MaxLineChars + 100);
    }

    [Fact]
    public void Information_lines_are_capped_per_second_and_the_ones_left_out_are_counted()
    {
        var log = new Log();
        using (LogFile.Start(_folder, log, infoLinesPerSecond: 10, now: () => _now))
        {
            for (int i = 0; i < 25; i++)
                log.Info("held " + i);
            log.Error("still written");
            _now = _now.AddSeconds(1);
            log.Info("next second");
        }

        var lines = File.ReadAllLines(LogPath).Skip(1).Select(l => l[24..]).ToList();
        Assert.Equal([.. Enumerable.Range(0, 10).Select(i => "info: held " + i), "error: still written",
            "info: (15 more information lines in that second were left out of the file)", "info: next second"], lines);
    }

    [Fact]
    public void A_log_file_that_cannot_be_written_is_reported_once_and_the_game_carries_on()
    {
        Directory.CreateDirectory(LogPath);
        var problems = new StringWriter();
        var log = new Log();

        using (var file = LogFile.Start(_folder, log, problems: problems))
        {
            log.Error("goes nowhere but memory and the console");
            Assert.False(file.IsWriting);
        }

        var report = problems.ToString().Trim();
        Assert.Single(report.Split('\n'));
        Assert.StartsWith("warning: the log file " + LogPath + " cannot be written (", report);
        Assert.Single(log.Lines);
    }

    [Fact]
    public void A_crash_report_holds_the_error_the_scene_the_program_and_the_last_log_lines()
    {
        var log = new Log();
        for (int i = 0; i < CrashReport.LogLinesInReport + 50; i++)
            log.Info("line " + i);
        log.Warning("the last warning");
        Exception error;
        try
        {
            throw new InvalidOperationException("the renderer fell over");
        }
        catch (InvalidOperationException e)
        {
            error = e;
        }

        string path = CrashReport.Write(_folder, error, log, "Level3", _now)!;

        Assert.Equal(Path.Combine(_folder, "crash-20260504-100000.txt"), path);
        var text = File.ReadAllText(path);
        Assert.Contains("System.InvalidOperationException: the renderer fell over", text);
        Assert.Contains(nameof(A_crash_report_holds_the_error_the_scene_the_program_and_the_last_log_lines), text); // the stack
        Assert.Contains("Scene: Level3\n", text);
        Assert.Contains("Program: Milk Run ", text);
        Assert.Contains("Last " + CrashReport.LogLinesInReport + " log lines, oldest first:\n", text);
        Assert.DoesNotContain("info: line 50\n", text);
        Assert.Contains("info: line 51\n", text);
        Assert.EndsWith("warning: the last warning\n", text);
    }

    [Fact]
    public void Only_the_newest_crash_reports_are_kept()
    {
        var paths = new List<string>();
        for (int i = 0; i < CrashReport.KeptReports + 3; i++)
        {
            paths.Add(CrashReport.Write(_folder, new Exception("crash " + i), new Log(), null, _now.AddMinutes(i))!);
            File.SetLastWriteTimeUtc(paths[^1], DateTime.UtcNow.AddMinutes(i - 100));
        }

        Assert.Equal(paths.Skip(3).Order(StringComparer.Ordinal), Directory.GetFiles(_folder).Order(StringComparer.Ordinal));
    }

    // The real program: an error escaping the frame loop leaves a report in the data folder and a screen saying
    // where it is; the console has the error but none of the information lines.
    [SkippableFact]
    public void An_error_that_escapes_the_frame_loop_writes_a_crash_report_and_the_window_says_where()
    {
        var why = DesktopProcess.WhyNoWindow();
        Skip.If(why is not null, why);
        var shot = Path.Combine(_folder, "shot.png");
        var data = Path.Combine(_folder, "data");

        var result = DesktopProcess.Run(["--frames", "30", "--fixed-dt", "0.0166667", "--mute", "--scene", "Demo", "--data-dir", data, "--screenshot", shot],
            window: true, environment: new Dictionary<string, string?> { [CrashScreen.TestVariable] = "5" });

        string all = result.output + result.error;
        Assert.True(result.exitCode == CrashScreen.ExitCode, $"exit code {result.exitCode}\n{all}");
        var report = Assert.Single(Directory.GetFiles(data, "crash-*.txt"));
        Assert.Contains("in frame 5", File.ReadAllText(report));
        Assert.Contains("Scene: Demo", File.ReadAllText(report));
        Assert.Contains("error: A crash report was written to " + report, result.error);
        Assert.DoesNotContain("info:", result.output);
        Assert.Contains("error: A crash report was written to " + report, File.ReadAllText(Path.Combine(data, LogFile.FileName)));
        Assert.Contains("info: ", File.ReadAllText(Path.Combine(data, LogFile.FileName)));

        // The crash screen: a dark page with a little light text, not the level.
        var image = PngImage.Load(shot);
        int light = 0, total = 0;
        for (int y = 0; y < image.Height; y += 3)
            for (int x = 0; x < image.Width; x += 3, total++)
                if (image[x, y].Item1 > 150)
                    light++;
        Assert.InRange(light, 1, total / 20);
        Assert.Equal((28, 30, 38), ((int)image[2, 2].Item1, (int)image[2, 2].Item2, (int)image[2, 2].Item3));
    }
}
