/*
 * Checks how a zombie moves by itself: patrolling, turning at route markers and walls, losing a
 * target, and looking around until it sees one or walks off. The tests build a ZombieLevel from a
 * text map in which the bottom row is y = 1 and the first column x = 1, set the zombie's fields
 * where a case needs a special start, then step frames and read back its queue, mode, heading and
 * log. Building a level already runs one frame, which matters wherever frames are counted. With
 * still: true the level is paused, which holds back walking but not the look-around.
 */
using MilkRun.Engine;
using MilkRun.Game.Characters;
using MilkRun.Game.World;

namespace MilkRun.Game.Tests.Characters;

public class ZombieMovementTests
{
    private const string UP = MovingObject.MOVE_UP, DOWN = MovingObject.MOVE_DOWN, LEFT = MovingObject.MOVE_LEFT, RIGHT = MovingObject.MOVE_RIGHT;
    private const string PATROL = ZombieController.MOVE_MODE_PATROL, CHASE = ZombieController.MOVE_MODE_CHASE, LOOK = ZombieController.MOVE_MODE_LOOKING_AROUND;

    /// <summary>
    /// The zombie starts on (5, 4), with floor from x = 2 to 8 and y = 2 to 7. Heading RIGHT it has
    /// three free squares before the wall, and the sweep count at the end of the class relies on
    /// them.
    /// </summary>
    private static readonly string[] OpenRoom =
    [
        "#########",
        "#.......#",
        "#.......#",
        "#.......#",
        "#...Z...#",
        "#.......#",
        "#.......#",
        "#########",
    ];

    /// <summary>
    /// A null leaves that pair or the default unset. Callers must step once after adding a marker
    /// and before the zombie reaches (x, y), or the marker is not yet known to the level.
    /// </summary>
    private static void Marker(ZombieLevel z, int x, int y, string? from1 = null, string? to1 = null, string? from2 = null, string? to2 = null, string? defaultDirection = null)
    {
        var m = z.level.Add<ZombieRouteMarker>("Marker", x, y);
        (m._fromDirection1, m._toDirection1, m._fromDirection2, m._toDirection2, m._defaultDirection) = (from1, to1, from2, to2, defaultDirection);
    }

    /// <summary>
    /// Each array holds from1, to1, from2, to2 and the default, in that order. The zombie arrives
    /// heading RIGHT, so [RIGHT, UP, RIGHT, DOWN, null] matches twice and ends on DOWN, while [UP,
    /// LEFT, null, null, UP] matches nothing and falls to its default, UP.
    /// </summary>
    public static TheoryData<string, string?[], string> Patrols => new()
    {
        { "two pairs for the heading: the later wins", [RIGHT, UP, RIGHT, DOWN, null], DOWN },
        { "a pair for another heading, no default: straight on", [UP, LEFT, null, null, null], RIGHT },
        { "a pair for another heading and a default", [UP, LEFT, null, null, UP], UP },
        { "a matching pair beats the default", [RIGHT, DOWN, null, null, UP], DOWN },
    };

    [Theory]
    [MemberData(nameof(Patrols))]
    public void A_patrolling_zombie_turns_by_the_markers_of_the_square_it_enters(string what, string?[] marker, string expected)
    {
        var z = new ZombieLevel(["#######", "#.....#", "#.....#", "#Z....#", "#.....#", "#.....#", "#######"], RIGHT, frameSeconds: 0.1f);
        Marker(z, 3, 4, marker[0], marker[1], marker[2], marker[3], marker[4]);
        z.Step();  // the marker registers
        // The zombie starts on (2, 4), one square left of the marker, so 20 frames of 0.1 s are
        // ample for the walk.
        Assert.True(z.level.host.StepUntil(() => z.zombie.currentLocationX == 3, 20));

        // A square counts as entered while the move onto it is still under way. Entry 0 is
        // therefore that RIGHT move, and entry 1 the one chosen on entering. The heading follows
        // only when entry 1 begins, hence the second wait below.
        Assert.Equal(2, z.zombie.queuedMoveActions.Count);
        Assert.Equal(expected, z.zombie.queuedMoveActions[1].moveDirection);
        Assert.Equal(PATROL, z.zombie.moveMode);
        Assert.Equal((1f, "m_walk"), (z.zombie._speed, z.anim.state));
        Assert.True(z.level.host.StepUntil(() => z.zombie.currentDirection == expected, 20), what);
    }

