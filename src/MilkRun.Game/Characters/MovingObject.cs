using System.Numerics;
using MilkRun.Engine;
using MilkRun.Engine.Physics;
using MilkRun.Engine.Rendering;
using MilkRun.Game.World;

namespace MilkRun.Game.Characters;

/// <summary>
/// Everything that walks the grid. Registers on the level when the scene starts and, every frame, carries out
/// its queue of one-square moves, calling the subclass's hooks at fixed points.
/// </summary>
public abstract class MovingObject : Component
{
    public const string MOVE_UP = "UP";
    public const string MOVE_DOWN = "DOWN";
    public const string MOVE_LEFT = "LEFT";
    public const string MOVE_RIGHT = "RIGHT";
    public const string MOVE_STOPPED = "STOPPED";
    public const string MOVE_DEAD = "DEAD";

    /// <summary>The scene contract of the contact rules: the baby's object name and the tags of what it meets.</summary>
    public const string BABY_NAME = "Baby";
    public const string MOVING_OBJECT_TAG = "MovingObject";
    public const string TRAP_TAG = "Trap";
    public const string PUZZLE_BUTTON_TAG = "PuzzleButton";
    public const string EXIT_LEVEL_TAG = "ExitLevel";

    public int currentLocationX;
    public int currentLocationY;
    public List<MoveAction> queuedMoveActions = new();
    public WorldController worldController = null!;

    /// <summary>Squares per second.</summary>
    public float _speed = 1f;

    /// <summary>Name used in log lines.</summary>
    public string _name = "";

    public string? currentDirection;
    public bool isDead;
    public bool isSomethingCatsAreScaredOf;
    public bool isSomethingZombiesEat;
    public bool isSomethingThatEatsThings;

    public abstract void StartWalkAnimation();
    public abstract void StopWalkAnimation();
    public abstract void ProcessNewSquareEvents();
    public abstract void ProcessAIControls();
    public abstract void Kill();
    public abstract bool IsZombieBait();
    public abstract void ProcessWalkingIntoWall();
    public abstract void ImpactWithBait(MovingObject other);
    public abstract void DieToFire();

    protected override void Start() => BaseStart();

    protected override void Update() => BaseFrameStep();

    /// <summary>Finds the level, takes the square under the object and registers it.</summary>
    protected void BaseStart()
    {
        worldController = WorldController.Find(Scene);
        var p = transform.position;
        currentLocationX = RoundToSquare(p.X);
        currentLocationY = RoundToSquare(p.Y);
        worldController.movingObjects.Add(this);
        queuedMoveActions.Capacity = Math.Max(queuedMoveActions.Capacity, SpareMovesKept);
        MakeSpareMoves(SpareMovesAtStart);
    }

    /// <summary>The move engine: one step of the first queued move.</summary>
    protected void BaseFrameStep()
    {
        if (isDead || worldController.isGameOver || worldController.isGamePaused)
            return;
        ProcessAIControls();
        if (queuedMoveActions.Count == 0)
            return;

        // The engine holds on to the move: a hook may change the queue meanwhile.
        var action = queuedMoveActions[0];
        var direction = action.moveDirection;

        if (!action.hasActionStarted)
        {
            var target = worldController.GetSquareInDirection(currentLocationX, currentLocationY, direction);
            FaceDirection(direction);
            if (target.isBlocked)
            {
                Log.Info(WallLogLine());
                if (queuedMoveActions.Remove(action))
                    Spare(action);
                ProcessWalkingIntoWall();
                currentDirection = direction;
                return;
            }
            action.hasActionStarted = true;
            StartWalkAnimation();
            currentDirection = direction;
        }

        // The slide stops at the target: a step longer than the rest of the move would otherwise round to the square
        // beyond it, which was never tested for being blocked.
        float step = MathF.Min(Time.deltaTime * _speed, MathF.Max(action.actionRemaining, 0f));
        var unit = DirectionVector(direction);
        if (unit != Vector3.Zero)
            transform.Translate(unit * step);

        var p = transform.position;
        int rx = RoundToSquare(p.X), ry = RoundToSquare(p.Y);
        bool changed = false;
        if (rx != currentLocationX)
        {
            currentLocationX = rx;
            changed = true;
        }
        if (ry != currentLocationY)
        {
            currentLocationY = ry;
            changed = true;
        }
        if (changed)
            ProcessNewSquareEvents();

        action.actionRemaining -= step;
        if (action.actionRemaining > 0)
            return;

        if (queuedMoveActions.Remove(action))
            Spare(action);
        transform.position = new Vector3(rx, ry, transform.position.Z);
        if (queuedMoveActions.Count == 0)
            StopWalkAnimation();
    }

