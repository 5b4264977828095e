using MilkRun.Content.Levels;
using MilkRun.Engine;
using MilkRun.Game.Characters;
using MilkRun.Game.Controls;
using MilkRun.Game.World;

namespace MilkRun.Content.Solving;

/// <summary>
/// Plays a solution script into a running level the way a player at the keyboard would: before each frame it
/// may put one arrow key into the engine's input, for the keyboard control to press the arrow with. A move is
/// pressed as soon as the baby is ready and its arrow is lit; a wait starts when the baby is ready and lasts
/// its seconds of game time.
/// </summary>
public sealed class SolutionPlayer
{
    private readonly IReadOnlyList<SolutionStep> _steps;
    private int _next;
    private double? _waitStartedAt;
    private bool _pressPending;
    private int _pendingQueueCount;
    private Scene? _scene;
    private WorldController? _world;
    private BabyController? _baby;
    private KeyboardController? _keyboard;

    public SolutionPlayer(IReadOnlyList<SolutionStep> steps) => _steps = steps;

    /// <summary>How many steps have been carried out (a move once its key went in, a wait once it ended).</summary>
    public int StepsDone => _next;

    /// <summary>Every step has been carried out.</summary>
    public bool IsScriptDone => _next >= _steps.Count && !_pressPending;

    /// <summary>The script is done and the baby could take another move now: where a search branches.</summary>
    public bool IsAtDecisionPoint => IsScriptDone && _baby is not null && IsReady(_baby);

    /// <summary>The level is over (won or lost); nothing more is pressed.</summary>
    public bool IsLevelOver => _world?.isGameOver == true || _baby?.isDead == true;

    /// <summary>Call between frames, before the engine's tick; submits at most one key for the next frame.</summary>
    public void BeforeFrame(Engine.Engine engine)
    {
        if (!Bind(engine.ActiveScene) || IsLevelOver)
            return;
        double now = engine.Time.time + engine.Time.deltaTime;

        if (_pressPending)
        {
            // The keyboard control dims every arrow when it hands a move to the baby; a key that found its arrow
            // switched off (a menu opened, say) is pressed again.
            var arrow = Arrow(_steps[_next].Move!);
            if (!arrow.isButtonActive || _baby!.queuedMoveActions.Count != _pendingQueueCount)
            {
                _pressPending = false;
                _next++;
            }
            else
            {
                Press(engine, _steps[_next].Move!);
                return;
            }
        }

        while (_next < _steps.Count)
        {
            if (!IsReady(_baby!))
                return;
            var step = _steps[_next];
            if (step.IsWait)
            {
                _waitStartedAt ??= now;
                // A hair of slack so that a wait of whole frames ends on the frame it should.
                if (now - _waitStartedAt.Value < step.WaitSeconds - 1e-4)
                    return;
                _waitStartedAt = null;
                _next++;
                continue;
            }
            if (!Arrow(step.Move!).isButtonActive)
                return;
            _pendingQueueCount = _baby!.queuedMoveActions.Count;
            _pressPending = true;
            Press(engine, step.Move!);
            return;
        }
    }

    /// <summary>The arrow key of a direction.</summary>
    public static Key KeyFor(string direction) => direction switch
    {
        MovingObject.MOVE_UP => Key.UpArrow,
        MovingObject.MOVE_DOWN => Key.DownArrow,
        MovingObject.MOVE_LEFT => Key.LeftArrow,
        MovingObject.MOVE_RIGHT => Key.RightArrow,
        _ => throw new ArgumentException($"\"{direction}\" is not a direction.", nameof(direction)),
    };

    private static void Press(Engine.Engine engine, string direction) => engine.Input.SubmitKeyDown(KeyFor(direction));

    private static bool IsReady(BabyController baby) => GameLevelController.IsBabyReady(baby);

    private PlayerControlButton Arrow(string direction)
    {
        var arrow = direction switch
        {
            MovingObject.MOVE_UP => _keyboard!._upButton,
            MovingObject.MOVE_DOWN => _keyboard!._downButton,
            MovingObject.MOVE_LEFT => _keyboard!._leftButton,
            _ => _keyboard!._rightButton,
        };
        return arrow!.GetComponent<PlayerControlButton>()!;
    }

    /// <summary>Finds the level's pieces once per scene; false while the active scene is no level.</summary>
    private bool Bind(Scene scene)
    {
        if (ReferenceEquals(scene, _scene))
            return _keyboard is not null;
        _scene = scene;
        _world = scene.Find(WorldController.GAME_WORLD)?.GetComponent<WorldController>();
        _keyboard = _world?.gameObject.GetComponent<KeyboardController>();
        _baby = scene.Find(LevelBuilder.BABY)?.GetComponent<BabyController>();
        if (_baby is null)
            _keyboard = null;
        return _keyboard is not null;
    }
}
