using MilkRun.Content.Levels;
using MilkRun.Content.Solving;

namespace MilkRun.Desktop.Hosting;

/// <summary>
/// The program's --replay: plays the started level's solution script in the window, putting arrow keys into the
/// engine's input exactly where the keyboard's go, and stops once that level is over or another scene is loaded
/// (the end-of-level popup stays up).
/// </summary>
public sealed class SolutionReplayDriver(bool stopHalfway = false)
{
    private Engine.Scene? _scene;
    private int _halfSteps;

    /// <summary>With <c>stopHalfway</c>: half the script's steps are done and the baby is ready for the next.</summary>
    public bool halfwayReached { get; private set; }
    private SolutionPlayer? _player;
    private bool _finished;

    /// <summary>Call after the input is polled and before the engine's tick.</summary>
    public void BeforeFrame(Engine.Engine engine)
    {
        if (_finished)
            return;
        var scene = engine.ActiveScene;
        if (_scene is null)
        {
            _scene = scene;
            var level = scene.Find(LevelBuilder.GAME_WORLD)?.GetComponent<LoadedLevel>()?.level;
            if (level is null || level.Solution.Count == 0)
            {
                engine.Log.Warning($"--replay: the scene \"{scene.name}\" is no level with a solution script; nothing to replay.");
                _finished = true;
                return;
            }
            engine.Log.Info($"Replaying the solution of level {level.LevelIndex} ({level.Solution.Count} steps)");
            _player = new SolutionPlayer(level.Solution);
            _halfSteps = level.Solution.Count / 2;
        }
        if (stopHalfway && _player!.StepsDone >= _halfSteps && scene.Find("Baby")?.GetComponent<MilkRun.Game.Characters.BabyController>() is { } baby
            && MilkRun.Game.Controls.GameLevelController.IsBabyReady(baby))
        {
            halfwayReached = true;
            _finished = true;
            return;
        }
        if (!ReferenceEquals(scene, _scene) || _player!.IsLevelOver)
        {
            _finished = true;
            return;
        }
        _player.BeforeFrame(engine);
    }
}
