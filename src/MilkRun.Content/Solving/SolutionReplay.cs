using MilkRun.Content.Levels;

namespace MilkRun.Content.Solving;

/// <summary>Replays a level's script headless until the level is won or lost.</summary>
public static class SolutionReplay
{
    /// <summary>How long the baby may stand still after the last step before the run counts as unfinished, seconds.</summary>
    public const float IDLE_AFTER_SCRIPT_SECONDS = 3f;

    /// <summary>Longest run, seconds of game time.</summary>
    public const float MAX_SECONDS = 600f;

    public static ReplayResult Run(LevelFile level, IReadOnlyList<SolutionStep>? steps = null,
        float frameSeconds = LevelSimulation.FRAME_SECONDS, int seed = LevelSimulation.RANDOM_SEED)
    {
        var sim = new LevelSimulation(level, frameSeconds, seed);
        var player = new SolutionPlayer(steps ?? level.Solution);
        float idle = 0;
        while (sim.Outcome == LevelOutcome.Playing)
        {
            if (sim.Seconds >= MAX_SECONDS)
                return Result(sim, player, LevelOutcome.TimedOut);
            if (player.IsAtDecisionPoint)
            {
                idle += frameSeconds;
                if (idle >= IDLE_AFTER_SCRIPT_SECONDS)
                    return Result(sim, player, LevelOutcome.Unfinished);
            }
            player.BeforeFrame(sim.Engine);
            sim.Step();
        }
        return Result(sim, player, sim.Outcome);
    }

    private static ReplayResult Result(LevelSimulation sim, SolutionPlayer player, LevelOutcome outcome) =>
        new(outcome, sim.LevelTime, player.StepsDone, sim.Errors.ToList());
}
