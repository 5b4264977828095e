namespace MilkRun.Game.Characters;

/// <summary>The zombie's decisions on the grid: the look-around, each new square, and walls.</summary>
public partial class ZombieController
{
    /// <summary>Above this roll (of 0..1) a new square comes with an idle groan.</summary>
    public const float IDLE_GROAN_ABOVE = 0.9f;

    /// <summary>Degrees the body turns per frame while looking around; per frame, not per second.</summary>
    public const int LOOK_DEGREES_PER_FRAME = 1;

    public const int QUARTER_TURN_DEGREES = 90;

    /// <summary>
    /// The move engine, then the look-around. It does not consult the level's pause or game-over state: a zombie
    /// standing in "LOOK" keeps turning and looking while the level is paused or over.
    /// </summary>
    protected override void Update()
    {
        BaseFrameStep();
        if (moveMode != MOVE_MODE_LOOKING_AROUND)
            return;
        var p = transform.position;
        if (p.X != currentLocationX || p.Y != currentLocationY)
            return;
        anim?.Play("standing");
        transform.RotateAboutUp(confusedTurningClockWise ? LOOK_DEGREES_PER_FRAME : -LOOK_DEGREES_PER_FRAME);
        confusedCurrentLookRotation += 1;
        if (confusedCurrentLookRotation % QUARTER_TURN_DEGREES != 0)
            return;

        currentDirection = confusedTurningClockWise ? GetNextClockWiseDirection() : GetNextCounterClockWiseDirection();
        confusedCurrentLookRotation = 0;
        if (LookForTargetsRayCast())
        {
            PlotChaseRoute();
            return;
        }
        Log.Info("Zombie is facing a new direction and hasnt found a baby");
        switch (confusedTurnCount)
        {
            case 0:
                confusedTurnCount = 1;
                break;
            case 1:
                confusedTurnCount = 2;
                confusedTurningClockWise = !confusedTurningClockWise;
                break;
            case 2:
                confusedTurnCount = 3;
                break;
            case 3:
                confusedTurnCount = 4;
                confusedTurningClockWise = !confusedTurningClockWise;
                break;
            case 4:
                confusedTurnCount = 5;
                break;
            case 5:
                Log.Info("Zombie has finished looking around, time to start walking again");
                removeAllEmotions();
                confusedTurnCount = 0;
                moveMode = MOVE_MODE_PATROL;
                anim?.Play("m_walk");
                queuedMoveActions.Add(NewMoveAction(currentDirection!));
                break;
        }
    }

    /// <summary>Half-way into each new square: a groan now and then, a look ahead, then chase or patrol.</summary>
    public override void ProcessNewSquareEvents()
    {
        if (isDead)
            return;
        if (Engine.Random.value > IDLE_GROAN_ABOVE)
            playIdleClip();
        LookForTargetsRayCast();

        if (moveMode == MOVE_MODE_CHASE)
        {
            _speed = _chaseSpeed;
            anim?.Play("m_run");
            if (currentLocationX == targetChaseX && currentLocationY == targetChaseY)
                ArriveWhereTargetWasSeen();
            else
                PlotChaseRoute();
        }

        if (moveMode == MOVE_MODE_PATROL)
        {
            _speed = _walkSpeed;
            anim?.Play("m_walk");
            var square = worldController.GetGameSquare(currentLocationX, currentLocationY);
            string? chosen = null;
            foreach (var redirect in square.zombieDirections)
                if (redirect.fromDirection == currentDirection)
                    chosen = redirect.toDirection;
            queuedMoveActions.Add(NewMoveAction(chosen ?? square.defaultZombieDirection ?? currentDirection!));
        }
    }

    /// <summary>The chase has reached the square where the target was last seen.</summary>
    private void ArriveWhereTargetWasSeen()
    {
        Log.Info("Entered location where baby should be");
        var ahead = worldController.GetSquareInDirection(currentLocationX, currentLocationY, currentDirection);
        foreach (var o in worldController.movingObjects)
        {
            if (!o.isSomethingZombiesEat || o.isDead)
                continue;
            bool onAhead = o.currentLocationX == ahead.x && o.currentLocationY == ahead.y;
            bool onHere = o.currentLocationX == currentLocationX && o.currentLocationY == currentLocationY;
            if (onAhead || onHere)
            {
                Log.Info("It's ok zombie, he's just in front of you, gettem!");
                queuedMoveActions.Add(NewMoveAction(currentDirection!));
                return;
            }
        }
        Log.Info("Lost Target, confused");
        StartLookingAround();
        ChooseFirstTurnTowardsLostTarget();
    }

