/*
 * Drives one RecordingMover over a GridScene, frame by frame, and checks how queued MoveActions
 * become movement, square changes, facing and hook calls. Each test builds its level through the
 * Mover helper and steps once so the mover starts and registers; tests that move it then queue
 * directions and step again. The frame length and speed fix how far a frame carries the mover, so
 * positions and hook frames can be worked out beforehand. Hook order is read back from the mover's
 * calls list, which several tests clear after the start step so that it covers just the move under
 * test.
 */
using System.Numerics;
using MilkRun.Engine;
using MilkRun.Game.Characters;
using MilkRun.Game.Tests.World;

namespace MilkRun.Game.Tests.Characters;

public class MoveEngineTests
{
    /// <summary>
    /// With the defaults a frame covers 1 × 0.25 = 0.25 of a square, so a move takes four frames.
    /// Quarters are exact in binary floating point, which lets tests compare end positions for
    /// equality. The level is returned unstepped: callers must step once before the mover has a
    /// registered square.
    /// </summary>
    private static (GridScene level, RecordingMover mover) Mover(float x, float y, float speed = 1f, float frameSeconds = 0.25f)
    {
        var level = new GridScene(frameSeconds: frameSeconds);
        var mover = level.Add<RecordingMover>("Mover", x, y);
        mover._speed = speed;
        mover._name = "Mover";
        return (level, mover);
    }

    /// <summary>
    /// The midpoints tell the rounding rule apart: 2.5 goes to 2 but 3.5 to 4, and 4.5 to 4 but 5.5
    /// to 6. Rounding halves up would give 3 and 5 for the first of each pair.
    /// </summary>
    [Theory]
    [InlineData(3f, 5f, 3, 5)]
    [InlineData(2.5f, 3.5f, 2, 4)]
    [InlineData(2.49f, 3.51f, 2, 4)]
    [InlineData(4.5f, 5.5f, 4, 6)]
    public void Registers_on_the_rounded_square_halves_to_even(float x, float y, int squareX, int squareY)
    {
        var (level, mover) = Mover(x, y);
        level.Step();
        Assert.Equal((squareX, squareY), (mover.currentLocationX, mover.currentLocationY));
        // Registering must also put the mover in the world's list exactly once; a second entry
        // would fail here.
        Assert.Same(mover, Assert.Single(level.world.movingObjects));
    }

    [Theory]
    [InlineData(3f, 2)]  // x 3.5 rounds to 4 in the second frame
    [InlineData(2f, 3)]  // x 2.5 rounds to 2, so the square changes only at 2.75
    public void A_right_move_changes_square_half_way_and_lands_exactly(float startX, long newSquareFrame)
    {
        var (level, mover) = Mover(startX, 5);
        level.Step(); // start steps; nothing queued yet
        mover.calls.Clear();
        // The number of the frame the next step will run, so hook frames below are offsets from
        // it: the move's n-th frame is first + n - 1.
        long first = level.host.Engine.Time.frameCount + 1;
        mover.Queue(MovingObject.MOVE_RIGHT);

        level.Step();
        Assert.Equal(startX + 0.25f, mover.transform.position.X, 5);
        Assert.Equal(MovingObject.MOVE_RIGHT, mover.currentDirection);
        level.Step(3);

        // ProcessAIControls is left out because it is not part of the move's own sequence. The
        // tuples are kept, not just the names, since the frames are compared next.
        var hooks = mover.calls.Where(c => c.hook != nameof(MovingObject.ProcessAIControls)).ToList();
        Assert.Equal([nameof(MovingObject.StartWalkAnimation), nameof(MovingObject.ProcessNewSquareEvents), nameof(MovingObject.StopWalkAnimation)],
            hooks.Select(c => c.hook));
        Assert.Equal(first, hooks[0].frame);
        Assert.Equal(first + newSquareFrame - 1, hooks[1].frame);
        Assert.Equal(first + 3, hooks[2].frame);
        Assert.Equal(new Vector3(startX + 1, 5, 0), mover.transform.position);
        Assert.Equal((int)startX + 1, mover.currentLocationX);
        Assert.Empty(mover.queuedMoveActions);
    }