    [Fact]
    public void Patrolling_on_open_floor_keeps_one_move_queued_ahead_and_walks_on_without_stopping()
    {
        var z = new ZombieLevel(OpenRoom, RIGHT, frameSeconds: 0.1f);
        int stops = 0;
        // 45 frames of 0.1 s are 4.5 seconds at one square a second. With only three free squares
        // to the right, the run covers the turn at the wall as well as plain floor.
        for (int i = 0; i < 45; i++)
        {
            z.Step();
            if (z.zombie.queuedMoveActions.Count == 0)
                stops++;
        }
        Assert.Equal(0, stops);
        // Right to the wall, back left, and so on.
        Assert.Equal(PATROL, z.zombie.moveMode);
    }

    /// <summary>
    /// In each map the zombie faces RIGHT against a wall. Its way back, LEFT, is tried before the
    /// fixed order; the second map leaves both UP and DOWN open, so it is the one that shows UP
    /// going first.
    /// </summary>
    public static TheoryData<string, string[], string> Walls => new()
    {
        { "behind it is open: back the way it came", ["#####", "#...#", "#.Z##", "#...#", "#####"], LEFT },
        { "behind it blocked: UP first", ["#####", "#...#", "##Z##", "#...#", "#####"], UP },
        { "UP blocked too: DOWN", ["#####", "#.#.#", "##Z##", "#...#", "#####"], DOWN },
        { "walled in", ["#####", "#.#.#", "##Z##", "#.#.#", "#####"], LOOK },
    };

    [Theory]
    [MemberData(nameof(Walls))]
    public void Walking_into_a_wall_turns_back_or_takes_the_first_open_way_of_UP_DOWN_LEFT_RIGHT(string what, string[] map, string expected)
    {
        // The frame run while the level is built already refuses the first move, so the outcome is
        // read without a Step. Only the heading needs one more frame, as it changes when the new
        // move is taken up.
        var z = new ZombieLevel(map, RIGHT, frameSeconds: 0.1f);
        var log = z.Log;
        if (expected == LOOK)
        {
            Assert.True(z.zombie.moveMode == LOOK, what);
            Assert.Equal(1, z.zombie.confusedTurnCount);
            Assert.True(z.zombie._confusedEmotion!.activeSelf);
            Assert.Empty(z.zombie.queuedMoveActions);
            Assert.Contains("Zombie is blocked on all sides, so just keep looking", log);
            return;
        }
        Assert.True(z.zombie.queuedMoveActions.Count == 1, what);
        Assert.Equal(expected, z.zombie.queuedMoveActions[0].moveDirection);
        Assert.Equal(["Zombie Walking into wall, removing Move Action", "Zombie.ProcessWalkingIntoWall()",
            "Zombie bumped into wall so going " + expected + " instead"], log.TakeLast(3));
        z.Step();
        Assert.Equal(expected, z.zombie.currentDirection);
        Assert.Equal(PATROL, z.zombie.moveMode);
    }

    [Theory]
    [InlineData("#.Z##", LEFT)]  // UP is open but was the last heading; DOWN, its reverse, is blocked
    [InlineData("##Z##", LOOK)]  // and with LEFT blocked too, RIGHT (the refused way) is passed over
    public void The_escape_order_skips_the_last_heading_and_its_reverse_and_passes_over_the_refused_way(string row, string expected)
    {
        // Pausing lets the queue be swapped before a move is taken, so that the last heading (UP)
        // and the refused move (RIGHT) differ. With the row "#.Z##", RIGHT is wall, the way back,
        // DOWN, is wall too, UP is skipped as the last heading, and LEFT is open.
        var z = new ZombieLevel(["#####", "#...#", row, "#####", "#####"], UP, frameSeconds: 0.1f, still: true);
        z.zombie.queuedMoveActions.Clear();
        z.zombie.queuedMoveActions.Add(new MoveAction(RIGHT));
        z.world.isGamePaused = false;
        z.Step();
        if (expected == LOOK)
            Assert.Equal((LOOK, 0), (z.zombie.moveMode, z.zombie.queuedMoveActions.Count));
        else
            Assert.Equal(expected, Assert.Single(z.zombie.queuedMoveActions).moveDirection);
    }

