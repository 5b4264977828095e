using System.Numerics;

namespace MilkRun.Game.Characters;

/// <summary>
/// Chase planning: two greedy walks towards the square where the target was last seen, one closing the x
/// distance first and one the y distance, each at most 11 steps; the shorter that arrives becomes the queue.
/// Not a shortest-path search: a walk only ever looks one square ahead and gives up rather than search round.
/// </summary>
public partial class ZombieController
{
    /// <summary>A walk that already holds more than this many steps fails, so routes are at most 11 steps.</summary>
    public const int ROUTE_STEP_LIMIT = 10;

    /// <summary>How long a route debug marker stays, seconds of game time.</summary>
    public const float ROUTE_MARKER_SECONDS = 1.0f;

    /// <summary>Plans a route and puts it in the queue behind the move in progress, dropping every other move.</summary>
    protected internal void PlotChaseRoute()
    {
        var route = findShortestPathToTarget();
        // The dropped moves and the walk not taken are reused by later plans.
        for (int i = 1; i < queuedMoveActions.Count; i++)
            RecycleMoveAction(queuedMoveActions[i]);
        if (queuedMoveActions.Count > 1)
            queuedMoveActions.RemoveRange(1, queuedMoveActions.Count - 1);
        queuedMoveActions.AddRange(route);
        var other = ReferenceEquals(route, _xWalk) ? _yWalk : _xWalk;
        foreach (var move in other)
            RecycleMoveAction(move);
        other.Clear();
        route.Clear();
    }

    // The two walks of the last plan, kept so planning makes no garbage; room for a chase across a level made at once.
    private const int ChaseWalkRoom = 32;
    private readonly List<MoveAction> _xWalk = new(ChaseWalkRoom);
    private readonly List<MoveAction> _yWalk = new(ChaseWalkRoom);

    /// <summary>Runs both walks; the x-first one on a tie. With no route the zombie starts looking around.</summary>
    protected internal List<MoveAction> findShortestPathToTarget()
    {
        var x = _xWalk;
        var y = _yWalk;
        x.Clear();
        y.Clear();
        bool xFound = findXPriorityRoute(currentLocationX, currentLocationY, x);
        bool yFound = findYPriorityRoute(currentLocationX, currentLocationY, y);

        if (xFound && (!yFound || x.Count <= y.Count))
            return x;
        if (yFound)
            return y;

        Log.Info("Couldn't find a route, this isn't going to end well, start spinning instead");
        removeAllEmotions();
        StartLookingAround();
        // What the failed x-first walk got through before it stopped is walked all the same.
        return x;
    }

    /// <summary>One step of the x-first walk from square (x, y), then the rest; true when it reached the target square.</summary>
    protected internal bool findXPriorityRoute(int x, int y, List<MoveAction> plannedSteps)
    {
        LeaveRouteMarker(x, y, plannedSteps.Count);
        if (plannedSteps.Count > ROUTE_STEP_LIMIT)
            return false;

        bool left = targetChaseX < x;
        int nx = left ? x - 1 : x + 1;
        if (worldController.GetGameSquare(nx, y).isBlocked || x == targetChaseX)
        {
            bool down = targetChaseY < y;
            int ny = down ? y - 1 : y + 1;
            if (worldController.GetGameSquare(x, ny).isBlocked)
                return false;
            plannedSteps.Add(NewMoveAction(down ? MOVE_DOWN : MOVE_UP));
            return Arrived(x, ny) || findXPriorityRoute(x, ny, plannedSteps);
        }
        plannedSteps.Add(NewMoveAction(left ? MOVE_LEFT : MOVE_RIGHT));
        return Arrived(nx, y) || findXPriorityRoute(nx, y, plannedSteps);
    }

    /// <summary>One step of the y-first walk from square (x, y), then the rest; true when it reached the target square.</summary>
    protected internal bool findYPriorityRoute(int x, int y, List<MoveAction> plannedSteps)
    {
        LeaveRouteMarker(x, y, plannedSteps.Count);
        if (plannedSteps.Count > ROUTE_STEP_LIMIT)
            return false;

        bool down = targetChaseY < y;
        int ny = down ? y - 1 : y + 1;
        if (worldController.GetGameSquare(x, ny).isBlocked || y == targetChaseY)
        {
            bool left = targetChaseX < x;
            int nx = left ? x - 1 : x + 1;
            if (worldController.GetGameSquare(nx, y).isBlocked)
                return false;
            plannedSteps.Add(NewMoveAction(left ? MOVE_LEFT : MOVE_RIGHT));
            return Arrived(nx, y) || findYPriorityRoute(nx, y, plannedSteps);
        }
        plannedSteps.Add(NewMoveAction(down ? MOVE_DOWN : MOVE_UP));
        return Arrived(x, ny) || findYPriorityRoute(x, ny, plannedSteps);
    }

    private bool Arrived(int x, int y) => x == targetChaseX && y == targetChaseY;

    private void LeaveRouteMarker(int x, int y, int stepsPlanned)
    {
        if (!_losDebug || _losIndicatorVisible is null)
            return;
        var marker = Scene.Instantiate(_losIndicatorVisible, new Vector3(x, y, -0.1f * stepsPlanned - 0.5f), transform.rotation);
        // The template waits hidden in the scene; its copies show.
        marker.SetActive(true);
        marker.Destroy(ROUTE_MARKER_SECONDS);
    }
}