    /// <summary>
    /// In each row the long frame alone would carry x past 4.5, which rounds to square 5. At speed
    /// 3, twelve short frames cover 0.6 and the long one a whole square, giving 4.6; at 2.2 the sum
    /// is about 4.54; at 20 it is 0.4 + 1.2, again 4.6.
    /// </summary>
    public static TheoryData<float, float, int, float> LongLastFrames => new()
    {
        // speed, the short frames' duration, how many of them, then one long frame that used to round past the target
        { 3f, 1f / 60f, 12, 1f / 3f },   // the baby after a stall clamped to a third of a second
        { 2.2f, 1f / 60f, 22, 1f / 3f }, // a chasing zombie
        { 20f, 0.02f, 1, 0.06f },       // a fast zombie and a 60 ms frame
    };

    [Theory]
    [MemberData(nameof(LongLastFrames))]
    public void A_frame_longer_than_the_rest_of_a_move_ends_it_on_its_target_not_the_square_beyond(float speed, float shortFrame, int shortFrames, float longFrame)
    {
        var (level, mover) = Mover(3, 5, speed, shortFrame);
        level.Step();
        // The square beyond the target is a wall: a move that ends there would leave the mover inside it.
        level.world.GetGameSquare(5, 5).isBlocked = true;
        mover.calls.Clear();
        mover.Queue(MovingObject.MOVE_RIGHT);
        level.Step(shortFrames);
        // Set after the short frames, so only the step that ends the move is long.
        level.host.FrameSeconds = longFrame;
        level.Step();

        Assert.Equal(new Vector3(4, 5, 0), mover.transform.position);
        Assert.Equal((4, 5), (mover.currentLocationX, mover.currentLocationY));
        Assert.Empty(mover.queuedMoveActions);
        var hooks = mover.calls.Where(c => c.hook != nameof(MovingObject.ProcessAIControls)).ToList();
        Assert.Equal([nameof(MovingObject.StartWalkAnimation), nameof(MovingObject.ProcessNewSquareEvents), nameof(MovingObject.StopWalkAnimation)],
            hooks.Select(c => c.hook));
        // The square events saw only the square the move crossed into.
        Assert.All(mover.calls, c => Assert.True(c.x <= 4f, $"{c.hook} saw x = {c.x}"));
    }

    [Fact]
    public void A_refused_move_logs_then_calls_the_hook_before_storing_its_direction()
    {
        var (level, mover) = Mover(3, 5);
        level.Step();
        level.world.GetGameSquare(3, 6).isBlocked = true;
        // Three different directions are in play: LEFT before the move, DOWN written by the hook
        // and UP queued. Whichever one is read back shows which write came last.
        mover.currentDirection = MovingObject.MOVE_LEFT;
        string? seenInHook = null;
        int logLinesAtHook = -1;
        mover.onWall = m =>
        {
            seenInHook = m.currentDirection;
            // The line count inside the hook makes the entry just before it the newest line at
            // that moment, which proves the message was logged first.
            logLinesAtHook = level.Log.Count;
            m.currentDirection = MovingObject.MOVE_DOWN;
        };
        mover.Queue(MovingObject.MOVE_UP);
        level.Step();

        Assert.Equal(MovingObject.MOVE_LEFT, seenInHook);
        Assert.Equal("Mover Walking into wall, removing Move Action", level.Log[logLinesAtHook - 1]);
        Assert.Equal(MovingObject.MOVE_UP, mover.currentDirection);
        Assert.Empty(mover.queuedMoveActions);
        Assert.Equal(new Vector3(3, 5, 0), mover.transform.position);
        Assert.Equal([nameof(MovingObject.ProcessWalkingIntoWall)], mover.Hooks);
        // Turned to face the wall it could not enter.
        AssertFacing(mover.transform, new Vector3(0, 1, 0));
        // Eight more frames add no second wall call, so the refused move was dropped and is not
        // retried.
        level.Step(8);
        Assert.Equal([nameof(MovingObject.ProcessWalkingIntoWall)], mover.Hooks);
    }

