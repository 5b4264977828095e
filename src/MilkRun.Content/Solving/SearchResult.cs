using MilkRun.Content.Levels;

namespace MilkRun.Content.Solving;

/// <summary>What the search found for a level.</summary>
/// <param name="Verdict">Proved, no win, or not proved.</param>
/// <param name="FastestSeconds">Level time of the fastest win found; null without one.</param>
/// <param name="Script">The fastest win as a solution script; null without one.</param>
/// <param name="States">Distinct states reached at the moments the baby was ready.</param>
/// <param name="Simulations">Runs of the level made.</param>
/// <param name="Elapsed">Wall-clock time the search took.</param>
public sealed record SearchResult(SearchVerdict Verdict, float? FastestSeconds, IReadOnlyList<SolutionStep>? Script, int States,
    int Simulations, TimeSpan Elapsed);
