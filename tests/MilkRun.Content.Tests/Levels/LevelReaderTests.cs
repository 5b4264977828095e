using MilkRun.Content.Levels;

namespace MilkRun.Content.Tests.Levels;

/// <summary>
/// Reading needs no engine or save data here, so unlike the fuzz tests this class joins no
/// collection.
/// </summary>
public class LevelReaderTests
{
    /// <summary>
    /// Reads the file anew for each test; the numbers expected below must change along with that
    /// file.
    /// </summary>
    private static LevelFile Everything() => LevelReader.ReadFile(Path.Combine(LevelHost.ContentRoot, "levels", "everything.level"));

    [Fact]
    public void Reads_the_settings_of_a_level()
    {
        var level = Everything();
        Assert.Equal(7, level.LevelIndex);
        Assert.Equal("Everything", level.SceneName);
        Assert.Equal((90f, 60.5f, 30f), (level.Star1Seconds, level.Star2Seconds, level.Star3Seconds));
        Assert.Equal(12.5f, level.MilkCost);
        Assert.Equal((10f, 1.25f), (level.CameraHeight, level.CameraZoom));
        Assert.Equal("level-music", level.Music);
        Assert.Equal((1.5f, "Little One", "RIGHT"), (level.BabySpeed, level.BabyName, level.BabyFacing));
        // A step's text form is compared here, while the script test further down compares the
        // steps themselves.
        Assert.Equal(["RIGHT", "RIGHT"], level.Solution.Select(s => s.ToString()));
    }

    /// <summary>
    /// Checks both axes: x is the column counted from 1, and y counts rows upwards from the bottom.
    /// In a map of 6 rows the first row in the file is y 6 and the last is y 1.
    /// </summary>
    [Fact]
    public void The_map_reads_top_row_as_the_highest_y_and_square_one_one_at_the_bottom_left()
    {
        var level = Everything();
        Assert.Equal((10, 6), (level.Width, level.Height));
        Assert.Equal(new GridPoint(2, 5), level.Baby);
        Assert.Equal(new GridPoint(9, 5), level.Exit);
        Assert.Contains(new GridPoint(1, 1), level.Walls);
        Assert.Contains(new GridPoint(10, 6), level.Walls);
        // Two full rows of 10 and two columns of 4 between them, 28 walls in all, so a corner
        // isn't counted twice.
        Assert.Equal(2 * 10 + 2 * 4, level.Walls.Count);
        Assert.Equal([new GridPoint(3, 4)], level.Scenery);
        Assert.Equal([new GridPoint(4, 5)], level.FireTraps);
        // The inside is 8 by 4, less the one scenery square. The baby, exit, trap and other pieces
        // stand on floor that is counted, and 31 floor, 28 walls and 1 scenery add up to the 60
        // squares of the map.
        Assert.Equal(8 * 4 - 1, level.Floor.Count);
    }

    [Fact]
    public void Buttons_blocks_markers_zombies_and_cats_carry_their_values()
    {
        var level = Everything();
        // Order counts in this comparison. All three blocks lie in the same row, listed from left
        // to right.
        Assert.Equal([new PuzzleBlockDefinition('a', new(2, 3)), new('b', new(3, 3)), new('c', new(8, 3))], level.Blocks);
        var one = level.Buttons.Single(b => b.Symbol == '1');
        Assert.Equal((new GridPoint(6, 4), false), (one.At, one.StartsOn));
        Assert.Equal(['a', 'b'], one.BlockSymbols);
        Assert.True(level.Buttons.Single(b => b.Symbol == '2').StartsOn);

        var turn = level.Markers.Single(m => m.Symbol == '>');
        // Compares the whole definition, so each turn must land in its own pair of directions and
        // the default must stay apart from them.
        Assert.Equal(new RouteMarkerDefinition
        {
            Symbol = '>', At = new(7, 5), FromDirection1 = "RIGHT", ToDirection1 = "DOWN", FromDirection2 = "UP", ToDirection2 = "LEFT", DefaultDirection = "DOWN",
        }, turn);
        var up = level.Markers.Single(m => m.Symbol == '^');
        // A marker may have no turns at all: the first turn's direction is then null and only the
        // default direction is set.
        Assert.Equal((new GridPoint(7, 2), (string?)null, "UP"), (up.At, up.FromDirection1, up.DefaultDirection));

        Assert.Equal(new ZombieDefinition
        {
            Symbol = 'Z', At = new(9, 4), InitialDirection = "LEFT", Speed = 1, WalkSpeed = 1.2f, ChaseSpeed = 2.4f, SightRange = 6,
            MoveMode = "PATROL", Name = "Walker", RouteDebug = true,
        }, Assert.Single(level.Zombies));
        Assert.Equal(new CatDefinition { Symbol = 'C', At = new(4, 2), Speed = 2.5f, SightRange = 3, Name = "Tom" }, Assert.Single(level.Cats));
    }

