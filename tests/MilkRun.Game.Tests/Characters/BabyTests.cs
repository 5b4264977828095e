/*
 * Checks the crawling baby: its registration in the world, its queued moves, and its behaviour at
 * walls, in a pause, after the game is over and when burnt. MoveDirection only queues a move;
 * stepping the level carries it out, and at the speed used here four steps are enough for one
 * square. The animation history holds the states that were played, which is how the tests tell a
 * crawl from a refused move.
 */
using MilkRun.Engine;
using MilkRun.Engine.Rendering;
using MilkRun.Game.Characters;
using MilkRun.Game.Tests.World;

namespace MilkRun.Game.Tests.Characters;

public class BabyTests
{
    /// <summary>
    /// Puts the baby on square (3, 3) and steps once so that it has started; its speed and name are
    /// set before that step.
    /// </summary>
    private static (GridScene level, BabyController baby, AnimationPlayer anim) Baby()
    {
        var level = new GridScene();
        var o = level.Object("Baby", 3, 3);
        var anim = o.AddComponent<AnimationPlayer>();
        o.AddComponent<SkinnedMeshRenderer>();
        var baby = o.AddComponent<BabyController>();
        baby._speed = 1f;
        baby._name = "Baby";
        level.Step();
        return (level, baby, anim);
    }

    [Fact]
    public void Starts_registered_as_the_levels_baby_with_its_kind_flags()
    {
        var (level, baby, _) = Baby();
        Assert.Same(baby, level.world.baby1);
        Assert.Contains(baby, level.world.movingObjects);
        Assert.True(baby.isSomethingCatsAreScaredOf);
        Assert.True(baby.isSomethingZombiesEat);
        Assert.False(baby.isSomethingThatEatsThings);
        Assert.True(baby.IsZombieBait());
    }

    [Fact]
    public void Two_moves_crawl_once_and_rest_once()
    {
        var (level, baby, anim) = Baby();
        baby.MoveDirection(MovingObject.MOVE_RIGHT);
        baby.MoveDirection(MovingObject.MOVE_UP);
        Assert.Equal(["Move RIGHT Queued", "Move UP Queued"], level.Log.TakeLast(2));
        level.Step(8);
        // The crawl animation is not played again for the second move, and the idle one comes only
        // when the queue has run empty.
        Assert.Equal(["crawl_walk", "crawl_idle1"], anim.history);
        Assert.False(baby.currentlyCrawling);
        Assert.Equal((4, 4), (baby.currentLocationX, baby.currentLocationY));
    }

    [Fact]
    public void Commands_after_the_level_is_over_are_ignored_silently()
    {
        var (level, baby, _) = Baby();
        level.world.isGameOver = true;
        int lines = level.Log.Count;
        baby.MoveDirection(MovingObject.MOVE_RIGHT);
        Assert.Empty(baby.queuedMoveActions);
        Assert.Equal(lines, level.Log.Count);
    }

    [Fact]
    public void A_command_while_paused_waits_for_play_to_resume()
    {
        var (level, baby, _) = Baby();
        level.world.isGamePaused = true;
        baby.MoveDirection(MovingObject.MOVE_RIGHT);
        level.Step(8);
        // The move stays queued through eight paused steps, twice what one square takes, and needs
        // no new command afterwards.
        Assert.Single(baby.queuedMoveActions);
        Assert.Equal(3f, baby.transform.position.X);
        level.world.isGamePaused = false;
        level.Step(4);
        Assert.Equal(4f, baby.transform.position.X);
    }

    [Fact]
    public void A_move_into_a_wall_turns_the_baby_but_plays_nothing()
    {
        var (level, baby, anim) = Baby();
        // Down is towards smaller y, so (3, 2) is the square below (3, 3).
        level.world.GetGameSquare(3, 2).isBlocked = true;
        baby.MoveDirection(MovingObject.MOVE_DOWN);
        level.Step(4);
        Assert.Empty(anim.history);
        Assert.Equal((3, 3), (baby.currentLocationX, baby.currentLocationY));
        Assert.Equal(MovingObject.MOVE_DOWN, baby.currentDirection);
        Assert.True(System.Numerics.Vector3.Distance(new(0, -1, 0), baby.transform.forward) < 1e-4f);
    }

    [Fact]
    public void Fire_logs_turns_only_this_baby_black_and_kills_it()
    {
        var (level, baby, anim) = Baby();
        var child = level.scene.CreateObject("Bonnet", baby.gameObject);
        var bonnet = child.AddComponent<MeshRenderer>();
        bonnet.material = new Material("cloth", Color.Red);
        // Equal in name and colour to the bonnet's material but a separate instance, worn by an
        // object outside the baby, so it must stay red.
        var shared = new Material("cloth", Color.Red);
        var other = level.Object("Other", 6, 6).AddComponent<MeshRenderer>();
        other.material = shared;

        baby.DieToFire();

        Assert.Equal(["Baby has ran into fire and died", "Making Object Black"], level.Log.TakeLast(2));
        Assert.Equal(Color.Black, baby.GetComponent<SkinnedMeshRenderer>()!.material.color);
        Assert.Equal(Color.Black, bonnet.material.color);
        Assert.Equal(Color.Red, other.material.color);
        Assert.True(baby.isDead);
        Assert.Equal("die", anim.state);
        // A dead baby no longer moves, even with enough steps for a full square.
        baby.MoveDirection(MovingObject.MOVE_RIGHT);
        level.Step(4);
        Assert.Equal(3f, baby.transform.position.X);
    }
}
