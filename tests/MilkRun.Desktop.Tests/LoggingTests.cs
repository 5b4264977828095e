/*
 * Checks the path of log lines to the console and to a rotating file, and the reports written
 * after a crash. A Log keeps its lines in memory and passes them to its Sink; LogFile.Start joins
 * in there and queues lines for a writer on another thread. A test may therefore read the file
 * only after Flush or Dispose. Time comes from _now, and disk trouble from a FullDiskStream put in
 * place of the real file.
 */
using MilkRun.Desktop.Logging;
using MilkRun.Engine;

namespace MilkRun.Desktop.Tests;

public sealed class LoggingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case has a folder of its own and
    /// Dispose removes it.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("milkrun-log-").FullName;
    /// <summary>
    /// Passed on as a lambda that reads the field at each call, so a test moves the clock by
    /// assigning it. While it stands still, all lines carry the same time stamp and fall into the
    /// same second.
    /// </summary>
    private DateTime _now = new(2026, 5, 4, 10, 0, 0);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string LogPath => Path.Combine(_folder, LogFile.FileName);

    [Theory]
    [InlineData(false, "warning: w\n", "error: e\n")]
    [InlineData(true, "info: i\nwarning: w\n", "error: e\n")]
    public void The_console_shows_information_lines_only_when_verbose(bool verbose, string output, string error)
    {
        // The fixed line ending keeps the expected strings the same on each platform.
        var (o, e) = (new StringWriter { NewLine = "\n" }, new StringWriter { NewLine = "\n" });
        // The first writer takes information and warnings and the second takes errors; the flag
        // only decides about information lines.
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
        // There is no file yet. The log keeps the line in memory, and Start writes it after the
        // banner.
        log.Info("before the data folder was known");
        using (LogFile.Start(_folder, log, now: () => _now))
        {
            log.Warning("a warning");
            log.Error("an error");
        }
        // Disposing the file detaches it but leaves the log usable, so this line must be missing
        // below.
        log.Info("after the file closed");
        // The second run has an empty log and adds only its banner: 1 banner + 3 lines + 1 banner
        // = 5 lines.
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
        // The thousand lines below take about 42 bytes each, some 42,000 in all, while one current
        // and two kept files of 2000 bytes hold 6000 at most. Most lines must therefore be rotated
        // away.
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
        // A higher suffix is older, so this order reads the lines as they were written.
        var files = new[] { LogPath + ".2", LogPath + ".1", LogPath };
        // A file is rotated once the next line would not fit, so the older ones are nearly full.
        Assert.All(files[..2], f => Assert.InRange(new FileInfo(f).Length, 1900, 2000));
        Assert.InRange(new FileInfo(LogPath).Length, 1, 2000);
        // Oldest file first, the lines run on without a gap and end with the last one written.
        var numbers = files.SelectMany(File.ReadAllLines).Select(l => int.Parse(l[(l.LastIndexOf(' ') + 1)..])).ToList();
        Assert.Equal(999, numbers[^1]);
        // The first number depends on where the oldest kept file begins, so it is read from the
        // data; from there a lost or doubled line at a rotation would break the sequence.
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
        // The cap counts the message text, and the 100 characters leave room for the time stamp,
        // the level and the note at the end.
        Assert.True(line.Length < LogFile.MaxLineChars + 100);
    }

    [Fact]
    public void Information_lines_are_capped_per_second_and_the_ones_left_out_are_counted()
    {
        var log = new Log();
        // The clock stands still during the loop, so all 25 lines fall into one second: 10 are
        // written and 15 are counted. The error is not subject to the cap.
        using (LogFile.Start(_folder, log, infoLinesPerSecond: 10, now: () => _now))
        {
            for (int i = 0; i < 25; i++)
                log.Info("held " + i);
            log.Error("still written");
            // The note about the 15 lines comes out once the clock has reached another second,
            // ahead of that second's first line.
            _now = _now.AddSeconds(1);
            log.Info("next second");
        }

        // Drops the banner and then the first 24 characters of each line, the 23 of the time stamp
        // and one space.
        var lines = File.ReadAllLines(LogPath).Skip(1).Select(l => l[24..]).ToList();
        Assert.Equal([.. Enumerable.Range(0, 10).Select(i => "info: held " + i), "error: still written",
            "info: (15 more information lines in that second were left out of the file)", "info: next second"], lines);
    }

    [Fact]
    public void A_log_file_that_cannot_be_written_is_reported_once_and_the_game_carries_on()
    {
        // A folder standing where the file should be makes opening it fail, without any need to
        // change permissions.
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
        // The error stays in the log's memory, and the warning about the file goes only to the
        // problems writer, not into the log itself.
        Assert.Single(log.Lines);
    }

    // A full disk: the old file end closed a stream that still held the failed bytes, so closing failed too, that
    // error escaped into the game and the closed stream stayed in use.
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void A_disk_that_fills_stops_the_file_with_one_warning_and_the_game_and_the_console_carry_on(int linesBeforeFull)
    {
        var problems = new StringWriter();
        var console = new StringWriter { NewLine = "\n" };
        var log = new Log();
        FullDiskStream? disk = null;
        // The lambda keeps hold of the stream the log file opens, so that the test can fill the
        // disk in the middle of the run.
        using (var file = LogFile.Start(_folder, log, now: () => _now, problems: problems, openFile: p => disk = new FullDiskStream(p)))
        {
            // Added with += because the file already listens on the sink; a plain assignment would
            // cut it off.
            log.Sink += ConsoleLog.Writer(false, console, console);
            for (int i = 0; i < linesBeforeFull; i++)
                log.Warning("before " + i);
            // The first lines must be on disk before it fills, or they would be lost with the
            // later ones and the last check would fail.
            Assert.True(file.Flush(TimeSpan.FromSeconds(10)));
            disk!.Full = true;

            for (int i = 0; i < 50; i++)
                log.Warning("after " + i);
            // Flush also returns true after the file was given up: it says that the queue was
            // worked off, not that the lines were stored.
            Assert.True(file.Flush(TimeSpan.FromSeconds(10)));
            log.Error("still on the console");

            Assert.False(file.IsWriting);
        }

        Assert.Equal("warning: the log file " + LogPath + " cannot be written (No space left on device); the log goes to the console only from now on.",
            problems.ToString().Trim());
        // The first failed call is the only one made to the full disk. The 49 later warnings and
        // the closing must not try it again, yet the stream still has to be closed.
        Assert.Equal(1, disk.CallsWhileFull);
        Assert.True(disk.Closed);
        // The 50 warnings and the one error are all kept in memory, although none of them reached
        // the file.
        Assert.Equal(51, log.Lines.Count - linesBeforeFull);
        Assert.EndsWith("warning: after 49\nerror: still on the console\n", console.ToString());
        var lines = File.ReadAllLines(LogPath);
        Assert.Equal(Enumerable.Range(0, linesBeforeFull).Select(i => "warning: before " + i), lines.Skip(1).Select(l => l[24..]));
    }

    [Fact]
    public void Lines_are_in_the_file_once_flushed_without_waiting_for_the_end()
    {
        var log = new Log();
        using var file = LogFile.Start(_folder, log, now: () => _now);
        log.Warning("one");
        log.Error("two");

        Assert.True(file.Flush(TimeSpan.FromSeconds(10)));

        // The log still has the file open for writing, so the reader has to share write access;
        // File.ReadAllLines does not, and would be refused on Windows.
        using var reader = new StreamReader(new FileStream(LogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        Assert.EndsWith("warning: one\n2026-05-04 10:00:00.000 error: two\n", reader.ReadToEnd());
    }

    // The writer may fall behind (a slow disk): the queue stays bounded and the file says how many lines it lost.
    [Fact]
    public void Lines_that_find_the_queue_full_are_counted_in_the_file_when_there_is_room_again()
    {
        var log = new Log();
        FullDiskStream? disk = null;
        using (var file = LogFile.Start(_folder, log, now: () => _now, queueCapacity: 8, openFile: p =>
               {
                   disk = new FullDiskStream(p);
                   disk.Hold(); // the writer stops at the first line of the run
                   return disk;
               }))
        {
            // The test goes on only when the writer is stuck inside the stream. Before that it
            // could still take lines out of the queue, and the number lost would vary from run to
            // run.
            Assert.True(disk!.Waiting.Wait(TimeSpan.FromSeconds(10)));

            for (int i = 0; i < 20; i++)
                log.Warning("line " + i);
            disk.Release();
            // Empties the queue first, so that the next line finds room and the note about the
            // lost ones stands before it.
            Assert.True(file.Flush(TimeSpan.FromSeconds(10)));
            log.Warning("after");

            Assert.Equal(12, file.LinesLeftOutByQueue);
        }

        var lines = File.ReadAllLines(LogPath).Skip(1).Select(l => l[24..]);
        Assert.Equal([.. Enumerable.Range(0, 8).Select(i => "warning: line " + i),
            "warning: (12 lines were left out of the file: they came faster than it could be written)", "warning: after"], lines);
    }

    // Several lines a frame reach the log: taking one must cost the game's thread no garbage once warmed up.
    [Fact]
    public void A_line_costs_the_thread_that_logs_it_no_allocation_after_the_first_ones()
    {
        var log = new Log();
        using var file = LogFile.Start(_folder, log, infoLinesPerSecond: 10, now: () => _now);
        // The lines are built beforehand so that the measurement covers Write alone and not the
        // making of messages.
        var lines = new[] { new LogLine(LogLevel.Information, "Move RIGHT Queued"), new LogLine(LogLevel.Warning, "a warning"), new LogLine(LogLevel.Error, "an error") };
        // Warms up all three levels, so that one-time allocations fall before the measurement.
        for (int i = 0; i < 100; i++)
            file.Write(lines[i % 3]);
        file.Flush(TimeSpan.FromSeconds(10));

        // This counter covers the calling thread only, so whatever the writer's thread allocates
        // does not show in it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            // Each second gets 100 lines, about 33 of them information lines against a cap of 10,
            // so the capped path and its note both run.
            if (i % 100 == 0)
                _now = _now.AddSeconds(1); // a new second, so the count of capped lines goes in too
            file.Write(lines[i % 3]);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Had the queue overflowed, part of the measured calls would have been dropped lines
        // instead of written ones.
        Assert.Equal(0, file.LinesLeftOutByQueue);
    }

    // A cleaner tool or a synced folder may remove the data folder while the game runs: the log follows it back
    // once the folder is made again, and says what it missed.
    [Theory]
    [InlineData(true, "warning: the log file was removed while the game ran and starts again here; 2 lines logged while its folder was gone are not in it")]
    [InlineData(false, "warning: the log file was removed while the game ran and starts again here")]
    public void A_log_file_removed_while_the_game_runs_starts_again_when_its_folder_is_there(bool folderToo, string notice)
    {
        // A folder below the test's own, so it can be deleted while Dispose still finds the outer
        // one.
        string folder = Path.Combine(_folder, "data");
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, LogFile.FileName);
        var log = new Log();
        using (var file = LogFile.Start(folder, log, now: () => _now))
        {
            log.Warning("before");
            // Puts the first line into the old file, so that it disappears together with it.
            file.Flush(TimeSpan.FromSeconds(10));
            if (folderToo)
                Directory.Delete(folder, recursive: true);
            else
                File.Delete(path);

            log.Warning("gone 1");
            log.Warning("gone 2");
            // Both lines must be handled while the folder is still missing. Otherwise the writer
            // could reach them after it was made again, and the count in the notice would not be
            // 2.
            file.Flush(TimeSpan.FromSeconds(10));
            Directory.CreateDirectory(folder);
            log.Warning("back");
            file.Flush(TimeSpan.FromSeconds(10));
            Assert.True(file.IsWriting);
        }

        // The new file opens with the notice instead of a banner, so nothing is skipped here. With
        // only the file deleted the folder can take a new one at once, and both "gone" lines are
        // kept.
        var expected = folderToo ? [notice, "warning: back"] : new[] { notice, "warning: gone 1", "warning: gone 2", "warning: back" };
        Assert.Equal(expected, File.ReadAllLines(path).Select(l => l[24..]));
    }

    [Fact]
    public void A_crash_report_that_cannot_be_written_is_not_left_behind_empty()
    {
        var created = new List<string>();
        // The report is tried in two places, and the disk is full in both, so Write has to return
        // null and remove each file it started.
        string? report = CrashReport.Write(_folder, new Exception("boom"), new Log(), null, _now, createFile: p =>
        {
            created.Add(p);
            return new FullDiskStream(p) { Full = true };
        });

        Assert.Null(report);
        Assert.Equal(2, created.Count); // the data folder, then the temporary folder
        Assert.All(created, p => Assert.False(File.Exists(p), p));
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
            // Thrown and caught, not just constructed, because an exception gets its stack trace
            // when it is thrown.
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
            // The report's name comes from the time passed in, to the second, so each report gets
            // another minute and with it a name of its own.
            paths.Add(CrashReport.Write(_folder, new Exception("crash " + i), new Log(), null, _now.AddMinutes(i))!);
            // The reports are written within moments of each other, so their file times are spread
            // by hand: the first lies 100 minutes back and each later one a minute less. Age then
            // has the same order as the names.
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

        // The variable holds the number of the frame that fails; the report is checked for the
        // same 5 below.
        var result = DesktopProcess.Run(["--frames", "30", "--fixed-dt", "0.0166667", "--mute", "--scene", "Demo", "--data-dir", data, "--screenshot", shot],
            window: true, environment: new Dictionary<string, string?> { [CrashScreen.TestVariable] = "5" });

        string all = result.output + result.error;
        // The crash screen ends the program with its own exit code, which tells this outcome from
        // a normal end.
        Assert.True(result.exitCode == CrashScreen.ExitCode, $"exit code {result.exitCode}\n{all}");
        var report = Assert.Single(Directory.GetFiles(data, "crash-*.txt"));
        Assert.Contains("in frame 5", File.ReadAllText(report));
        Assert.Contains("Scene: Demo", File.ReadAllText(report));
        Assert.Contains("error: A crash report was written to " + report, result.error);
        // The run is not verbose, so information lines stay off the console, while the log file
        // checked below does have them.
        Assert.DoesNotContain("info:", result.output);
        Assert.Contains("error: A crash report was written to " + report, File.ReadAllText(Path.Combine(data, LogFile.FileName)));
        Assert.Contains("info: ", File.ReadAllText(Path.Combine(data, LogFile.FileName)));

        // The crash screen: a dark page with a little light text, not the level.
        var image = PngImage.Load(shot);
        int light = 0, total = 0;
        // Looks at every third pixel in both directions, a ninth of the image, and counts each
        // sample in total.
        for (int y = 0; y < image.Height; y += 3)
            for (int x = 0; x < image.Width; x += 3, total++)
                if (image[x, y].Item1 > 150)
                    light++;
        // At least one light sample proves there is text, and at most a twentieth proves the page
        // is mainly dark: of 9000 samples, 1 to 450 may be light.
        Assert.InRange(light, 1, total / 20);
        Assert.Equal((28, 30, 38), ((int)image[2, 2].Item1, (int)image[2, 2].Item2, (int)image[2, 2].Item3));
    }
}
