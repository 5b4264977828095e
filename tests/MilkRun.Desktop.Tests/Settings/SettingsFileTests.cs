/*
 * Exercises SettingsFile against a real folder: saving, loading, bringing values into range, and
 * moving a damaged file out of the way. xunit builds a new instance of the class for each test, so
 * every test starts with an empty folder, an empty log and the clock at the same second. The tests
 * write or save a file, load it, then look at the values, at the folder and at the log, where only
 * damage may leave a warning.
 */
using MilkRun.Desktop.Settings;
using MilkRun.Engine;

namespace MilkRun.Desktop.Tests.Settings;

public sealed class SettingsFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("milkrun-settings-").FullName;
    private readonly Log _log = new();
    /// <summary>
    /// The clock stands still, so the suffix of a file set aside is known beforehand:
    /// 20261224-183005.
    /// </summary>
    private readonly ManualClock _clock = new(new DateTime(2026, 12, 24, 18, 30, 5, DateTimeKind.Local));

    /// <summary>
    /// Each call makes a new SettingsFile on the same folder, so what Load returns has come from
    /// the disk and not from the object that saved. The method's name hides System.IO.File in this
    /// class, which is why that type is written out in full below.
    /// </summary>
    private SettingsFile File() => new(_folder, _log, _clock);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Evaluated anew at each use, so it shows the warnings logged up to that moment.
    /// </summary>
    private IEnumerable<string> Warnings => _log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text);

    [Fact]
    public void What_is_saved_is_read_back_and_no_temporary_file_is_left()
    {
        var settings = new GameSettings
        {
            musicVolume = 35, effectsVolume = 0, windowMode = WindowMode.Borderless, windowWidth = 1600, windowHeight = 900,
            vsync = false, multisampling = MultisamplingMode.Off, touchControls = TouchControlsMode.Never,
            keys = new() { ["MoveUp"] = ["I", "Up"] },
        };
        Assert.True(File().Save(settings));
        var read = File().Load();

        Assert.Equal((35, 0, WindowMode.Borderless, 1600, 900), (read.musicVolume, read.effectsVolume, read.windowMode, read.windowWidth, read.windowHeight));
        Assert.Equal((false, MultisamplingMode.Off, TouchControlsMode.Never), (read.vsync, read.multisampling, read.touchControls));
        Assert.Equal(["I", "Up"], read.keys!["MoveUp"]);
        // The settings file must be the only one in the folder, which also rules out a leftover
        // temporary file.
        Assert.Equal([SettingsFile.FileName], Directory.GetFiles(_folder).Select(Path.GetFileName));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void A_missing_file_gives_the_defaults_without_a_word()
    {
        var read = File().Load();
        Assert.Equal((100, 100, WindowMode.Windowed, true, TouchControlsMode.Automatic),
            (read.musicVolume, read.effectsVolume, read.windowMode, read.vsync, read.touchControls));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Values_out_of_range_are_brought_in_and_unknown_names_and_missing_ones_are_no_damage()
    {
        // 250 comes down to 100, -4 goes up to 0, and a width of 10 goes up to MinWindowSide. The
        // absent vsync keeps its default, true.
        System.IO.File.WriteAllText(Path.Combine(_folder, SettingsFile.FileName),
            """{ "musicVolume": 250, "effectsVolume": -4, "windowWidth": 10, "futureSetting": [1, 2] }""");
        var read = File().Load();
        Assert.Equal((100, 0, GameSettings.MinWindowSide, true), (read.musicVolume, read.effectsVolume, read.windowWidth, read.vsync));
        Assert.Empty(_log.Lines);
    }

    /// <summary>
    /// Text that isn't JSON, a wrong type, an unknown enum name, a number where a name belongs, a
    /// bare null, an array instead of an object, and an object cut short.
    /// </summary>
    public static TheoryData<string> DamagedFiles => new()
    {
        "not json at all",
        """{ "musicVolume": "loud" }""",
        """{ "windowMode": "Sideways" }""",
        """{ "windowMode": 7 }""",
        "null",
        """[1, 2, 3]""",
        """{ "musicVolume": 50 """,
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_gives_the_defaults_with_one_warning_and_is_set_aside(string text)
    {
        string path = Path.Combine(_folder, SettingsFile.FileName);
        System.IO.File.WriteAllText(path, text);

        var read = File().Load();

        // The cut-short case names a volume of 50 before it breaks off, so 100 here shows that
        // nothing read before the damage is kept.
        Assert.Equal(100, read.musicVolume);
        var warning = Assert.Single(Warnings);
        string aside = path + ".damaged-20261224-183005";
        Assert.Contains("is damaged", warning);
        Assert.Contains(aside, warning);
        Assert.False(System.IO.File.Exists(path));
        Assert.Equal(text, System.IO.File.ReadAllText(aside));
        // The next save writes a fresh file beside the one set aside.
        Assert.True(File().Save(read));
        Assert.True(System.IO.File.Exists(path) && System.IO.File.Exists(aside));
    }

    [Fact]
    public void A_second_damaged_file_in_the_same_second_is_set_aside_under_its_own_name()
    {
        // The clock doesn't move between the two loads, so both files want the same suffix; the
        // second gets "-2" added and the first is not overwritten.
        string path = Path.Combine(_folder, SettingsFile.FileName);
        System.IO.File.WriteAllText(path, "first");
        File().Load();
        System.IO.File.WriteAllText(path, "second");
        File().Load();
        Assert.Equal("second", System.IO.File.ReadAllText(path + ".damaged-20261224-183005-2"));
    }

    [Fact]
    public void An_oversized_file_is_damaged_without_being_read()
    {
        string path = Path.Combine(_folder, SettingsFile.FileName);
        // Apart from its size this is valid JSON with a volume of 5. The padding alone fills
        // MaxBytes and the rest goes past it, so the default of 100 below shows that the content
        // was not used.
        System.IO.File.WriteAllText(path, "{\"musicVolume\": 5" + new string(' ', SettingsFile.MaxBytes) + "}");
        Assert.Equal(100, File().Load().musicVolume);
        Assert.Contains("more than", Assert.Single(Warnings));
    }
}
