using MilkRun.Content.Levels;
using MilkRun.Content.Solving;
using MilkRun.Content.Recordings;

namespace MilkRun.Content.Recordings;

/// <summary>
/// Plays a level's script headless with a recorder on, as the window would record a player: the script presses
/// arrow keys, each frame lasts what <c>frameSeconds</c> says for it, and the recording ends where the level does.
/// </summary>
public static class HeadlessRecording
{
    /// <summary>How long the baby may stand after the script before the run counts as left, seconds.</summary>
    public const float IDLE_AFTER_SCRIPT_SECONDS = SolutionReplay.IDLE_AFTER_SCRIPT_SECONDS;

    public static (RunRecording recording, RunFinalState state) Record(LevelFile level, Func<int, float> frameSeconds,
        IReadOnlyList<SolutionStep>? steps = null, int seed = LevelSimulation.RANDOM_SEED, float maxSeconds = SolutionReplay.MAX_SECONDS)
    {
        var sim = new LevelSimulation(level, LevelSimulation.FRAME_SECONDS, seed);
        var recorder = new RunRecorder(level.ContentHash, level.SceneName, seed);
        recorder.Attach(sim.Engine.ActiveScene);
        var player = new SolutionPlayer(steps ?? level.Solution);
        double elapsed = 0, idle = 0;
        while (sim.Outcome == LevelOutcome.Playing && elapsed < maxSeconds)
        {
            if (player.IsAtDecisionPoint && (idle += sim.Engine.Time.deltaTime) >= IDLE_AFTER_SCRIPT_SECONDS)
                break;
            player.BeforeFrame(sim.Engine);
            float dt = frameSeconds(sim.Frames);
            sim.Step(dt);
            elapsed += dt;
        }
        var recording = recorder.Finish();
        return (recording, RunFinalState.Of(sim.World, sim.Frames));
    }

    /// <summary>Every frame 1/60 s.</summary>
    public static Func<int, float> Steady(float seconds = LevelSimulation.FRAME_SECONDS) => _ => seconds;

    /// <summary>Frames from 1/144 to 1/30 s, from a seeded source.</summary>
    public static Func<int, float> Jittery(int seed)
    {
        var random = new Random(seed);
        return _ => 1f / 144f + (float)random.NextDouble() * (1f / 30f - 1f / 144f);
    }

    /// <summary>Steady frames with one stall of the engine's longest frame, 1/3 s, at the given frame.</summary>
    public static Func<int, float> Stall(int atFrame, float seconds = LevelSimulation.FRAME_SECONDS) =>
        frame => frame == atFrame ? RunRecording.MAX_FRAME_SECONDS : seconds;
}
