/*
 * Checks the replay and the search against each other on small maps written as text. Read turns a
 * map and an optional script into a level, SolutionReplay plays a script to an outcome with its
 * time and step count, and LevelSolver looks for a script of its own. Each test holds a QuietSaves
 * while it runs, because the runs use the static save data that the SaveData collection shares.
 */
using MilkRun.Content.Levels;
using MilkRun.Content.Solving;

namespace MilkRun.Content.Tests.Solving;

/// <summary>The solution player, the replay and the search, on small levels written here.</summary>
[Collection("SaveData")]
public class SolvingTests
{
    // A corridor that bends twice: RIGHT RIGHT RIGHT DOWN DOWN LEFT LEFT.
    private const string Bend = """
        level: 1
        scene: Bend
        star1: 30
        star2: 20
        star3: 10
        map:
        #######
        #B...##
        ####.##
        ##E..##
        #######
        """;

    /// <summary>
    /// The script goes on a line of its own after the map; without one the level has an empty
    /// solution, which is enough for the search.
    /// </summary>
    private static LevelFile Read(string text, string? solution = null) =>
        LevelReader.Read(solution is null ? text : text + "\nsolution: " + solution, "test.level");

    [Fact]
    public void A_script_that_reaches_the_exit_wins_and_a_wait_adds_its_time()
    {
        using var saves = new QuietSaves();
        var corridor = """
            level: 1
            scene: Corridor
            star1: 30
            star2: 20
            star3: 10
            map:
            #####
            #B.E#
            #####
            """;
        var quick = SolutionReplay.Run(Read(corridor, "RIGHT RIGHT"));
        var patient = SolutionReplay.Run(Read(corridor, "RIGHT WAIT 1.5 RIGHT"));

        Assert.Equal(LevelOutcome.Won, quick.Outcome);
        Assert.Equal(LevelOutcome.Won, patient.Outcome);
        Assert.Equal(2, quick.StepsDone);
        // A wait counts as a step, so RIGHT WAIT 1.5 RIGHT makes three.
        Assert.Equal(3, patient.StepsDone);
        // The wait starts when the baby is ready, a tenth of a square before it stops, and lasts 1.5 s.
        Assert.InRange(patient.LevelSeconds - quick.LevelSeconds, 1.5f - 0.07f, 1.5f + 0.07f);
    }

    [Fact]
    public void A_move_into_a_wall_is_pressed_once_and_the_script_goes_on()
    {
        using var saves = new QuietSaves();
        // The baby starts under a wall, so UP moves nothing, but it still counts: one blocked
        // press and seven moves make the eight steps.
        var result = SolutionReplay.Run(Read(Bend, "UP RIGHT RIGHT RIGHT DOWN DOWN LEFT LEFT"));
        Assert.Equal(LevelOutcome.Won, result.Outcome);
        Assert.Equal(8, result.StepsDone);
    }

    [Fact]
    public void A_script_that_stops_short_is_unfinished()
    {
        using var saves = new QuietSaves();
        var result = SolutionReplay.Run(Read(Bend, "RIGHT RIGHT"));
        Assert.Equal(LevelOutcome.Unfinished, result.Outcome);
        Assert.Contains("ran out after 2 steps", result.Describe());
    }

    [Fact]
    public void The_search_finds_the_shortest_way_and_its_script_replays_to_the_same_time()
    {
        using var saves = new QuietSaves();
        var level = Read(Bend);
        var found = LevelSolver.Solve(level, new SearchOptions { TimeLimitSeconds = 120 });

        Assert.Equal(SearchVerdict.Proved, found.Verdict);
        Assert.Equal("RIGHT RIGHT RIGHT DOWN DOWN LEFT LEFT", SolutionStep.Format(found.Script!));
        var replay = SolutionReplay.Run(level, found.Script);
        Assert.Equal(LevelOutcome.Won, replay.Outcome);
        // Equal to three decimals: the search's time has to be the one that the replay measures.
        Assert.Equal(found.FastestSeconds!.Value, replay.LevelSeconds, 3);
    }

    [Fact]
    public void The_search_says_no_win_for_a_walled_off_exit_and_not_proved_when_it_has_no_time()
    {
        using var saves = new QuietSaves();
        // The new wall closes the exit's last open side; the rest of the corridor can still be
        // walked, so the search has to run out of places to go.
        var walled = Read(Bend.Replace("##E..##", "##E#.##"));
        Assert.Equal(SearchVerdict.NoWin, LevelSolver.Solve(walled, new SearchOptions { TimeLimitSeconds = 120 }).Verdict);

        // With no time the search cannot tell whether a win exists, so the verdict must be
        // NotProved and not NoWin.
        var rushed = LevelSolver.Solve(Read(Bend), new SearchOptions { TimeLimitSeconds = 0 });
        Assert.Equal(SearchVerdict.NotProved, rushed.Verdict);
        Assert.Null(rushed.Script);
    }
}
