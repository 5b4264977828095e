/*
 * Runs the level check over a temporary content folder that each test fills with small level
 * files, then asserts on the returned rows, their flags and the printed table. The levels come
 * from one template, bent out of shape in one respect at a time, so that a flag can be traced to a
 * single cause. The check plays levels through the static save data, so the class belongs to the
 * SaveData collection, whose tests do not run in parallel, and holds a QuietSaves for as long as a
 * test lasts.
 */
using MilkRun.Content.Solving;

namespace MilkRun.Content.Tests.Solving;

/// <summary>The designers' check over a content folder made here: what it prints and what it flags.</summary>
[Collection("SaveData")]
public class LevelCheckTests : IDisposable
{
    private const string Bend = """
        level: {0}
        scene: {1}
        star1: 30
        star2: 20
        star3: {2}
        map:
        #######
        #B...##
        ####.##
        ##E..##
        #######
        solution: {3}
        """;

    /// <summary>
    /// xUnit builds a new instance for each test, so the tests neither share this folder nor see
    /// each other's levels.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("milkrun-check-").FullName;
    private readonly QuietSaves _saves = new();

    public void Dispose()
    {
        _saves.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    private void Write(string file, string text)
    {
        Directory.CreateDirectory(Path.Combine(_root, "levels"));
        File.WriteAllText(Path.Combine(_root, "levels", file), text);
    }

    /// <summary>
    /// The invariant culture keeps a decimal point in the star limit whatever the machine's
    /// language.
    /// </summary>
    private static string Level(int number, string scene, float star3, string solution) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, Bend, number, scene, star3, solution);

    [Fact]
    public void The_table_shows_every_level_and_the_flags_name_what_needs_a_look()
    {
        Write("level-1.level", Level(1, "Good", 10, "RIGHT RIGHT RIGHT DOWN DOWN LEFT LEFT"));
        Write("level-2.level", Level(2, "TooStrict", 1, "RIGHT RIGHT RIGHT DOWN DOWN LEFT LEFT"));
        // Five seconds of waiting on a walk of about 3.9 s gives about 8.9 s, more than twice the
        // walk. The three-star limit of 30 s keeps the script within that limit all the same.
        Write("level-3.level", Level(3, "Dawdler", 30, "WAIT 5 RIGHT RIGHT RIGHT DOWN DOWN LEFT LEFT"));
        Write("level-4.level", Level(4, "ShortScript", 10, "RIGHT RIGHT"));
        Write("level-5.level", Level(5, "Broken", 10, "RIGHT").Replace("#B...##", "#B.?.##"));

        var rows = LevelCheck.Run(_root, new SearchOptions { TimeLimitSeconds = 120 }, null, TextWriter.Null);
        var text = new StringWriter();
        LevelCheck.Print(rows, text, TimeSpan.FromSeconds(1));
        var output = text.ToString();

        Assert.Equal(5, rows.Count);
        Assert.Empty(rows[0].Flags);
        Assert.Matches(@"(?m)^1\s+Good\s+yes\s+\d\.\d s\s+\d\.\d s\s+10\.0 s\s+20\.0 s\s+30\.0 s\s+0\s*$", output);
        Assert.Contains(rows[1].Flags, f => f.StartsWith("the three-star limit 1.0 s is below the fastest win found"));
        Assert.Contains(rows[1].Flags, f => f.StartsWith("the script wins in 3.9 s, slower than the three-star limit 1.0 s"));
        Assert.Contains(rows[2].Flags, f => f.Contains("slower than twice the fastest win found"));
        Assert.Contains(rows[3].Flags, f => f.StartsWith("the script does not win: the script ran out after 2 steps"));
        // Level 4's own script stops after two steps, yet the search still finds a win, and the
        // printed text offers it as a script.
        Assert.Contains("fastest win found for level 4: solution: RIGHT RIGHT RIGHT DOWN DOWN LEFT LEFT", output);
        Assert.Null(rows[4].Level);
        Assert.Contains(rows[4].Flags, f => f.Contains("level-5.level:8:4: '?' is not a symbol of the map"));
        // Only the first level has no flags. The broken file counts among the five files but not
        // among the four searched, since it gives no level to search.
        Assert.Contains("5 level files, 4 flagged, 4 of 4 proved winnable by the search", output);
    }

