/*
 * Checks how a zombie plans its way to the square it chases. Two greedy walks, one preferring x
 * steps and one y steps, each fill a list of moves; findShortestPathToTarget picks between them,
 * and PlotChaseRoute puts the result into the zombie's queue or starts a look-around when neither
 * arrives. Planner builds a paused level from six map rows and sets the target square, so the
 * planning methods can be called directly, with no walking in between. The last test covers the
 * debug markers that the walks leave behind.
 */
using MilkRun.Engine;
using MilkRun.Game.Characters;

namespace MilkRun.Game.Tests.Characters;

public class ZombieRouteTests
{
    private const string U = MovingObject.MOVE_UP, D = MovingObject.MOVE_DOWN, L = MovingObject.MOVE_LEFT, R = MovingObject.MOVE_RIGHT;

    /// <summary>A room 16 squares wide with the zombie on (2, 3), on the fifth of six rows; <c>T</c> marks the target square.</summary>
    private static (ZombieLevel z, ZombieController zombie) Planner(params string[] rows)
    {
        // A wall row is added above and below, so six given rows make a map of eight.
        var map = new List<string> { new('#', 16) };
        map.AddRange(rows);
        map.Add(new string('#', 16));
        // The T becomes plain floor before the level is built; only its position is kept, in the
        // target fields.
        var z = new ZombieLevel(map.Select(r => r.Replace('T', '.')).ToArray(), R, still: true);
        // Rows run from the top down while y counts up from 1. A T at index 4 of row 2 lands on x
        // = 4 + 1 = 5 and y = 8 - 1 - 2 = 5. Without a T the target fields stay as they were.
        for (int row = 0; row < rows.Length; row++)
            if (rows[row].IndexOf('T') is var col and >= 0)
                (z.zombie.targetChaseX, z.zombie.targetChaseY) = (col + 1, map.Count - 1 - row);
        return (z, z.zombie);
    }

    private static readonly string Open = "#..............#";