    private const string Valid = """
        level: 1
        scene: Test
        star1: 30
        star2: 20
        star3: 10
        map:
        #####
        #B.E#
        #####
        """;

    /// <summary>
    /// Each row also checks what is left out: height 9, tilt 10 and shift 2.5 are the defaults, and
    /// the zoom limits stay null. The last row shows that a written shift of 0 is kept and not
    /// taken for a missing one.
    /// </summary>
    [Theory]
    [InlineData("", 9f, 10f, 2.5f, null, null)]
    [InlineData("camera: 12", 12f, 10f, 2.5f, null, null)]
    [InlineData("camera: height 8, tilt 0, shift -1.5, closest 3, farthest 20.5", 8f, 0f, -1.5f, 3f, 20.5f)]
    [InlineData("camera: tilt 30, shift 0", 9f, 30f, 0f, null, null)]
    public void The_camera_line_gives_the_start_height_tilt_shift_and_zoom_range(string line, float height, float tilt, float shift, float? closest, float? farthest)
    {
        var level = LevelReader.Read(Valid + "\n" + line, "t.level");
        Assert.Equal((height, tilt, shift, closest, farthest),
            (level.CameraHeight, level.CameraTilt, level.CameraShift, level.CameraClosest, level.CameraFarthest));
    }

    [Fact]
    public void Comments_indentation_and_blank_lines_do_not_matter()
    {
        // The first Replace indents the middle row and gives it a comment, the second indents both
        // wall rows. Were the two spaces counted as squares, the baby would be at x 4 instead of
        // 2.
        var level = LevelReader.Read("; a comment\n\n" + Valid.Replace("#B.E#", "  #B.E#  ; the only row with floor").Replace("\n#####", "\n  #####") + "\n\n", "t.level");
        Assert.Equal(new GridPoint(2, 2), level.Baby);
        Assert.Equal(new GridPoint(4, 2), level.Exit);
    }

    /// <summary>The valid level with these rows inside a ring of walls.</summary>
    private static string Map(params string[] rows)
    {
        var edge = new string('#', rows[0].Length);
        return Valid.Replace("#####\n#B.E#\n#####", string.Join("\n", [edge, .. rows, edge]));
    }

