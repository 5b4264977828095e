namespace MilkRun.Content.Solving;

/// <summary>What a headless replay of a level's script came to.</summary>
/// <param name="Outcome">Won, lost, unfinished or timed out.</param>
/// <param name="LevelSeconds">The level timer when play ended: the time the player is scored on.</param>
/// <param name="StepsDone">Steps of the script carried out.</param>
/// <param name="Errors">Error lines logged during the run.</param>
public sealed record ReplayResult(LevelOutcome Outcome, float LevelSeconds, int StepsDone, IReadOnlyList<string> Errors)
{
    /// <summary>"won in 12.4 s", "lost (eaten or burnt) at 6.1 s", ...</summary>
    public string Describe() => Outcome switch
    {
        LevelOutcome.Won => $"won in {LevelSeconds:0.0} s",
        LevelOutcome.Lost => $"lost (eaten or burnt) at {LevelSeconds:0.0} s after {StepsDone} steps",
        LevelOutcome.Unfinished => $"the script ran out after {StepsDone} steps without winning",
        _ => $"not over after {LevelSeconds:0.0} s",
    };
}
