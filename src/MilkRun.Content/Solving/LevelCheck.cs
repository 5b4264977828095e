using System.Diagnostics;
using System.Globalization;
using MilkRun.Content.Levels;

namespace MilkRun.Content.Solving;

/// <summary>
/// The designers' check of a content folder: reads every level file, replays every level's script, searches for
/// the fastest win, and prints one table row per level with what needs a designer's eye flagged below it.
/// </summary>
public static class LevelCheck
{
    /// <summary>One level's row of the table.</summary>
    public sealed record Row(string File, LevelFile? Level, IReadOnlyList<LevelFileError> Errors, ReplayResult? Replay,
        SearchResult? Search, IReadOnlyList<string> Flags);

    /// <summary>Checks every level file of <c>contentRoot/levels</c> (or only those whose number or scene name is listed).</summary>
    public static IReadOnlyList<Row> Run(string contentRoot, SearchOptions? search, IReadOnlyCollection<string>? only, TextWriter progress)
    {
        // Read as the game reads them, so the check refuses what the game would refuse.
        var read = GameScenes.ReadLevels(contentRoot, []);

        var rows = new List<Row>();
        foreach (var (file, level, errors) in read.OrderBy(r => r.Level?.LevelIndex ?? int.MaxValue).ThenBy(r => r.File, StringComparer.Ordinal))
        {
            // A file with mistakes has no number or name to pick it by, so it is always shown.
            if (only is { Count: > 0 } && level is not null && !only.Contains(level.SceneName) &&
                !only.Contains(level.LevelIndex.ToString(CultureInfo.InvariantCulture)))
                continue;
            var flags = new List<string>();
            if (level is null)
            {
                flags.Add("the file has mistakes and is not built:");
                flags.AddRange(LevelErrorReport.Lines(errors).Select(e => "  " + e));
                rows.Add(new Row(file, null, errors, null, null, flags));
                continue;
            }
            foreach (var other in read)
            {
                if (other.Level is null || ReferenceEquals(other.Level, level))
                    continue;
                if (other.Level.LevelIndex == level.LevelIndex)
                    flags.Add($"level number {level.LevelIndex} is also used by {Path.GetFileName(other.File)}");
            }
            progress.Write($"level {level.LevelIndex} {level.SceneName}: replay");
            progress.Flush();
            ReplayResult? replay = null;
            if (level.Solution.Count == 0)
                flags.Add("no solution script");
            else
            {
                replay = SolutionReplay.Run(level);
                if (replay.Outcome != LevelOutcome.Won)
                    flags.Add("the script does not win: " + replay.Describe());
                else if (replay.LevelSeconds > level.Star3Seconds)
                    flags.Add($"the script wins in {Seconds(replay.LevelSeconds)}, slower than the three-star limit {Seconds(level.Star3Seconds)}");
                else if (LateStart(level) is { } late)
                    flags.Add(late);
                foreach (var error in replay.Errors.Distinct().Take(3))
                    flags.Add("error during the replay: " + FirstLine(error));
            }
            SearchResult? found = null;
            if (search is not null)
            {
                progress.Write(", search");
                progress.Flush();
                found = LevelSolver.Solve(level, search);
                switch (found.Verdict)
                {
                    case SearchVerdict.NoWin when replay?.Outcome != LevelOutcome.Won:
                        flags.Add("no win: the search tried every line of play and none wins");
                        break;
                    case SearchVerdict.NotProved when replay?.Outcome != LevelOutcome.Won:
                        flags.Add($"not proved: no win found in {search.TimeLimitSeconds:0} s of search");
                        break;
                    case SearchVerdict.Proved:
                        float fastest = found.FastestSeconds!.Value;
                        if (level.Star3Seconds < fastest)
                            flags.Add($"the three-star limit {Seconds(level.Star3Seconds)} is below the fastest win found, {Seconds(fastest)}");
                        if (replay?.Outcome == LevelOutcome.Won && replay.LevelSeconds > 2 * fastest)
                            flags.Add($"the script ({Seconds(replay.LevelSeconds)}) is slower than twice the fastest win found ({Seconds(fastest)})");
                        break;
                }
            }
            if (!(level.Star1Seconds > level.Star2Seconds && level.Star2Seconds > level.Star3Seconds))
                flags.Add("the star limits should shrink from the first star to the third");
            progress.WriteLine(", done");
            rows.Add(new Row(file, level, [], replay, found, flags));
        }
        return rows;
    }

    /// <summary>How many frames late a script is started to see that it does not hang on a single frame.</summary>
    public const int LATE_FRAMES = 3;