    [Fact]
    public void Chained_moves_start_in_the_next_frame_without_a_stop_between()
    {
        var (level, mover) = Mover(3, 5);
        level.Step();
        mover.calls.Clear();
        mover.Queue(MovingObject.MOVE_RIGHT, MovingObject.MOVE_UP);
        level.Step(4);
        Assert.Equal(new Vector3(4, 5, 0), mover.transform.position);
        Assert.Single(mover.queuedMoveActions);
        level.Step();
        Assert.Equal(new Vector3(4, 5.25f, 0), mover.transform.position);
        level.Step(3);
        Assert.Equal(new Vector3(4, 6, 0), mover.transform.position);
        // StopWalkAnimation appears once, after the last move. When the first one ends, UP is
        // still queued, so the walk starts again without a stop.
        Assert.Equal(
            [nameof(MovingObject.StartWalkAnimation), nameof(MovingObject.ProcessNewSquareEvents),
             nameof(MovingObject.StartWalkAnimation), nameof(MovingObject.ProcessNewSquareEvents), nameof(MovingObject.StopWalkAnimation)],
            mover.Hooks);
    }

    [Theory]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, true)]
    public void Dead_paused_or_over_freezes_position_queue_and_ai(bool dead, bool paused, bool over)
    {
        var (level, mover) = Mover(3, 5);
        level.Step();
        mover.Queue(MovingObject.MOVE_RIGHT);
        level.Step();
        mover.isDead = dead;
        level.world.isGamePaused = paused;
        level.world.isGameOver = over;
        mover.calls.Clear();
        level.Step(10);
        // Not even ProcessAIControls is recorded during the ten frames. The move under way keeps
        // its 0.75 of a square.
        Assert.Empty(mover.calls);
        Assert.Equal(3.25f, mover.transform.position.X, 5);
        Assert.Equal(0.75f, Assert.Single(mover.queuedMoveActions).actionRemaining, 5);
    }

    [Fact]
    public void Speed_zero_starts_a_move_that_never_ends()
    {
        var (level, mover) = Mover(3, 5, speed: 0f);
        level.Step();
        mover.Queue(MovingObject.MOVE_RIGHT);
        level.Step(40);
        Assert.True(Assert.Single(mover.queuedMoveActions).hasActionStarted);
        Assert.Equal(new Vector3(3, 5, 0), mover.transform.position);
    }

    [Fact]
    public void An_unknown_direction_is_tested_to_the_right_and_completes_without_moving_or_turning()
    {
        var (level, mover) = Mover(3, 5);
        level.Step();
        var before = mover.transform.rotation;
        mover.Queue("NONE");
        level.Step(4);
        Assert.Empty(mover.queuedMoveActions);
        Assert.Equal(new Vector3(3, 5, 0), mover.transform.position);
        Assert.Equal(before, mover.transform.rotation);
        Assert.Equal("NONE", mover.currentDirection);

        // The mover stands at (3, 5), so blocking (4, 5) shows that an unrecognised direction is
        // checked against the square on its right, although it moves nowhere.
        level.world.GetGameSquare(4, 5).isBlocked = true;
        mover.Queue("sideways");
        level.Step();
        Assert.Contains("Mover Walking into wall, removing Move Action", level.Log);
    }

    [Fact]
    public void The_engine_finishes_the_move_it_took_when_a_hook_replaced_the_queue()
    {
        // A whole square in one frame: the square changes and the move completes in the same step.
        var (level, mover) = Mover(3, 5, speed: 4f);
        level.Step();
        // The hook runs in the middle of the engine's step and empties the list the current move
        // came from. The engine must still finish that move, yet leave the new UP entry alone:
        // removing whatever stands first would lose it.
        mover.onNewSquare = m =>
        {
            m.queuedMoveActions.Clear();
            m.Queue(MovingObject.MOVE_UP);
        };
        mover.Queue(MovingObject.MOVE_RIGHT, MovingObject.MOVE_RIGHT);
        level.Step();
        Assert.Equal(new Vector3(4, 5, 0), mover.transform.position);
        var next = Assert.Single(mover.queuedMoveActions);
        Assert.Equal(MovingObject.MOVE_UP, next.moveDirection);
        Assert.False(next.hasActionStarted);
        // The hook's UP is waiting when RIGHT completes, so the walk is not stopped.
        Assert.DoesNotContain(nameof(MovingObject.StopWalkAnimation), mover.Hooks);
    }

    [Fact]
    public void A_move_whose_square_lies_outside_the_grid_is_abandoned_with_an_error()
    {
        // Column 10 is the last of the default grid, so a move right asks for column 11.
        var (level, mover) = Mover(10, 5);
        level.Step();
        mover.Queue(MovingObject.MOVE_RIGHT);
        level.Step();
        Assert.Contains(level.host.Log.Lines, l => l.Level == MilkRun.Engine.LogLevel.Error && l.Text.Contains("(11, 5) is outside the 10×10 grid"));
        Assert.Equal(new Vector3(10, 5, 0), mover.transform.position);
    }

    [Fact]
    public void Finished_moves_of_an_object_that_queues_its_own_are_not_kept_for_good()
    {
        // Moves queued from outside the engine (the player's commands do this) are never handed back out; an
        // object that walks all level long must not hold on to every move it has finished.
        var (level, mover) = Mover(5, 5, speed: 4f);
        level.Step();
        var finished = new List<WeakReference>();
        for (int i = 0; i < 200; i++)
        {
            // Right and left alternate at one square a frame, so 200 moves end back on x = 5.
            finished.Add(QueueTracked(mover, i % 2 == 0 ? MovingObject.MOVE_RIGHT : MovingObject.MOVE_LEFT));
            level.Step();
        }
        Assert.Empty(mover.queuedMoveActions);
        Assert.Equal(new Vector3(5, 5, 0), mover.transform.position);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // Up to 40 moves may stay alive, which leaves room for a bounded number still held.
        // Holding on to all of them would count 200.
        Assert.InRange(finished.Count(w => w.IsAlive), 0, 40);
    }

    /// <summary>
    /// Inlined, the local move could stay reachable from the test's own stack frame and survive the
    /// collection. A separate call leaves the test with nothing but the weak reference.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference QueueTracked(RecordingMover mover, string direction)
    {
        var move = new MoveAction(direction);
        mover.queuedMoveActions.Add(move);
        return new WeakReference(move);
    }

    public static TheoryData<string, Vector3> Facings => new()
    {
        { MovingObject.MOVE_UP, new Vector3(0, 1, 0) },
        { MovingObject.MOVE_DOWN, new Vector3(0, -1, 0) },
        { MovingObject.MOVE_LEFT, new Vector3(-1, 0, 0) },
        { MovingObject.MOVE_RIGHT, new Vector3(1, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Facings))]
    public void Facing_points_forward_along_the_move_and_up_away_from_the_floor(string direction, Vector3 forward)
    {
        var (level, mover) = Mover(5, 5);
        level.Step();
        mover.Queue(direction);
        // One frame is enough: the turn is complete in the frame the move starts, not spread over
        // the four it lasts.
        level.Step();
        AssertFacing(mover.transform, forward);
    }

    /// <summary>
    /// Forward alone would leave the roll about that axis unchecked, so up is compared too. The
    /// small tolerance absorbs floating-point error from the rotation.
    /// </summary>
    private static void AssertFacing(Transform t, Vector3 forward)
    {
        Assert.True(Vector3.Distance(forward, t.forward) < 1e-4f, $"forward {t.forward}, expected {forward}");
        Assert.True(Vector3.Distance(new Vector3(0, 0, -1), t.up) < 1e-4f, $"up {t.up}, expected (0, 0, -1)");
    }
}