    // Moves the engine has finished with, handed out again by NewMoveAction, so walking makes no garbage. Only a
    // few are kept: more than a chase plan's two walks is never drawn on, and an object that queues only a
    // move at a time needs one.
    protected const int SpareMovesKept = 32;
    private const int SpareMovesAtStart = 4;
    private readonly Stack<MoveAction> _spareMoves = new(SpareMovesKept);

    /// <summary>Makes spare moves now (at the start), so the first moves of play make no garbage.</summary>
    protected void MakeSpareMoves(int count)
    {
        while (_spareMoves.Count < Math.Min(count, SpareMovesKept))
            _spareMoves.Push(new MoveAction(MOVE_STOPPED));
    }

    private void Spare(MoveAction move)
    {
        if (_spareMoves.Count < SpareMovesKept)
            _spareMoves.Push(move);
    }


    /// <summary>A fresh move in a direction (one square to go, not started), reusing one the engine has finished with.</summary>
    protected MoveAction NewMoveAction(string direction)
    {
        if (!_spareMoves.TryPop(out var move))
            return new MoveAction(direction);
        move.moveDirection = direction;
        move.actionRemaining = 1.0f;
        move.hasActionStarted = false;
        return move;
    }

    /// <summary>Hands back moves that were dropped from the queue for good, for <see cref="NewMoveAction"/>.</summary>
    protected void RecycleMoveAction(MoveAction move) => Spare(move);

    private string ContactLogLine(string otherName) => LogText.Join("Trigger Collision between ", gameObject.name, " and ", otherName);

    private string WallLogLine() => LogText.Join(_name, " Walking into wall, removing Move Action");

    /// <summary>
    /// The contact rules, one after another for every contact, whatever the level state: eating, fire, floor
    /// buttons and the exit. Only eating looks at who is dead.
    /// </summary>
    protected override void OnTriggerEnter(Collider other)
    {
        var otherObject = other.gameObject;
        Log.Info(ContactLogLine(otherObject.name));

        if (otherObject.tag == MOVING_OBJECT_TAG)
        {
            var bait = otherObject.GetComponent<MovingObject>()!;
            if (bait.isSomethingZombiesEat && isSomethingThatEatsThings && !bait.isDead && !isDead)
                ImpactWithBait(bait);
        }

        if (otherObject.tag == TRAP_TAG)
        {
            var trap = otherObject.GetComponent<FixedTrap>()!;
            if (trap.trapType == FixedTrap.TRAP_TYPE_FIRE)
            {
                DieToFire();
                trap.ProcessTrapBeingUsed();
            }
        }

        if (otherObject.tag == PUZZLE_BUTTON_TAG)
        {
            var button = otherObject.GetComponent<PuzzleToggleButton>()!;
            if (button.isButtonOn)
                button.TurnButtonOff();
            else
                button.TurnButtonOn();
        }

        if (otherObject.tag == EXIT_LEVEL_TAG && gameObject.name == BABY_NAME)
            worldController.ProcessWinGame();
    }

    /// <summary>Colours this object's own materials black.</summary>
    public void TurnBlack()
    {
        Log.Info("Making Object Black");
        foreach (var r in gameObject.GetComponentsInChildren<MeshRenderer>())
            r.material.color = Color.Black;
        foreach (var r in gameObject.GetComponentsInChildren<SkinnedMeshRenderer>())
            r.material.color = Color.Black;
    }

    /// <summary>A character's square: x and y rounded to the nearest integer, halves to even.</summary>
    public static int RoundToSquare(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);

    /// <summary>Turns the model to face a direction (forward along the move, up away from the floor); other texts leave it.</summary>
    public void FaceDirection(string? direction)
    {
        if (FacingEuler(direction) is { } euler)
            transform.eulerAngles = euler;
    }

    /// <summary>The Euler angles (degrees; about z, then x, then y) that face a direction, or null for any other text.</summary>
    public static Vector3? FacingEuler(string? direction) => direction switch
    {
        MOVE_UP => new Vector3(270, 0, 0),
        MOVE_DOWN => new Vector3(90, -90, 90),
        MOVE_LEFT => new Vector3(180, 90, -90),
        MOVE_RIGHT => new Vector3(180, -90, 90),
        _ => null,
    };

    /// <summary>The world-axis unit vector of a direction text, or zero for any other text.</summary>
    public static Vector3 DirectionVector(string? direction) => direction switch
    {
        MOVE_UP => new Vector3(0, 1, 0),
        MOVE_DOWN => new Vector3(0, -1, 0),
        MOVE_LEFT => new Vector3(-1, 0, 0),
        MOVE_RIGHT => new Vector3(1, 0, 0),
        _ => Vector3.Zero,
    };
}