    /// <summary>
    /// Each entry is a name, a text, the line and column of the mistake, and words from its
    /// message. Positions count from 1 and point at the offending word: in "button 1: blocks q" the
    /// q is column 18. A missing setting has no place of its own and is reported at 1:1, a map
    /// without a baby or exit at the "map:" line. For the limits, the creature that goes over is
    /// the one named: after "#B", the 101st zombie stands in column 103.
    /// </summary>
    public static TheoryData<string, string, int, int, string> Mistakes => new()
    {
        { "unknown symbol", Valid.Replace("#B.E#", "#B?E#"), 8, 3, "'?' is not a symbol" },
        { "two babies", Valid.Replace("#B.E#", "#BBE#"), 8, 3, "A second baby" },
        { "two exits", Valid.Replace("#B.E#", "#BEE#"), 8, 4, "A second exit" },
        { "no baby", Valid.Replace("#B.E#", "#..E#"), 6, 1, "no baby" },
        { "no exit", Valid.Replace("#B.E#", "#B..#"), 6, 1, "no exit" },
        { "walkable edge", Valid.Replace("#####\n#B", "##.##\n#B"), 7, 3, "on the edge of the map" },
        { "uneven rows", Valid.Replace("#B.E#", "#B.E"), 8, 5, "every row must be as wide as the first" },
        { "link to a missing block", Valid.Replace("#B.E#", "#B1E#") + "\nbutton 1: blocks q", 10, 18, "no block 'q' is drawn" },
        { "button without description", Valid.Replace("#B.E#", "#B1E#"), 8, 3, "Button 1 has no description" },
        { "button not drawn", Valid + "\nbutton 2: blocks a", 10, 1, "Button 2 is described but not drawn" },
        { "unknown direction", Valid.Replace("#B.E#", "#BZE#") + "\nzombie Z: facing NORTH", 10, 18, "\"NORTH\" is not a direction" },
        { "lower-case direction", Valid + "\nsolution: RIGHT left", 10, 17, "\"left\" is not a step of a solution" },
        { "wait without seconds", Valid + "\nsolution: RIGHT WAIT", 10, 17, "WAIT needs the seconds" },
        { "wait of no time", Valid + "\nsolution: WAIT 0 RIGHT", 10, 16, "\"0\" is not a number of seconds above 0" },
        { "wait for a word", Valid + "\nsolution: WAIT soon", 10, 16, "\"soon\" is not a number of seconds" },
        { "wait too long", Valid + "\nsolution: WAIT 61", 10, 16, "at most 60" },
        { "lower-case wait", Valid + "\nsolution: wait 2", 10, 11, "\"wait\" is not a step of a solution" },
        { "unknown zombie setting", Valid.Replace("#B.E#", "#BZE#") + "\nzombie Z: colour green", 10, 11, "A zombie has no setting \"colour\"" },
        { "declared but not drawn", Valid + "\ncat C: speed 2", 10, 1, "'C' is described but not drawn" },
        { "declared twice", Valid.Replace("#B.E#", "#BCE#") + "\ncat C: speed 2\ncat C: speed 3", 11, 5, "'C' is described twice" },
        { "symbol taken", Valid + "\nzombie B: speed 2", 10, 8, "'B' already means something" },
        { "a zombie faster than the move engine follows", Valid.Replace("#B.E#", "#BZE#") + "\nzombie Z: walk 1, chase 60", 10, 25, "more than the 20 a character may have" },
        { "a baby faster than the move engine follows", Valid + "\nbaby: speed 20.5", 10, 13, "more than the 20" },
        { "three turns", Valid.Replace("#B.E#", "#B>E#") + "\nmarker >: UP to LEFT, LEFT to DOWN, DOWN to RIGHT", 10, 37, "at most two turns" },
        { "bad number", Valid.Replace("star1: 30", "star1: soon"), 3, 8, "\"soon\" is not a number" },
        { "zero star limit", Valid.Replace("star1: 30", "star1: 0"), 3, 8, "above 0" },
        { "level zero", Valid.Replace("level: 1", "level: 0"), 1, 8, "not a whole number of at least 1" },
        { "unknown setting", Valid + "\nspeed: 3", 10, 1, "\"speed\" is not a setting" },
        { "given twice", Valid + "\nlevel: 2", 10, 1, "\"level\" is given twice (first on line 1)" },
        { "missing level", Valid.Replace("level: 1\n", ""), 1, 1, "which level it is" },
        { "missing star", Valid.Replace("star3: 10\n", ""), 1, 1, "third star is missing" },
        { "no map", Valid[..Valid.IndexOf("map:")], 1, 1, "The file has no map" },
        { "map too small", Valid.Replace("#####\n#B.E#\n#####", "#BE#"), 6, 1, "each side must be" },
        { "map too wide", Map("#B" + new string('.', 125) + "E#"), 6, 1, "The map is 129 by 3 squares; each side must be 3 to 128 squares." },
        { "one zombie too many", Map("#B" + new string('Z', 101) + "E#") + "\nzombie Z: facing LEFT", 8, 103,
            "This is zombie number 101; a level may have at most 100, or it can't keep 60 frames a second." },
        { "one creature too many", Map("#B" + new string('Z', 100) + "E#", "#" + new string('C', 31) + new string('.', 71) + "#") + "\nzombie Z: facing LEFT\ncat C: speed 2", 9, 32,
            "This makes 131 zombies and cats; a level may have at most 130 in all, or it can't keep 60 frames a second." },
        { "unknown camera setting", Valid + "\ncamera: height 9, angle 20", 10, 19, "The camera has no setting \"angle\"" },
        { "camera shifted off the screen", Valid + "\ncamera: shift 12", 10, 15, "slides the baby off the screen" },
        { "camera along the floor", Valid + "\ncamera: tilt 75", 10, 14, "looks along the floor" },
        { "camera start outside its zoom range", Valid + "\ncamera: height 9, farthest 8", 10, 1, "outside its zoom range" },
        { "camera in the walls", Valid + "\ncamera: height 9, closest 1", 10, 1, "at least 2.5 squares above the floor" },
        { "neither setting nor row", Valid.Replace("star2: 20", "star two is 20"), 4, 1, "neither a setting" },
    };

