/*
 * Checks the level editor's document against the level reader: a test opens or builds a
 * LevelDocument, edits it, then compares its text, its parsed Level and its Errors with what is
 * expected. The edits are largely made on the constant Small, whose comments and layout must
 * outlive them, and undo and redo must restore the text exactly. The shipped level files are only
 * read, and saves go to fresh temporary folders, so the tests share no changing state and can run
 * in any order.
 */
using MilkRun.Content.Editing;
using MilkRun.Content.Levels;

namespace MilkRun.Content.Tests.Editing;

public class LevelDocumentTests
{
    /// <summary>
    /// Gives bare file names rather than full paths, so the test cases are named alike wherever the
    /// repository lies; Shipped turns a name back into its path. Ordinal order keeps the cases in
    /// the same order under every culture.
    /// </summary>
    public static TheoryData<string> ShippedLevels()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Path.Combine(RepositoryContent.Root, "levels"), "*.level").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileName(f));
        return data;
    }

    private static string Shipped(string name) => Path.Combine(RepositoryContent.Root, "levels", name);

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void A_shipped_level_opened_and_saved_unchanged_is_the_same_bytes(string name)
    {
        var doc = LevelDocument.Open(Shipped(name));
        Assert.Empty(doc.Errors);
        Assert.NotNull(doc.Level);
        // Saved into a new folder, so the shipped file stays as it is and can still be compared
        // with the copy.
        var copy = Path.Combine(Directory.CreateTempSubdirectory("milkrun-editor-").FullName, name);
        doc.Save(copy);
        Assert.Equal(File.ReadAllBytes(Shipped(name)), File.ReadAllBytes(copy));
        // Saving to another path also counts as saved, so the document must be clean afterwards.
        Assert.False(doc.IsDirty);
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void A_shipped_level_written_out_from_its_model_reads_back_the_same(string name)
    {
        var level = LevelReader.ReadFile(Shipped(name));
        var text = LevelWriter.Write(level);
        // Both levels are compared as text from Describe, which joins each list in its order: a
        // wall or zombie that is lost, doubled or moved in its list fails the test.
        Assert.Equal(Describe(level), Describe(LevelReader.Read(text, name)));
        Assert.Empty(LevelDocument.FromText(text).Errors);
    }

    [Fact]
    public void A_byte_order_mark_and_windows_line_ends_survive_an_unchanged_save_and_new_lines_follow_them()
    {
        var folder = Directory.CreateTempSubdirectory("milkrun-editor-").FullName;
        var path = Path.Combine(folder, "crlf.level");
        var text = Small.Replace("\n", "\r\n");
        // Encoding.UTF8.GetBytes writes no byte order mark, so its three bytes are put in front by
        // hand.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes(text)]);
        var doc = LevelDocument.Open(path);
        Assert.Empty(doc.Errors);
        Assert.Equal(File.ReadAllBytes(path), doc.ToBytes());
        doc.PlaceCat(new GridPoint(3, 2));
        // Lines keeps the carriage return at the end of each line, and this compares a whole line,
        // so the new cat line passes only if it took the file's Windows line end.
        Assert.Contains("cat C: speed 2, sight 3\r", doc.Lines);
        Assert.Empty(doc.Errors);
    }

    /// <summary>
    /// Squares count from 1 at the bottom left, so in this map the baby is on (2, 3), the exit on
    /// (6, 3), and the open row below them is y = 2. The comments at the top, after star3 and after
    /// a map row are there to show that edits leave them alone.
    /// </summary>
    private const string Small = """
        ; A comment at the top stays.
        level: 4
        scene: Small
        star1: 30
        star2: 20
        star3: 10 ; tight
        camera: 9

        map:
        #######
        #B...E# ; the way
        #.....#
        #######

        solution: RIGHT RIGHT RIGHT RIGHT

        """;

    [Fact]
    public void Painting_touches_only_the_row_it_changes_and_a_drag_undoes_as_one()
    {
        var doc = LevelDocument.FromText(Small);
        doc.BeginStroke();
        doc.Paint(new GridPoint(3, 3), '#');
        doc.Paint(new GridPoint(4, 3), '#');
        // The same square is painted again, as when a drag lingers on it; this must change nothing
        // and add no undo step.
        doc.Paint(new GridPoint(4, 3), '#');
        doc.EndStroke();
        Assert.Equal(Small.Replace("#B...E# ; the way", "#B##.E# ; the way"), doc.Text);
        Assert.Empty(doc.Errors);
        // One Undo takes back both squares, because everything between BeginStroke and EndStroke
        // is a single step.
        doc.Undo();
        Assert.Equal(Small, doc.Text);
        Assert.False(doc.CanUndo);
        doc.Redo();
        Assert.Equal(Small.Replace("#B...E# ; the way", "#B##.E# ; the way"), doc.Text);
    }

    [Fact]
    public void The_baby_and_the_exit_move_rather_than_double()
    {
        var doc = LevelDocument.FromText(Small);
        doc.Paint(new GridPoint(5, 3), 'B');
        doc.Paint(new GridPoint(2, 2), 'E');
        // The old square turns to floor: B goes from x = 2 to x = 5 and E leaves the row for (2,
        // 2), while the row's comment stays behind it.
        Assert.Contains("#...B.# ; the way", doc.Text);
        Assert.Contains("#E....#", doc.Text);
        Assert.Empty(doc.Errors);
        Assert.Equal((new GridPoint(5, 3), new GridPoint(2, 2)), (doc.Level!.Baby, doc.Level.Exit));
    }

    [Fact]
    public void A_button_linked_to_a_block_writes_its_line_under_the_map_and_undoes_step_by_step()
    {
        var doc = LevelDocument.FromText(Small);
        var button = doc.PlaceButton(new GridPoint(3, 2));
        Assert.Equal('1', button);
        // A new button starts out linked to block 'a', so until an 'a' is drawn the reader's error
        // shows. The edit is kept all the same, and the next Paint clears the error.
        Assert.Contains(doc.Errors, e => e.Message.Contains("no block 'a' is drawn"));
        doc.Paint(new GridPoint(4, 3), 'a');
        doc.Paint(new GridPoint(4, 2), 'b');
        // Adds to the link the button already has, so its line ends up as "blocks a b".
        doc.LinkBlock('1', 'b');
        Assert.Empty(doc.Errors);
        const string expected = """
            #######
            #B.a.E# ; the way
            #.1b..#
            #######

            button 1: blocks a b

            solution: RIGHT RIGHT RIGHT RIGHT
            """;
        // A raw string takes the line ends of this source file, so any carriage return is removed
        // before comparing; the whole text is the message shown on failure.
        Assert.True(doc.Text.Contains(expected.Replace("\r", "")), doc.Text);
        Assert.Equal(['a', 'b'], doc.Level!.Buttons.Single().BlockSymbols);
        var linked = doc.Text;
        doc.LinkBlock('1', 'a', linked: false);
        Assert.Contains("button 1: blocks b\n", doc.Text);
        doc.Undo();
        Assert.Equal(linked, doc.Text);
        // Four steps lead from Small to here: the button, block a, block b and the link. The
        // unlinking was already undone above.
        for (int i = 0; i < 4; i++)
            doc.Undo();
        Assert.Equal(Small, doc.Text);
        for (int i = 0; i < 4; i++)
            doc.Redo();
        Assert.Equal(linked, doc.Text);
    }

    [Fact]
    public void A_zombie_with_a_route_gets_its_lines_and_its_settings_are_edited_item_by_item()
    {
        var doc = LevelDocument.FromText(Small);
        var z = doc.PlaceZombie(new GridPoint(4, 2))!.Value;
        var right = doc.PlaceMarker(new GridPoint(6, 2), "LEFT");
        // This marker has no default, only a turn: who arrives heading LEFT leaves heading RIGHT.
        // It is written as "LEFT to RIGHT", where the one before gives "default LEFT".
        var left = doc.PlaceMarker(new GridPoint(2, 2), null, ("LEFT", "RIGHT"));
        // The document picks the symbols itself: Z for this zombie and '<' for the marker that
        // sends to the left.
        Assert.Equal(('Z', '<'), (z, right!.Value));
        doc.SetItem("zombie", z, "walk", "1.5");
        doc.SetItem("zombie", z, "mode", "IDLE");
        doc.SetItem("zombie", z, "debug", "");
        // An empty value sets an item that is a bare word and null removes it, so debug must be
        // missing from the line expected below.
        doc.SetItem("zombie", z, "debug", null);
        Assert.Empty(doc.Errors);
        const string expected = """
            #######
            #B...E# ; the way
            #^.Z.<#
            #######

            zombie Z: facing LEFT, walk 1.5, chase 2, sight 5, mode IDLE
            marker <: default LEFT
            marker ^: LEFT to RIGHT

            solution: RIGHT RIGHT RIGHT RIGHT
            """;
        Assert.Contains(expected.Replace("\r", ""), doc.Text);
        var zombie = doc.Level!.Zombies.Single();
        Assert.Equal((new GridPoint(4, 2), "LEFT", 1.5f, "IDLE"), (zombie.At, zombie.InitialDirection, zombie.WalkSpeed, zombie.MoveMode));
        Assert.Equal(2, doc.Level.Markers.Count);
        // A second marker with the same rule reuses the symbol '<' instead of taking a new one
        // with a line of its own.
        Assert.Equal('<', doc.PlaceMarker(new GridPoint(5, 2), "LEFT"));
        var placed = doc.Text;
        // Undoes until nothing is left rather than a counted number of times, so every edit above,
        // whatever steps it made, must be reversible down to the exact text.
        while (doc.CanUndo)
            doc.Undo();
        Assert.Equal(Small, doc.Text);
        while (doc.CanRedo)
            doc.Redo();
        Assert.Equal(placed, doc.Text);

        // Painting over the only zombie takes its line away, as a person tidying the file would.
        doc.Paint(new GridPoint(4, 2), '.');
        Assert.DoesNotContain("zombie Z", doc.Text);
        Assert.Empty(doc.Errors);
    }

    [Fact]
    public void Settings_are_changed_in_place_added_where_they_belong_and_keep_their_comments()
    {
        var doc = LevelDocument.FromText(Small);
        doc.SetSetting("star3", "12");
        doc.SetSetting("milk", "5");
        doc.SetSetting("level", "7");
        doc.SetItem("camera", null, "tilt", "15");
        doc.SetItem("baby", null, "facing", "UP");
        Assert.Empty(doc.Errors);
        // Checks the order as well as the values: milk goes in after the stars and baby after the
        // camera, both above the map. The short form "camera: 9" has to be spelled out as "height
        // 9" before a tilt can stand beside it.
        Assert.StartsWith("""
            ; A comment at the top stays.
            level: 7
            scene: Small
            star1: 30
            star2: 20
            star3: 12 ; tight
            milk: 5
            camera: height 9, tilt 15
            baby: facing UP

            map:
            """.Replace("\r", ""), doc.Text);
        Assert.Equal((7, 12f, 5f, 15f, "UP"), (doc.Level!.LevelIndex, doc.Level.Star3Seconds, doc.Level.MilkCost, doc.Level.CameraTilt, doc.Level.BabyFacing));
        Assert.Equal("15", doc.Item("camera", null, "tilt"));
    }

    [Fact]
    public void The_solution_is_replaced_by_one_line_or_removed()
    {
        var doc = LevelDocument.Open(Shipped("level-05.level"));
        doc.SetSolution([SolutionStep.Press("RIGHT"), SolutionStep.Wait(1.5f), SolutionStep.Press("UP")]);
        // The shipped file has its own solution, so exactly one such line shows that it was
        // replaced and not added to.
        Assert.Single(doc.Lines, l => l.StartsWith("solution:"));
        Assert.Equal("RIGHT WAIT 1.5 UP", doc.Setting("solution"));
        Assert.Empty(doc.Errors);
        doc.SetSolution(null);
        Assert.DoesNotContain(doc.Lines, l => l.StartsWith("solution:"));
        Assert.Empty(doc.Errors);
        Assert.Empty(doc.Level!.Solution);
    }

    [Fact]
    public void A_new_level_reads_and_resizing_keeps_the_top_left_with_a_wall_ring()
    {
        var doc = LevelDocument.New(width: 7, height: 5);
        Assert.Empty(doc.Errors);
        // The added columns and row become floor, the old right and bottom walls are opened, and a
        // new wall is drawn round the edge. B and E keep their places counted from the top left.
        doc.Resize(9, 6);
        Assert.Equal((9, 6), (doc.Width, doc.Height));
        Assert.Empty(doc.Errors);
        Assert.Contains("""
            map:
            #########
            #.......#
            #B...E..#
            #.......#
            #.......#
            #########
            """.Replace("\r", ""), doc.Text);
        // E stands in the sixth column and the map is now five wide, so the exit is lost.
        doc.Resize(5, 5);
        // The exit was cut off: the reader says so, on the map line.
        var error = Assert.Single(doc.Errors);
        Assert.Equal("The map has no exit; put one 'E' on the square the baby must reach.", error.Message);
        doc.Undo();
        Assert.Equal((9, 6), (doc.Width, doc.Height));
    }

    [Theory]
    [InlineData("#B..?E#", 5, "'?' is not a symbol of the map")]
    [InlineData("#B...E.", 7, "on the edge of the map")]
    public void Errors_are_the_readers_own_and_point_at_their_square(string row, int column, string message)
    {
        var text = "level: 1\nscene: S\nstar1: 3\nstar2: 2\nstar3: 1\nmap:\n#######\n" + row + "\n#######\n";
        var doc = LevelDocument.FromText(text, "x.level");
        // The reader throws where the document collects, yet both must hold the same errors in the
        // same order.
        var expected = Assert.Throws<LevelFileException>(() => LevelReader.Read(text, "x.level")).Errors;
        Assert.Equal(expected, doc.Errors);
        var error = doc.Errors.First(e => e.Message.Contains(message));
        Assert.Equal((8, column), (error.Line, error.Column));
        Assert.Equal(new GridPoint(column, 2), doc.SquareAt(error.Line, error.Column));
        // With any error there is no parsed level, so code using Level must allow for null.
        Assert.Null(doc.Level);
    }

    /// <summary>
    /// The limits fall as the stars rise and stay above the fastest time: 9.1 s gives 40, 20 and
    /// 13.
    /// </summary>
    [Theory]
    [InlineData(9.1f, 40f, 20f, 13f)]
    [InlineData(18.3f, 65f, 40f, 24f)]
    public void Star_limits_follow_the_rule_of_the_shipped_levels(float fastest, float one, float two, float three) =>
        Assert.Equal((one, two, three), StarLimits.Propose(fastest));

    /// <summary>Everything a level holds but where in its file it came from.</summary>
    private static string Describe(LevelFile l) => string.Join("\n",
        l.LevelIndex, l.SceneName, l.Star1Seconds, l.Star2Seconds, l.Star3Seconds, l.MilkCost, l.CameraHeight, l.CameraTilt,
        l.CameraShift, l.CameraClosest, l.CameraFarthest, l.CameraZoom, l.Music, l.BabySpeed, l.BabyName, l.BabyFacing,
        l.Width, l.Height, l.Baby, l.Exit, string.Join(' ', l.Floor), string.Join(' ', l.Walls), string.Join(' ', l.Scenery),
        string.Join(' ', l.FireTraps), string.Join(' ', l.Blocks),
        string.Join(' ', l.Buttons.Select(b => $"{b} {string.Join(',', b.BlockSymbols)}")),
        string.Join(' ', l.Markers), string.Join(' ', l.Zombies), string.Join(' ', l.Cats), string.Join(' ', l.Solution));
}
