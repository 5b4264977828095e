namespace MilkRun.Content.Solving;

/// <summary>What the search could say about a level.</summary>
public enum SearchVerdict
{
    /// <summary>A win was found and replayed: the level is winnable.</summary>
    Proved,

    /// <summary>Every choice was tried (states merged) and none wins.</summary>
    NoWin,

    /// <summary>The search gave up at its time limit without finding a win.</summary>
    NotProved,
}
