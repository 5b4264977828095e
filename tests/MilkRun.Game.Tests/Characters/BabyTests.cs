using MilkRun.Engine;
using MilkRun.Engine.Rendering;
using MilkRun.Game.Tests.World;

namespace MilkRun.Game.Tests.Characters;

public class BabyTests
{
    [Fact]
    public void The_baby_registers_as_the_levels_baby_with_its_flags()
    {
        var level = new LevelFixture();
        var baby = level.Baby(2, 2);
        level.Host.Step();
        Assert.Same(baby, level.World.baby1);
        Assert.True(baby.isSomethingCatsAreScaredOf);
        Assert.True(baby.isSomethingZombiesEat);
        Assert.False(baby.isSomethingThatEatsThings);
    }

    [Fact]
    public void Two_moves_crawl_once_and_rest_once()
    {
        var level = new LevelFixture(0.25f);
        var baby = level.Baby(2, 2);
        level.Host.Step();
        baby.MoveDirection("UP");
        baby.MoveDirection("RIGHT");
        level.Host.Step(12);

        Assert.Equal(["crawl_walk", "crawl_idle1"], baby.anim!.history);
        Assert.Equal(new System.Numerics.Vector3(3, 3, 0), baby.transform.position);
        Assert.Equal(["Move UP Queued", "Move RIGHT Queued"], level.Log.Where(l => l.StartsWith("Move ")));
    }

    [Fact]
    public void Commands_are_queued_while_paused_and_ignored_once_the_level_is_over()
    {
        var level = new LevelFixture(0.25f);
        var baby = level.Baby(2, 2);
        level.Host.Step();
        level.World.isGamePaused = true;
        baby.MoveDirection("UP");
        level.Host.Step(8);
        Assert.Equal(2f, baby.transform.position.Y);

        level.World.isGamePaused = false;
        level.Host.Step(4);
        Assert.Equal(3f, baby.transform.position.Y);

        level.World.isGameOver = true;
        int lines = level.Log.Count();
        baby.MoveDirection("UP");
        Assert.Empty(baby.queuedMoveActions);
        Assert.Equal(lines, level.Log.Count());
    }

    [Fact]
    public void Walking_into_a_wall_turns_the_baby_and_plays_nothing()
    {
        var level = new LevelFixture();
        var baby = level.Baby(2, 2);
        level.Wall(2, 1);
        level.Host.Step();
        baby.MoveDirection("DOWN");
        level.Host.Step(3);
        Assert.Empty(baby.anim!.history);
        Assert.Equal(-1f, baby.transform.forward.Y, 4);
        Assert.Equal(2f, baby.transform.position.Y);
    }

    [Fact]
    public void Fire_burns_only_the_baby_black_and_kills_it()
    {
        var level = new LevelFixture();
        var baby = level.Baby(2, 2);
        var shared = new Material("skin", Color.White);
        var part = level.Scene.CreateObject("arm", baby.gameObject).AddComponent<MeshRenderer>();
        part.material = shared;
        var other = level.Scene.CreateObject("other").AddComponent<MeshRenderer>();
        other.material = shared;
        level.Host.Step();

        baby.DieToFire();

        Assert.Equal(["Baby has ran into fire and died", "Making Object Black"], level.Log.TakeLast(2));
        Assert.Equal(Color.Black, part.material.color);
        Assert.Equal(Color.Black, baby.GetComponent<SkinnedMeshRenderer>()!.material.color);
        Assert.Equal(Color.White, other.material.color);
        Assert.True(baby.isDead);
        Assert.Equal("die", baby.anim!.state);
    }
}