    /// <summary>
    /// A player never presses on the exact frame the script does: a script that only wins when started on time
    /// to the frame is a level only the script can play. Null when it wins started up to <see cref="LATE_FRAMES"/>
    /// frames late.
    /// </summary>
    public static string? LateStart(LevelFile level)
    {
        for (int frames = 1; frames <= LATE_FRAMES; frames++)
        {
            var late = new List<SolutionStep> { SolutionStep.Wait(frames * LevelSimulation.FRAME_SECONDS) };
            late.AddRange(level.Solution);
            var result = SolutionReplay.Run(level, late);
            if (result.Outcome != LevelOutcome.Won)
                return $"the script is fragile: started {frames} frame{(frames == 1 ? "" : "s")} late it is {result.Describe()}";
        }
        return null;
    }

    /// <summary>The table, then the flags of each level that has any, then one summary line.</summary>
    public static void Print(IReadOnlyList<Row> rows, TextWriter output, TimeSpan elapsed)
    {
        var table = new List<string[]>
        {
            new[] { "level", "scene", "winnable", "replay", "fastest", "3 stars", "2 stars", "1 star", "milk" },
        };
        foreach (var r in rows)
        {
            if (r.Level is not { } l)
            {
                table.Add([ "?", Path.GetFileName(r.File), "invalid", "", "", "", "", "", "" ]);
                continue;
            }
            table.Add([
                l.LevelIndex.ToString(CultureInfo.InvariantCulture), l.SceneName, Winnable(r),
                r.Replay is { Outcome: LevelOutcome.Won } p ? Seconds(p.LevelSeconds) : r.Replay is null ? "none" : "fails",
                r.Search?.FastestSeconds is { } f ? Seconds(f) : r.Search is null ? "-" : "none",
                Seconds(l.Star3Seconds), Seconds(l.Star2Seconds), Seconds(l.Star1Seconds),
                l.MilkCost.ToString(CultureInfo.InvariantCulture),
            ]);
        }
        var widths = Enumerable.Range(0, table[0].Length).Select(c => table.Max(row => row[c].Length)).ToArray();
        foreach (var row in table)
            output.WriteLine(string.Join("  ", row.Select((cell, c) => cell.PadRight(widths[c]))).TrimEnd());

        foreach (var r in rows.Where(r => r.Flags.Count > 0))
        {
            output.WriteLine();
            output.WriteLine(r.Level is { } l ? $"level {l.LevelIndex} ({l.SceneName}, {Path.GetFileName(r.File)}):" : Path.GetFileName(r.File) + ":");
            foreach (var flag in r.Flags)
                output.WriteLine("  " + flag);
        }
        // A script the designer may paste, where the level's own loses or is clearly slower.
        foreach (var r in rows.Where(r => r.Search is { Verdict: SearchVerdict.Proved, Script: not null } s &&
            (r.Replay is not { Outcome: LevelOutcome.Won } p || s.FastestSeconds < p.LevelSeconds - 0.5f)))
        {
            output.WriteLine();
            output.WriteLine($"fastest win found for level {r.Level!.LevelIndex}: solution: {SolutionStep.Format(r.Search!.Script!)}");
        }
        if (rows.Any(r => r.Search is not null))
        {
            output.WriteLine();
            foreach (var r in rows.Where(r => r.Search is not null))
                output.WriteLine($"search of level {r.Level!.LevelIndex}: {Verdict(r.Search!.Verdict)} after {r.Search.Simulations} runs " +
                    $"and {r.Search.States} states, {r.Search.Elapsed.TotalSeconds:0.0} s");
        }
        int proved = rows.Count(r => r.Search?.Verdict == SearchVerdict.Proved);
        int searched = rows.Count(r => r.Search is not null);
        output.WriteLine();
        output.WriteLine($"{rows.Count} level files, {rows.Count(r => r.Flags.Count > 0)} flagged" +
            (searched > 0 ? $", {proved} of {searched} proved winnable by the search" : "") +
            $", {elapsed.TotalSeconds:0.0} s.");
    }

    private static string Winnable(Row r) => r.Search?.Verdict switch
    {
        SearchVerdict.Proved => "yes",
        SearchVerdict.NoWin => r.Replay?.Outcome == LevelOutcome.Won ? "yes (script)" : "NO",
        SearchVerdict.NotProved => r.Replay?.Outcome == LevelOutcome.Won ? "yes (script)" : "not proved",
        _ => r.Replay?.Outcome == LevelOutcome.Won ? "yes (script)" : "unknown",
    };

    private static string Verdict(SearchVerdict v) => v switch
    {
        SearchVerdict.Proved => "won",
        SearchVerdict.NoWin => "no win",
        _ => "not proved",
    };

    private static string Seconds(float s) => s.ToString("0.0", CultureInfo.InvariantCulture) + " s";

    private static string FirstLine(string text) => text.Split('\n')[0].Trim();
}