    /// <summary>
    /// The kind isn't checked against the reader; it only names the entry in a failure message.
    /// </summary>
    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_mistake_is_reported_with_its_line_column_and_a_sentence(string kind, string text, int line, int column, string words)
    {
        var e = Assert.Throws<LevelFileException>(() => LevelReader.Read(text, "broken.level"));
        // One change may cause several mistakes, so the message is looked up by its words, and
        // others beside it are allowed.
        var error = e.Errors.FirstOrDefault(x => x.Message.Contains(words, StringComparison.Ordinal));
        Assert.True(error is not null, $"{kind}: no message with \"{words}\" among: {e.Message}");
        Assert.Equal(("broken.level", line, column), (error.File, error.Line, error.Column));
        // The text form puts file, line and column first, separated by colons, ahead of the
        // sentence.
        Assert.StartsWith($"broken.level:{line}:{column}: ", error.ToString());
    }

    [Fact]
    public void A_solution_script_has_moves_and_waits_and_may_go_on_over_several_lines()
    {
        var level = LevelReader.Read(Valid + "\nsolution: RIGHT WAIT 1.5 ; past the guard\nsolution: WAIT 0.25 RIGHT", "script.level");
        Assert.Equal([SolutionStep.Press("RIGHT"), SolutionStep.Wait(1.5f), SolutionStep.Wait(0.25f), SolutionStep.Press("RIGHT")], level.Solution);
        // For a script over several lines, the first of them is the one remembered.
        Assert.Equal(10, level.SolutionLine);
        // Format adds up neighbouring waits, 1.5 and 0.25 giving 1.75, even though the list keeps
        // them as two steps.
        Assert.Equal("RIGHT WAIT 1.75 RIGHT", SolutionStep.Format(level.Solution));
    }

    [Fact]
    public void Every_mistake_of_a_file_is_reported_at_once_in_file_order()
    {
        var text = Valid.Replace("star1: 30", "star1: soon").Replace("#B.E#", "#B?E#") + "\nmusic: two words";
        var e = Assert.Throws<LevelFileException>(() => LevelReader.Read(text, "broken.level"));
        Assert.Equal([3, 8, 10], e.Errors.Select(x => x.Line));
    }