    /// <summary>
    /// Shows the confused icon and begins a look-around from its first quarter turn (a zombie its scene starts
    /// looking around begins one turn earlier, at count 0).
    /// </summary>
    private void StartLookingAround()
    {
        makeConfused();
        confusedTurnCount = 1;
        moveMode = MOVE_MODE_LOOKING_AROUND;
    }

    /// <summary>The sense of the first quarter turn: towards the side where the lost target now is. Later rules win.</summary>
    private void ChooseFirstTurnTowardsLostTarget()
    {
        // A zombie put into the chase by its scene has never seen a target; it keeps the sense it has.
        if (lastTarget is null)
            return;
        int tx = lastTarget.currentLocationX, ty = lastTarget.currentLocationY;
        int zx = currentLocationX, zy = currentLocationY;
        var d = currentDirection;
        if (ty >= zy && tx <= zx)
            confusedTurningClockWise = !(d is MOVE_UP or MOVE_RIGHT);
        if (ty >= zy && tx >= zx)
            confusedTurningClockWise = d is MOVE_UP or MOVE_LEFT;
        if (ty <= zy && tx <= zx)
            confusedTurningClockWise = !(d is MOVE_UP or MOVE_LEFT);
        if (ty <= zy && tx >= zx)
            confusedTurningClockWise = d is MOVE_UP or MOVE_RIGHT;
    }

    /// <summary>The next move was refused by a wall: turn back, or the first open way of UP, DOWN, LEFT, RIGHT.</summary>
    public override void ProcessWalkingIntoWall()
    {
        Log.Info("Zombie.ProcessWalkingIntoWall()");
        // The tried set: the last heading and, once it proves blocked too, its reverse.
        var lastHeading = currentDirection;
        currentDirection = Reverse(currentDirection);
        if (worldController.GetSquareInDirection(currentLocationX, currentLocationY, currentDirection).isBlocked)
        {
            var reversed = currentDirection;
            string? open = null;
            foreach (var d in WallEscapeOrder)
            {
                if (d == lastHeading || d == reversed)
                    continue;
                if (!worldController.GetSquareInDirection(currentLocationX, currentLocationY, d).isBlocked)
                {
                    open = d;
                    break;
                }
            }
            if (open is null)
            {
                Log.Info("Zombie is blocked on all sides, so just keep looking");
                removeAllEmotions();
                StartLookingAround();
                return;
            }
            currentDirection = open;
        }
        Log.Info(BumpLine(currentDirection));
        queuedMoveActions.Add(NewMoveAction(currentDirection!));
    }

    private static readonly string[] WallEscapeOrder = [MOVE_UP, MOVE_DOWN, MOVE_LEFT, MOVE_RIGHT];

    private static string BumpLine(string? direction) => direction switch
    {
        MOVE_UP => "Zombie bumped into wall so going UP instead",
        MOVE_DOWN => "Zombie bumped into wall so going DOWN instead",
        MOVE_LEFT => "Zombie bumped into wall so going LEFT instead",
        MOVE_RIGHT => "Zombie bumped into wall so going RIGHT instead",
        _ => "Zombie bumped into wall so going " + direction + " instead",
    };

    private static string? Reverse(string? direction) => direction switch
    {
        MOVE_UP => MOVE_DOWN,
        MOVE_DOWN => MOVE_UP,
        MOVE_LEFT => MOVE_RIGHT,
        MOVE_RIGHT => MOVE_LEFT,
        _ => direction,
    };

    protected internal string GetNextClockWiseDirection() => currentDirection switch
    {
        MOVE_UP => MOVE_RIGHT,
        MOVE_RIGHT => MOVE_DOWN,
        MOVE_DOWN => MOVE_LEFT,
        MOVE_LEFT => MOVE_UP,
        _ => MOVE_UP,
    };

    protected internal string GetNextCounterClockWiseDirection() => currentDirection switch
    {
        MOVE_UP => MOVE_LEFT,
        MOVE_RIGHT => MOVE_UP,
        MOVE_DOWN => MOVE_RIGHT,
        MOVE_LEFT => MOVE_DOWN,
        _ => MOVE_UP,
    };
}