    [Fact]
    public void A_zombie_turned_by_a_marker_into_a_wall_turns_back_against_its_previous_heading()
    {
        // Walking RIGHT, a marker on (3, 3) sends it UP into a wall; it turns back against RIGHT: LEFT.
        var z = new ZombieLevel(["######", "#.#..#", "#Z...#", "#....#", "######"], RIGHT, frameSeconds: 0.1f);
        // The square above the marker, (3, 4), is wall. The way back is measured from RIGHT, the
        // heading before the marker, and not from the refused UP: its reverse, DOWN, is open floor
        // here, so a wrong choice would show.
        Marker(z, 3, 3, RIGHT, UP);
        z.Step();
        Assert.True(z.level.host.StepUntil(() => z.Log.Contains("Zombie.ProcessWalkingIntoWall()"), 40));
        Assert.Equal("Zombie bumped into wall so going LEFT instead", z.Log.Last());
        Assert.Equal(LEFT, z.zombie.queuedMoveActions[0].moveDirection);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Arriving_where_the_target_was_seen_steps_on_if_it_is_just_ahead_else_loses_it(bool targetAhead)
    {
        var z = new ZombieLevel(["##########", "#........#", "#Z....B..#", "#........#", "##########"], RIGHT, frameSeconds: 0.05f, sight: 9);
        var bait = z.Mover("B1");
        Assert.True(z.level.host.StepUntil(() => z.zombie.moveMode == CHASE, 40));
        Assert.Equal((7, 3), (z.zombie.targetChaseX, z.zombie.targetChaseY));
        // The target slips out of sight: ahead of the zombie, or round the corner above.
        bait.gameObject.SetActive(false);
        if (targetAhead)
            (bait.currentLocationX, bait.currentLocationY) = (8, 3);
        else
            (bait.currentLocationX, bait.currentLocationY) = (7, 4);
        var log = z.LogFromHere();
        // The zombie walks to the square it remembers, (7, 3), even though the bait is gone. On
        // arrival the bait's location fields decide, and they stay readable while its object is
        // inactive: (8, 3) is the next square to the RIGHT, so the chase goes on with one more
        // step queued, while (7, 4) is not ahead and the target is lost.
        Assert.True(z.level.host.StepUntil(() => z.zombie.currentLocationX == 7, 200));

        Assert.Contains("Entered location where baby should be", log());
        if (targetAhead)
        {
            Assert.Contains("It's ok zombie, he's just in front of you, gettem!", log());
            Assert.Equal(CHASE, z.zombie.moveMode);
            Assert.Equal([RIGHT, RIGHT], ZombieLevel.Directions(z.zombie.queuedMoveActions));
        }
        else
        {
            Assert.Equal(["Entered location where baby should be", "Lost Target, confused", "Removing all emotions",
                "showing Confused Emotion and hiding others"], log().SkipWhile(l => !l.StartsWith("Entered")).Take(4));
            Assert.Equal(LOOK, z.zombie.moveMode);
            Assert.Equal(1, z.zombie.confusedTurnCount);
            // Heading RIGHT with the target above and not to the right (rule 1 then rule 2): clockwise is false
            // under rule 1 (RIGHT), and rule 2 (Tx ≥ Zx holds, 7 = 7) makes it false too.
            Assert.False(z.zombie.confusedTurningClockWise);
            Assert.True(z.zombie._confusedEmotion!.activeSelf);
            Assert.Single(z.zombie.queuedMoveActions);
        }
    }

    /// <summary>
    /// dx and dy place the target relative to the zombie, and the last value is the expected
    /// clockwise flag. Each rule covers a quadrant including its edges and overwrites what an
    /// earlier rule set, so their order matters on a shared row, column or square. For (-2, 0)
    /// heading RIGHT, rule 1 gives false, then rule 3 gives true, and true stands. Offsets of 2
    /// keep the target off the square just ahead, where the chase would go on instead.
    /// </summary>
    public static TheoryData<int, int, string, bool> Quadrants => new()
    {
        // Target up-left (rule 1 only).
        { -2, 2, UP, false }, { -2, 2, RIGHT, false }, { -2, 2, DOWN, true }, { -2, 2, LEFT, true },
        // Up-right (rule 2 only).
        { 2, 2, UP, true }, { 2, 2, LEFT, true }, { 2, 2, DOWN, false }, { 2, 2, RIGHT, false },
        // Down-left (rule 3 only).
        { -2, -2, UP, false }, { -2, -2, LEFT, false }, { -2, -2, DOWN, true }, { -2, -2, RIGHT, true },
        // Down-right (rule 4 only).
        { 2, -2, UP, true }, { 2, -2, RIGHT, true }, { 2, -2, DOWN, false }, { 2, -2, LEFT, false },
        // Same row to the left: rules 1 and 3 apply, 3 decides; same column below: 3 and 4, 4 decides.
        { -2, 0, RIGHT, true }, { 0, -2, LEFT, false },
        // On the zombie's own square all four apply and rule 4 decides.
        { 0, 0, RIGHT, true }, { 0, 0, DOWN, false },
    };

    [Theory]
    [MemberData(nameof(Quadrants))]
    public void The_first_turn_after_losing_the_target_swings_towards_its_side(int dx, int dy, string heading, bool clockwise)
    {
        var z = new ZombieLevel(OpenRoom, heading, still: true);
        var bait = z.level.Add<RecordingMover>("Gone", 1, 1);
        // The step comes before the fields are set by hand, so nothing done in that frame can
        // replace them.
        z.Step();
        var zombie = z.zombie;
        (bait.currentLocationX, bait.currentLocationY) = (zombie.currentLocationX + dx, zombie.currentLocationY + dy);
        zombie.lastTarget = bait;
        // Chasing its own square makes the zombie count as having arrived, so the call below
        // reaches the lost-target decision without a walk.
        zombie.moveMode = CHASE;
        (zombie.targetChaseX, zombie.targetChaseY) = (zombie.currentLocationX, zombie.currentLocationY);
        // Starting from the opposite value makes the test fail if the call leaves the flag alone.
        zombie.confusedTurningClockWise = !clockwise;

        zombie.ProcessNewSquareEvents();

        Assert.Equal(LOOK, zombie.moveMode);
        Assert.Equal(clockwise, zombie.confusedTurningClockWise);
    }

    /// <summary>
    /// The count runs from 1 to 5 at 90 one-degree frames a turn, 5 × 90 = 450. The sense flips
    /// after the turns counted 1 and 3, so from UP the turns go clockwise once, counter-clockwise
    /// twice and clockwise twice, which ends on RIGHT.
    /// </summary>
    [Fact]
    public void A_look_around_with_nothing_seen_makes_five_quarter_turns_in_450_frames_then_walks_off()
    {
        var z = new ZombieLevel(OpenRoom, UP, still: true);
        var zombie = z.zombie;
        // The first move is still waiting because of the pause. Unless it is removed, the walk-off
        // would not be the single entry expected at the end.
        zombie.queuedMoveActions.Clear();
        zombie.moveMode = LOOK;
        zombie.confusedTurnCount = 1;
        zombie.confusedTurningClockWise = true;
        var log = z.LogFromHere();
        var facings = new List<string?>();

        for (int frame = 1; frame <= 450; frame++)
        {
            z.Step();
            // The heading changes by whole quarters, so it is sampled as each turn completes; in
            // between, the rotation counter has to grow by one a frame.
            if (frame % 90 == 0)
                facings.Add(zombie.currentDirection);
            else
                Assert.Equal(frame % 90, zombie.confusedCurrentLookRotation);
            if (frame < 450)
                Assert.Equal(LOOK, zombie.moveMode);
        }

        // Right, back up, left, back up, right again; then off to the right.
        Assert.Equal([RIGHT, UP, LEFT, UP, RIGHT], facings);
        Assert.Equal(PATROL, zombie.moveMode);
        Assert.Equal(0, zombie.confusedTurnCount);
        Assert.Equal(RIGHT, Assert.Single(zombie.queuedMoveActions).moveDirection);
        Assert.Equal(5, log().Count(l => l == "Zombie is facing a new direction and hasnt found a baby"));
        Assert.Contains("Zombie has finished looking around, time to start walking again", log());
        Assert.Equal("m_walk", z.anim.state);
        Assert.False(zombie._confusedEmotion!.activeSelf);
        // The body faces where it walks off, within the rounding of 450 one-degree turns.
        Assert.True(System.Numerics.Vector3.Dot(zombie.transform.forward, new System.Numerics.Vector3(1, 0, 0)) > 0.9999f);

        // The level was paused all along: the look-around runs regardless, the walk waits.
        var p = zombie.transform.position;
        z.Step(10);
        Assert.Equal(p, zombie.transform.position);
        z.world.isGamePaused = false;
        z.Step(10);
        Assert.True(zombie.transform.position.X > p.X);
    }

    [Fact]
    public void A_zombie_its_scene_starts_looking_around_begins_at_count_0_and_makes_six_quarter_turns()
    {
        // Paused, so its first move waits; the look-around does not.
        var z = new ZombieLevel(OpenRoom, UP, mode: LOOK, still: true);
        var zombie = z.zombie;
        Assert.Equal((0, 1), (zombie.confusedTurnCount, zombie.confusedCurrentLookRotation));
        var facings = new List<string?>();
        // The frame spent building the level was the first of the 540, so counting resumes at 2.
        // Starting from count 0 adds one turn, 6 × 90 = 540, and the sense still flips after
        // counts 1 and 3: two turns left, two right, two left.
        for (int frame = 2; frame <= 540; frame++)
        {
            z.Step();
            if (frame % 90 == 0)
                facings.Add(zombie.currentDirection);
            if (frame < 540)
                Assert.Equal(LOOK, zombie.moveMode);
        }

        // Counter-clockwise first (the sense starts false): left, down; then back, and round again.
        Assert.Equal([LEFT, DOWN, LEFT, UP, LEFT, DOWN], facings);
        Assert.Equal(PATROL, zombie.moveMode);
        // UP is the first move, never taken because of the pause; the walk-off is added behind it
        // and does not replace it.
        Assert.Equal([UP, DOWN], ZombieLevel.Directions(zombie.queuedMoveActions));
    }

    [Fact]
    public void A_look_around_ends_at_the_quarter_turn_that_sees_the_target_and_plans_the_chase_at_once()
    {
        // Facing UP with the baby to the left: the clockwise first turn (right) sees nothing, the turn back
        // neither, the third (to the left) sees it.
        var z = new ZombieLevel(["#########", "#.......#", "#.......#", "#B..Z...#", "#.......#", "#########"], UP, still: true);
        var zombie = z.zombie;
        zombie.queuedMoveActions.Clear();
        zombie.moveMode = LOOK;
        zombie.confusedTurnCount = 1;
        zombie.confusedTurningClockWise = true;
        // 180 + 89 + 1 frames make exactly three quarter turns. Checking one frame short of the
        // third shows that the zombie looks for targets when a turn completes and not while it is
        // turning.
        z.Step(180);
        Assert.Equal(LOOK, zombie.moveMode);
        Assert.Equal(UP, zombie.currentDirection);
        z.Step(89);
        Assert.Equal(LOOK, zombie.moveMode);
        z.Step();
        Assert.Equal(CHASE, zombie.moveMode);
        Assert.Equal(LEFT, zombie.currentDirection);
        // The sighting ends the look-around before a fourth turn is counted. From (5, 3) to the
        // baby on (2, 3) are three steps LEFT.
        Assert.Equal(3, zombie.confusedTurnCount);
        Assert.Equal((2, 3), (zombie.targetChaseX, zombie.targetChaseY));
        Assert.Equal([LEFT, LEFT, LEFT], ZombieLevel.Directions(zombie.queuedMoveActions));
        // No more turning.
        var rotation = zombie.transform.rotation;
        z.Step();
        Assert.Equal(rotation, zombie.transform.rotation);
    }

    [Fact]
    public void One_sweep_per_square_entered_and_none_in_between_or_standing_still()
    {
        var z = new ZombieLevel(OpenRoom, RIGHT, frameSeconds: 0.1f);
        int SweepingFrames(int frames)
        {
            int sweeps = 0;
            for (int i = 0; i < frames; i++)
            {
                // Debug lines are cleared before each step, so those found afterwards belong to
                // that frame alone. A sweep casts 61 rays, and in this empty room each of them
                // leaves a line.
                z.level.host.Log.ClearDebugLines();
                z.Step();
                if (z.DebugLines.Count > 0)
                {
                    Assert.Equal(61, z.DebugLines.Count);
                    sweeps++;
                }
            }
            return sweeps;
        }
        // Three seconds at a square a second from x 5.1: new squares at x 5.5, 6.51 and 7.5.
        Assert.Equal(3, SweepingFrames(30));
        // Idle with an empty queue, the zombie stays on its square and so has no new one to sweep
        // from.
        z.zombie.moveMode = ZombieController.MOVE_MODE_IDLE;
        z.zombie.queuedMoveActions.Clear();
        Assert.Equal(0, SweepingFrames(30));
    }
}