    /// <summary>
    /// The last two values are the steps expected from the x-first and the y-first walk, and null
    /// means that walk must fail. The limit is 11 steps: from x = 2, a target on x = 13 is 11 away
    /// and is reached, one on x = 14 is 12 away and is not.
    /// </summary>
    public static TheoryData<string, string[], string[]?, string[]?> Walks => new()
    {
        {
            "3 right and 2 up on open floor",
            [Open, Open, "#...T..........#", Open, "#Z.............#", Open], [R, R, R, U, U], [U, U, R, R, R]
        },
        {
            "3 right, the square right of the zombie blocked: round it above; the y-first walk fails at once",
            [Open, Open, Open, Open, "#Z#.T..........#", Open], [U, R, R, R, D], null
        },
        {
            "3 left, blocked on the left: the x-first fallback goes UP, away from the row",
            [Open, Open, Open, Open, "#.T.#Z.........#", Open], [U, L, L, L, D], null
        },
        {
            "left and down: LEFT and DOWN steps",
            [Open, Open, "#...Z..........#", Open, "#.T............#", Open], [L, L, D, D], [D, D, L, L]
        },
        {
            "the target's square itself: x-first steps UP and back, y-first RIGHT and back",
            [Open, Open, Open, Open, "#Z.............#", Open], [U, D], [R, L]
        },
        {
            "exactly 11 steps arrive",
            [Open, Open, Open, Open, "#Z..........T..#", Open], [R, R, R, R, R, R, R, R, R, R, R], [R, R, R, R, R, R, R, R, R, R, R]
        },
        {
            "12 steps are one too many",
            [Open, Open, Open, Open, "#Z...........T.#", Open], null, null
        },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void The_two_greedy_walks(string what, string[] rows, string[]? xFirst, string[]? yFirst)
    {
        var (_, zombie) = Planner(rows);
        // The map has one character per square, so a T cannot share the zombie's; this target is
        // set by hand.
        if (what.StartsWith("the target's square"))
            (zombie.targetChaseX, zombie.targetChaseY) = (2, 3);
        var x = new List<MoveAction>();
        var y = new List<MoveAction>();

        bool xArrived = zombie.findXPriorityRoute(zombie.currentLocationX, zombie.currentLocationY, x);
        bool yArrived = zombie.findYPriorityRoute(zombie.currentLocationX, zombie.currentLocationY, y);

        // The null test binds tighter than ==, so this compares the walk's result with whether
        // steps are expected at all.
        Assert.True(xArrived == xFirst is not null, what);
        Assert.True(yArrived == yFirst is not null, what);
        if (xFirst is not null)
            Assert.Equal(xFirst, ZombieLevel.Directions(x));
        if (yFirst is not null)
            Assert.Equal(yFirst, ZombieLevel.Directions(y));
        // A failed walk leaves its partial steps in the list, so they are checked here too: each
        // step has a whole square to go and has not started.
        Assert.All(x.Concat(y), m => Assert.Equal((1f, false), (m.actionRemaining, m.hasActionStarted)));
    }

    [Fact]
    public void Equal_routes_go_to_the_x_first_walk_and_a_lone_y_first_success_is_taken()
    {
        // Both walks need five steps here, R R R U U against U U R R R, so only the tie rule
        // decides.
        var (_, zombie) = Planner(Open, Open, "#...T..........#", Open, "#Z.............#", Open);
        Assert.Equal([R, R, R, U, U], ZombieLevel.Directions(zombie.findShortestPathToTarget()));

        // The x-first walk steps right under a wall and fails there; the y-first walk goes up the open column.
        var (_, other) = Planner(Open, Open, "#.T............#", "#.#............#", "#Z.............#", Open);
        var route = ZombieLevel.Directions(other.findShortestPathToTarget());
        Assert.Equal([U, U, R], route);
    }

    [Fact]
    public void Planning_keeps_the_move_in_progress_and_drops_the_rest()
    {
        var (_, zombie) = Planner(Open, Open, "#...T..........#", Open, "#Z.............#", Open);
        // The started move must survive, because dropping it would leave the zombie between two
        // squares. The plan begins at the current square, (2, 3), so its three RIGHTs follow the
        // kept one and make four, and the two stale DOWNs are gone.
        var inProgress = new MoveAction(R) { hasActionStarted = true, actionRemaining = 0.4f };
        zombie.queuedMoveActions.Clear();
        zombie.queuedMoveActions.AddRange([inProgress, new MoveAction(D), new MoveAction(D)]);

        zombie.PlotChaseRoute();

        Assert.Same(inProgress, zombie.queuedMoveActions[0]);
        Assert.Equal([R, R, R, R, U, U], ZombieLevel.Directions(zombie.queuedMoveActions));
    }

    /// <summary>
    /// In the first map the target is 12 squares away, so the walk stops after 11 steps RIGHT. In
    /// the second, walls on (3, 3) and (3, 4) make it swing between UP and DOWN until the same
    /// limit ends it.
    /// </summary>
    [Theory]
    [InlineData("#Z...........T.#", "#..............#", new[] { R, R, R, R, R, R, R, R, R, R, R })]
    [InlineData("#Z#.T..........#", "#.#............#", new[] { U, D, U, D, U, D, U, D, U, D, U })]
    public void With_no_route_the_zombie_looks_around_and_still_walks_the_partial_x_first_steps(string row, string above, string[] steps)
    {
        var (z, zombie) = Planner(Open, Open, Open, above, row, Open);
        zombie.moveMode = ZombieController.MOVE_MODE_CHASE;
        // Made angry first, so that the switch from the angry to the confused emotion can be seen.
        zombie.makeAngry();
        var inProgress = zombie.queuedMoveActions[0];
        var log = z.LogFromHere();

        zombie.PlotChaseRoute();

        Assert.Equal(["Couldn't find a route, this isn't going to end well, start spinning instead", "Removing all emotions",
            "Removing all emotions", "showing Confused Emotion and hiding others"], log());
        Assert.Equal(ZombieController.MOVE_MODE_LOOKING_AROUND, zombie.moveMode);
        Assert.Equal(1, zombie.confusedTurnCount);
        Assert.Equal((false, true), (zombie._angryEmotion!.activeSelf, zombie._confusedEmotion!.activeSelf));
        Assert.Same(inProgress, zombie.queuedMoveActions[0]);
        Assert.Equal(steps, ZombieLevel.Directions(zombie.queuedMoveActions.Skip(1)));
    }

    [Fact]
    public void With_route_debug_on_every_walk_step_leaves_a_marker_rising_as_the_walk_grows_gone_after_a_second()
    {
        var (z, zombie) = Planner(Open, Open, Open, Open, "#Z#.T..........#", Open);
        var template = z.scene.CreateObject("Marker template");
        // The template is inactive while its copies must be active, so the walk has to switch them
        // on itself.
        template.SetActive(false);
        zombie._losIndicatorVisible = template;
        zombie._losDebug = true;

        zombie.findShortestPathToTarget();

        // Copies carry the template's name, so the template is excluded by reference.
        var markers = z.scene.objects.Where(o => o.name == "Marker template" && o != template).ToList();
        // x-first: five calls, each appending a step (UP, RIGHT, RIGHT, RIGHT, DOWN); y-first: one call that fails.
        Assert.Equal(6, markers.Count);
        // Each call places its marker 0.1 further along -Z than the call before, and the y-first
        // walk starts afresh at -0.5. The positions are the squares the calls start from, not
        // those they step to, so the target (5, 3) has no marker. Rounding absorbs float error.
        Assert.Equal([-0.5f, -0.6f, -0.7f, -0.8f, -0.9f, -0.5f], markers.Select(m => MathF.Round(m.transform.position.Z, 3)));
        Assert.Equal([(2f, 3f), (2f, 4f), (3f, 4f), (4f, 4f), (5f, 4f), (2f, 3f)], markers.Select(m => (m.transform.position.X, m.transform.position.Y)));
        Assert.All(markers, m => Assert.True(m.activeSelf));
        Assert.All(markers, m => Assert.True(System.Numerics.Quaternion.Dot(zombie.transform.rotation, m.transform.rotation) > 0.99999f));

        // Looking at 0.95 s and again at 1.05 s brackets the one-second lifetime without depending
        // on the exact frame.
        z.level.host.StepSeconds(0.95f);
        Assert.All(markers, m => Assert.False(m.IsDestroyed));
        z.level.host.StepSeconds(0.1f);
        Assert.All(markers, m => Assert.True(m.IsDestroyed));
        Assert.False(template.IsDestroyed);
    }
}
