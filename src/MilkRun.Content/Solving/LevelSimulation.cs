using MilkRun.Content.Levels;
using MilkRun.Engine;
using MilkRun.Game.Characters;
using MilkRun.Game.World;

namespace MilkRun.Content.Solving;

/// <summary>
/// One level running headless through the real engine and game code, at a fixed frame duration and with a
/// seeded random source, so the same inputs always give the same play.
/// </summary>
public sealed class LevelSimulation
{
    /// <summary>The frame duration of every check, seconds: the desktop program's own frame rate, so a look-around (a degree a frame) lasts as long as in play.</summary>
    public const float FRAME_SECONDS = MilkRun.Engine.Time.STEP_SECONDS;

    /// <summary>The seed of every check's random source.</summary>
    public const int RANDOM_SEED = 15;

    public LevelSimulation(LevelFile level, float frameSeconds = FRAME_SECONDS, int seed = RANDOM_SEED)
    {
        QuietSaveData.EnsureHost();
        Level = level;
        FrameSeconds = frameSeconds;
        var scenes = new SceneRegistry();
        scenes.Register(level.SceneName, scene => LevelBuilder.Build(scene, level));
        Engine = new Engine.Engine(new EngineOptions { Scenes = scenes, RandomSeed = seed, DataFolder = new DataFolder(Path.GetTempPath()) });
        Engine.LoadSceneNow(level.SceneName);
        World = WorldController.Find(Engine.ActiveScene);
        Baby = Engine.ActiveScene.Find(LevelBuilder.BABY)!.GetComponent<BabyController>()!;
    }

    public LevelFile Level { get; }
    public float FrameSeconds { get; }
    public Engine.Engine Engine { get; }
    public WorldController World { get; }
    public BabyController Baby { get; }

    /// <summary>Frames run so far.</summary>
    public int Frames { get; private set; }

    /// <summary>Game time run so far at the fixed frame duration, seconds.</summary>
    public float Seconds => Frames * FrameSeconds;

    /// <summary>Won once the level is over with the baby alive, lost once the baby has died.</summary>
    public LevelOutcome Outcome =>
        Baby.isDead ? LevelOutcome.Lost
        : World.isGameOver ? LevelOutcome.Won
        : LevelOutcome.Playing;

    /// <summary>The level's own timer: the time a player would be scored on.</summary>
    public float LevelTime => World.timer;

    public void Step() => Step(FrameSeconds);

    /// <summary>One frame of the given duration (a recording's own, say).</summary>
    public void Step(float frameSeconds)
    {
        Engine.Tick(frameSeconds);
        Frames++;
    }

    /// <summary>The error lines the run has logged (an error in a step is logged and play goes on).</summary>
    public IEnumerable<string> Errors => Engine.Log.TextsAt(LogLevel.Error);
}