    [Fact]
    public void A_number_used_twice_and_a_level_without_a_script_are_flagged_and_a_chosen_level_is_checked_alone()
    {
        Write("a.level", Level(1, "One", 10, "RIGHT RIGHT RIGHT DOWN DOWN LEFT LEFT"));
        // Taking the script line out after formatting leaves a level that can still be read but
        // has no solution.
        Write("b.level", Level(1, "Other", 10, "RIGHT").Replace("solution: RIGHT", ""));

        var rows = LevelCheck.Run(_root, null, null, TextWriter.Null);
        Assert.Contains(rows[0].Flags, f => f == "level number 1 is also used by b.level");
        Assert.Contains(rows[1].Flags, f => f == "no solution script");

        // Levels are chosen by scene name, not by number or file name; here the number would fit
        // both files.
        var one = LevelCheck.Run(_root, null, ["Other"], TextWriter.Null);
        Assert.Equal("Other", Assert.Single(one).Level!.SceneName);
    }

    [SkippableFact]
    public void It_refuses_what_the_game_refuses_with_the_same_messages_and_at_most_fifty_a_file()
    {
        Skip.If(OperatingSystem.IsWindows(), "named pipes in a folder are a Unix thing");
        Write("a.level", Level(1, "One", 10, "RIGHT RIGHT RIGHT DOWN DOWN LEFT LEFT"));
        Write("b.level", Level(2, "One", 10, "RIGHT RIGHT RIGHT DOWN DOWN LEFT LEFT"));
        Write("c.level", Level(3, "Showcase", 10, "RIGHT RIGHT RIGHT DOWN DOWN LEFT LEFT"));
        // The 80 unknown keys give 80 errors, enough to pass the limit of fifty messages a file.
        Write("d.level", Level(4, "Messy", 10, "RIGHT") + string.Concat(Enumerable.Repeat("\nbogus: 1", 80)));
        Levels.LevelReaderTests.MakeFifo(Path.Combine(_root, "levels", "e.level"));

        // Opening a named pipe to read can block until something writes to it, so the check runs
        // in a task: a blocked read then fails the test after 60 s instead of hanging the run.
        var check = Task.Run(() => LevelCheck.Run(_root, null, null, TextWriter.Null));
        Assert.True(check.Wait(TimeSpan.FromSeconds(60)), "the check waited on the named pipe");
        var rows = check.Result;

        var game = GameScenes.ReadLevels(_root, []);
        Assert.Equal(5, rows.Count);
        // A shared scene name refuses both files, so a.level has no level either, although its own
        // text is valid.
        Assert.All(rows, r => Assert.Null(r.Level));
        foreach (var file in game)
        {
            // Rows are matched by path, so the comparison does not depend on the order in which
            // either side lists the files.
            var row = rows.Single(r => r.File == file.File);
            Assert.Equal(file.Errors.Select(e => e.ToString()), row.Errors.Select(e => e.ToString()));
        }
        Assert.Contains(rows.Single(r => r.File.EndsWith("b.level")).Flags, f => f.Contains("The scene name \"One\" is also given by a.level (line 2)"));
        Assert.Contains(rows.Single(r => r.File.EndsWith("c.level")).Flags, f => f.Contains("belongs to one of the game's own scenes"));
        Assert.Contains(rows.Single(r => r.File.EndsWith("e.level")).Flags, f => f.Contains("This is a named pipe, not a regular file"));
        var messy = rows.Single(r => r.File.EndsWith("d.level")).Flags;
        // One flag comes besides the messages, then 50 messages, then a closing line for the
        // remaining 80 - 50 = 30.
        Assert.Equal(1 + 50 + 1, messy.Count);
        Assert.Equal("  " + Path.Combine(_root, "levels", "d.level") + ": … and 30 more", messy[^1]);
    }
}
