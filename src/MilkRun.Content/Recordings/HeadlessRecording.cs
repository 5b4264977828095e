using MilkRun.Content.Levels;
using MilkRun.Content.Solving;
using MilkRun.Content.Recordings;

namespace MilkRun.Content.Recordings;

/// <summary>
/// Plays a level's script headless with a recorder on, as the window would record a player: the script presses
/// arrow keys, the level runs in steps of <see cref="RunRecording.STEP_SECONDS"/>, and the recording ends where
/// the level does.
/// </summary>
public static class HeadlessRecording
{
    /// <summary>How long the baby may stand after the script before the run counts as left, seconds.</summary>
    public const float IDLE_AFTER_SCRIPT_SECONDS = SolutionReplay.IDLE_AFTER_SCRIPT_SECONDS;

    public static (RunRecording recording, RunFinalState state) Record(LevelFile level, IReadOnlyList<SolutionStep>? steps = null,
        int seed = LevelSimulation.RANDOM_SEED, float maxSeconds = SolutionReplay.MAX_SECONDS)
    {
        var sim = new LevelSimulation(level, RunRecording.STEP_SECONDS, seed);
        var recorder = new RunRecorder(level.ContentHash, level.SceneName, seed);
        recorder.Attach(sim.Engine.ActiveScene);
        var player = new SolutionPlayer(steps ?? level.Solution);
        double elapsed = 0, idle = 0;
        while (sim.Outcome == LevelOutcome.Playing && elapsed < maxSeconds)
        {
            if (player.IsAtDecisionPoint && (idle += sim.Engine.Time.deltaTime) >= IDLE_AFTER_SCRIPT_SECONDS)
                break;
            player.BeforeFrame(sim.Engine);
            sim.Step(RunRecording.STEP_SECONDS);
            elapsed += RunRecording.STEP_SECONDS;
        }
        var recording = recorder.Finish();
        return (recording, RunFinalState.Of(sim.World, sim.Frames));
    }
}
