using System.Numerics;
using MilkRun.Game.Characters;
using MilkRun.Game.Tests.World;

namespace MilkRun.Game.Tests.Characters;

public class MoveEngineTests
{
    [Theory]
    [InlineData(3f, 5f, 3, 5)]
    [InlineData(2.5f, 3.5f, 2, 4)]
    [InlineData(2.6f, 3.4f, 3, 3)]
    public void A_character_registers_on_the_square_rounded_halves_to_even(float x, float y, int sx, int sy)
    {
        var level = new LevelFixture();
        var mover = level.Mover(x, y);
        level.Host.Step();
        Assert.Equal((sx, sy), (mover.currentLocationX, mover.currentLocationY));
        Assert.Contains(mover, level.World.movingObjects);
    }

    public static TheoryData<float, string[]> RightMoves => new()
    {
        {
            3f,
            ["start@2 x=3 dir=-", "square(4,5)@3 x=3.5 dir=RIGHT", "stop@5 x=4 dir=RIGHT"]
        },
        {
            2f,
            ["start@2 x=2 dir=-", "square(3,5)@4 x=2.75 dir=RIGHT", "stop@5 x=3 dir=RIGHT"]
        },
    };

    [Theory]
    [MemberData(nameof(RightMoves))]
    public void A_move_right_turns_starts_changes_square_half_way_and_lands_exactly(float startX, string[] expectedHooks)
    {
        var level = new LevelFixture(0.25f);
        var mover = level.Mover(startX, 5);
        level.Host.Step();
        mover.Queue("RIGHT");

        level.Host.Step();
        Assert.Equal(startX + 0.25f, mover.transform.position.X, 5);
        Assert.Equal(Vector3.UnitX, Round(mover.transform.forward));
        Assert.Equal(-Vector3.UnitZ, Round(mover.transform.up));
        level.Host.Step(3);

        Assert.Equal(expectedHooks, mover.Hooks);
        Assert.Equal(new Vector3(startX + 1, 5, 0), mover.transform.position);
        Assert.Equal((int)startX + 1, mover.currentLocationX);
        Assert.Empty(mover.queuedMoveActions);
    }

    [Fact]
    public void A_refused_move_logs_then_calls_the_hook_with_the_old_direction_then_takes_the_new_one()
    {
        var level = new LevelFixture();
        var mover = level.Mover(3, 3);
        level.Wall(3, 4);
        level.Host.Step();
        mover.currentDirection = "LEFT";
        int logBefore = level.Log.Count();
        int logAtHook = -1;
        mover.onWalkingIntoWall = () => logAtHook = level.Log.Count();
        mover.Queue("UP");

        level.Host.Step(3);

        Assert.Equal(["wall@2 x=3 dir=LEFT"], mover.Hooks);
        Assert.Equal("Mover Walking into wall, removing Move Action", level.Log.Skip(logBefore).First());
        Assert.Equal(logBefore + 1, logAtHook);
        Assert.Equal("UP", mover.currentDirection);
        Assert.Equal(new Vector3(3, 3, 0), mover.transform.position);
        Assert.Equal(Vector3.UnitY, Round(mover.transform.forward));
        Assert.Empty(mover.queuedMoveActions);
    }

    [Fact]
    public void Chained_moves_start_in_the_frame_after_the_previous_one_with_no_stop_between()
    {
        var level = new LevelFixture(0.25f);
        var mover = level.Mover(3, 3);
        level.Host.Step();
        mover.Queue("UP", "RIGHT");
        level.Host.Step(10);

        Assert.Equal(["start@2 x=3 dir=-", "square(3,4)@3 x=3 dir=UP", "start@6 x=3 dir=UP", "square(4,4)@7 x=3.5 dir=RIGHT", "stop@9 x=4 dir=RIGHT"], mover.Hooks);
        Assert.Equal(new Vector3(4, 4, 0), mover.transform.position);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Pause_and_game_over_freeze_position_queue_and_ai(bool paused, bool over)
    {
        var level = new LevelFixture();
        var mover = level.Mover(3, 3);
        level.Host.Step();
        mover.Queue("UP");
        level.Host.Step();
        level.World.isGamePaused = paused;
        level.World.isGameOver = over;
        var before = mover.transform.position;
        int aiCalls = mover.calls.Count(c => c == "ai");

        level.Host.Step(10);

        Assert.Equal(before, mover.transform.position);
        Assert.Single(mover.queuedMoveActions);
        Assert.Equal(aiCalls, mover.calls.Count(c => c == "ai"));
    }

    [Fact]
    public void A_move_with_an_unknown_direction_tests_the_right_square_keeps_facing_and_stays()
    {
        var level = new LevelFixture(0.25f);
        var mover = level.Mover(3, 3, speed: 2f);
        level.Host.Step();
        var facing = mover.transform.rotation;
        mover.Queue("NORTH");
        level.Host.Step(3);
        Assert.Equal(new Vector3(3, 3, 0), mover.transform.position);
        Assert.Equal(facing, mover.transform.rotation);
        Assert.Empty(mover.queuedMoveActions);

        level.Wall(4, 3);
        level.Host.Step();
        mover.Queue("NORTH");
        level.Host.Step();
        Assert.Contains(mover.Hooks, h => h.StartsWith("wall"));
    }

    [Fact]
    public void A_hook_that_clears_the_queue_does_not_stop_the_engine_finishing_the_move_it_holds()
    {
        // At speed 4 a move takes one 0.25 s frame: the square hook clears the queue in the very frame the move ends.
        var level = new LevelFixture(0.25f);
        var mover = level.Mover(3, 3, speed: 4f);
        level.Host.Step();
        mover.Queue("RIGHT", "RIGHT");
        mover.onNewSquare = () => mover.queuedMoveActions.Clear();
        level.Host.Step();
        Assert.Equal(new Vector3(4, 3, 0), mover.transform.position);
        Assert.Empty(mover.queuedMoveActions);
        Assert.Equal(["start@2 x=3 dir=-", "square(4,3)@2 x=4 dir=RIGHT", "stop@2 x=4 dir=RIGHT"], mover.Hooks);
    }

    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));
}
