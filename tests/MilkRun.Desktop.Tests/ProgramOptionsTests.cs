/*
 * Checks how command lines become options, how saved settings fill the gaps, and how bad input is
 * refused. Most tests call ProgramOptions.Parse directly and look at the resulting object or the
 * OptionsException. The last two start the program as a process, because exit codes, error output
 * and written files can only be seen from outside.
 */
namespace MilkRun.Desktop.Tests;

public class ProgramOptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        // Arguments arrive already split, so the path with a space is one element and must come
        // back whole.
        var o = ProgramOptions.Parse(["--frames", "60", "--screenshot", "/tmp/a b.png", "--data-dir", "d", "--scene", "Demo",
            "--fixed-dt", "0.02", "--dev", "--mute", "--no-vsync", "--no-msaa", "--export-audio", "snd", "--verbose", "--frame-times", "t.txt", "--replay", "--play-recording", "run.mrun"]);
        Assert.Equal(60, o.frames);
        Assert.Equal("/tmp/a b.png", o.screenshotPath);
        Assert.Equal("d", o.dataDirectory);
        Assert.Equal("Demo", o.sceneName);
        Assert.Equal(0.02f, o.fixedFrameSeconds);
        Assert.True(o.developmentViewer && o.mute && o.noVsync && o.noMultisampling && o.verbose && o.replay);
        Assert.Equal("snd", o.exportAudioDirectory);
        Assert.Equal("t.txt", o.frameTimesPath);
        Assert.Equal("run.mrun", o.playRecordingPath);
    }

    [Fact]
    public void The_saved_settings_fill_in_only_what_the_command_line_left_unsaid()
    {
        // The saved vsync = false has to turn into noVsync = true, and the saved size must not
        // count as given on the command line.
        var saved = new MilkRun.Desktop.Settings.GameSettings { windowWidth = 1600, windowHeight = 900, vsync = false, multisampling = MilkRun.Desktop.Settings.MultisamplingMode.On };
        var bare = ProgramOptions.Parse([]);
        bare.TakeDefaults(saved);
        Assert.Equal(((1600, 900), true, true, false), (bare.windowSize, bare.noVsync, bare.forceMultisampling, bare.windowSizeGiven));

        // Here both sources speak and the command line wins: 800x500 stays, and the saved
        // multisampling choice does not set forceMultisampling against --no-msaa.
        var given = ProgramOptions.Parse(["--window", "800x500", "--no-msaa"]);
        given.TakeDefaults(new MilkRun.Desktop.Settings.GameSettings { windowWidth = 1600, windowHeight = 900, multisampling = MilkRun.Desktop.Settings.MultisamplingMode.On });
        Assert.Equal(((800, 500), true, false, true), (given.windowSize, given.noMultisampling, given.forceMultisampling, given.windowSizeGiven));

        // This one switch implies the plain replay switch as well.
        var replayHalf = ProgramOptions.Parse(["--replay-half"]);
        Assert.True(replayHalf.replay && replayHalf.replayHalf);
    }

    /// <summary>
    /// The file name is optional, so the argument after --edit is taken only if it is not itself an
    /// option: "--edit --mute" opens a new level and leaves the file null.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--edit" }, null)]
    [InlineData(new[] { "--edit", "my.level" }, "my.level")]
    [InlineData(new[] { "--edit", "--mute" }, null)]
    [InlineData(new[] { "--mute", "--edit", "a b.level", "--verbose" }, "a b.level")]
    public void The_editor_opens_on_a_file_when_one_follows_and_on_a_new_level_otherwise(string[] args, string? file)
    {
        var o = ProgramOptions.Parse(args);
        Assert.True(o.edit);
        Assert.Equal(file, o.editFile);
    }

    /// <summary>
    /// The cases cover a missing value, numbers that are zero, negative, unreadable or too large,
    /// an option standing where a value belongs, and an unknown option. The message must name the
    /// option at fault, which is the first argument in each case.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "ten")]
    [InlineData("--fixed-dt", "0")]
    [InlineData("--fixed-dt", "NaN")]
    [InlineData("--fixed-dt", "5")]
    [InlineData("--scene", "--dev")]
    [InlineData("--play-recording")]
    [InlineData("--bogus")]
    public void A_bad_command_line_is_refused_with_a_message(params string[] args)
    {
        var e = Assert.Throws<OptionsException>(() => ProgramOptions.Parse(args));
        Assert.Contains(args[0], e.Message);
    }

    /// <summary>
    /// 2147483648 is one more than an int can hold. Such input is a proper number, so its message
    /// gives the limit.
    /// </summary>
    [Theory]
    [InlineData("99999999999")]
    [InlineData("2147483648")]
    public void A_frame_count_too_large_is_out_of_range_not_a_bad_number(string frames)
    {
        var e = Assert.Throws<OptionsException>(() => ProgramOptions.Parse(["--frames", frames]));
        Assert.Equal($"--frames: {frames} is out of range; the largest is 2147483647.", e.Message);
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--scene", "No such scene")]
    public void The_program_exits_with_code_2_and_says_why(params string[] args)
    {
        var result = DesktopProcess.Run(args, window: false);
        Assert.Equal(2, result.exitCode);
        // The last argument is the offending text in both cases: the unknown option itself, or the
        // scene name.
        Assert.Contains(args[^1], result.error);
    }

    [Fact]
    public void Export_audio_writes_every_clip_as_a_wav_file()
    {
        // The folder is not created here, so the program has to make it. The unique name keeps
        // runs apart.
        var dir = Path.Combine(Path.GetTempPath(), $"milkrun-audio-{Guid.NewGuid():N}");
        try
        {
            var result = DesktopProcess.Run(["--export-audio", dir], window: false);
            Assert.Equal(0, result.exitCode);
            // A plain WAV header takes 44 bytes, so the 1000-byte floor rejects a file without
            // sound. Reading the length of a missing file throws, which fails the test too.
            foreach (var (name, _) in Audio.ClipLibrary.Clips)
                Assert.True(new FileInfo(Path.Combine(dir, name + ".wav")).Length > 1000, name);
        }
        finally
        {
            if (Directory.Exists(dir))
                Directory.Delete(dir, recursive: true);
        }
    }
}