    [Fact]
    public void As_many_creatures_as_the_stress_level_are_still_a_level()
    {
        // Exactly on the limits: 100 zombies and 30 cats make the 130 creatures allowed. Both rows
        // are 104 squares wide, 2 + 100 + 2 and 1 + 30 + 72 + 1.
        var level = LevelReader.Read(Map("#B" + new string('Z', 100) + "E#", "#" + new string('C', 30) + new string('.', 72) + "#")
            + "\nzombie Z: facing LEFT\ncat C: speed 2", "t.level");
        Assert.Equal((100, 30), (level.Zombies.Count, level.Cats.Count));
        // 2 + 124 + 2 squares is the widest map allowed; the mistake table has the same row with
        // one more square, which is refused.
        Assert.Equal(128, LevelReader.Read(Map("#B" + new string('.', 124) + "E#"), "t.level").Width);
    }

    [SkippableFact]
    public void Only_regular_files_are_read_and_a_named_pipe_is_refused_without_waiting_for_a_writer()
    {
        Skip.If(OperatingSystem.IsWindows(), "named pipes in a folder are a Unix thing");
        var folder = Directory.CreateTempSubdirectory("milkrun-kinds-").FullName;
        try
        {
            string regular = Path.Combine(folder, "plain.level"), link = Path.Combine(folder, "link.level"), pipe = Path.Combine(folder, "pipe.level");
            File.WriteAllText(regular, Valid);
            // A link to a regular file counts as regular, so the kind must be judged by the link's
            // target.
            File.CreateSymbolicLink(link, regular);
            MakeFifo(pipe);
            Assert.Equal(("Test", "Test"), (LevelReader.ReadFile(regular).SceneName, LevelReader.ReadFile(link).SceneName));

            // Opening a pipe for reading normally blocks until something opens it for writing, and
            // nothing does here. The read runs in a task so that a reader which waits fails the
            // test after 30 seconds instead of hanging it.
            var reading = Task.Run(() => Assert.Throws<LevelFileException>(() => LevelReader.ReadFile(pipe)));
            Assert.True(reading.Wait(TimeSpan.FromSeconds(30)), "reading a named pipe waited for a writer");
            var error = Assert.Single(reading.Result.Errors);
            // A file refused for its kind has no text to point into, so the mistake is placed at
            // 1:1.
            Assert.Equal($"{pipe}:1:1: This is a named pipe, not a regular file; only regular files are read as levels.", error.ToString());

            // This device delivers zeros without end, so reading it to the end would never finish.
            Assert.Contains("This is a device, not a regular file", Assert.Throws<LevelFileException>(() => LevelReader.ReadFile("/dev/zero")).Message);
            // Null means there is nothing to object to in the file's kind, and a missing file gets
            // it too.
            Assert.Null(FileKind.WhyNotRegular(Path.Combine(folder, "missing.level")));
            Assert.Equal("a folder", FileKind.WhyNotRegular(folder));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Makes a named pipe with the system's own tool.</summary>
    internal static void MakeFifo(string path)
    {
        // The path goes as an argument of its own, so spaces in it need no quoting.
        using var process = System.Diagnostics.Process.Start("mkfifo", [path]);
        // ExitCode can be read only after the process has ended, and the pipe must exist before
        // the test goes on.
        process.WaitForExit();
        Assert.Equal(0, process.ExitCode);
    }

    /// <summary>
    /// The limit of fifty applies to each file separately, so a file with many mistakes doesn't
    /// hide those of the next.
    /// </summary>
    [Fact]
    public void A_file_s_first_fifty_mistakes_are_printed_then_how_many_more()
    {
        var errors = Enumerable.Range(1, 120).Select(i => new LevelFileError("a.level", i, 1, "bad"))
            .Append(new LevelFileError("b.level", 3, 2, "worse")).ToList();
        var lines = LevelErrorReport.Lines(errors).ToList();
        // 50 of the 120 mistakes in a.level, one line for the other 70, and the single mistake of
        // b.level.
        Assert.Equal(52, lines.Count);
        Assert.Equal("a.level:50:1: bad", lines[49]);
        Assert.Equal("a.level: … and 70 more", lines[50]);
        Assert.Equal("b.level:3:2: worse", lines[51]);
        // A second call on the same list gives as many lines, so no count is carried over between
        // reports.
        Assert.Equal(lines.Count, LevelErrorReport.Lines(errors).Count());
    }
}
