using System.Numerics;
using MilkRun.Engine;
using MilkRun.Engine.Rendering;
using MilkRun.Game.World;

namespace MilkRun.Game.Tests.World;

public class FixtureTests
{
    [Theory]
    [InlineData(6.0f, 3.0f, 6, 3)]
    [InlineData(6.9f, 3.2f, 6, 3)]
    [InlineData(3.9f, 7.2f, 3, 7)]
    public void Fixtures_take_their_square_by_dropping_fractions(float x, float y, int sx, int sy)
    {
        var level = new LevelFixture();
        var trap = level.Place<FixedTrap>("Trap", x, y);
        level.Place<SolidBackgroundController>("Wall", x, y);
        level.Host.Step();
        var square = level.World.GetGameSquare(sx, sy);
        Assert.Same(trap, square.fixedTrap);
        Assert.True(square.isBlocked);
    }

    [Fact]
    public void A_used_trap_leaves_a_spent_copy_and_is_removed_one_second_later()
    {
        var level = new LevelFixture(0.25f);
        var spentTemplate = level.Scene.CreateObject("SpentTrap");
        spentTemplate.AddComponent<MeshRenderer>().model = "fire-trap-spent";
        spentTemplate.SetActive(false);
        var trap = level.Place<FixedTrap>("Trap", 5, 5);
        trap._expiredTrap = spentTemplate;
        level.Host.Step();

        trap.ProcessTrapBeingUsed();
        trap.ProcessTrapBeingUsed();

        var copies = level.Scene.objects.Where(o => o.name == "SpentTrap" && o != spentTemplate).ToList();
        Assert.Equal(2, copies.Count);
        Assert.All(copies, c => Assert.Equal(new Vector3(5, 5, 0), c.transform.position));
        Assert.All(copies, c => Assert.True(c.activeInHierarchy));
        Assert.Equal(["destroying trap", "destroying trap"], level.Log.TakeLast(2));
        level.Host.Step(3);
        Assert.False(trap.gameObject.IsDestroyed);
        level.Host.Step();
        Assert.True(trap.gameObject.IsDestroyed);
    }

    [Fact]
    public void A_trap_of_another_type_is_harmless_and_stays()
    {
        var level = new LevelFixture();
        var trap = level.Place<FixedTrap>("Trap", 5, 5);
        trap.trapType = "SPIKES";
        level.Host.Step();
        trap.ProcessTrapBeingUsed();
        level.Host.Step(10);
        Assert.False(trap.gameObject.IsDestroyed);
        Assert.DoesNotContain("destroying trap", level.Log);
    }

    [Fact]
    public void Markers_accumulate_pairs_in_start_order_and_the_last_default_wins()
    {
        var level = new LevelFixture();
        var first = level.Place<ZombieRouteMarker>("M1", 4, 4);
        (first._fromDirection1, first._toDirection1, first._defaultDirection) = ("UP", "LEFT", "DOWN");
        var partial = level.Place<ZombieRouteMarker>("M2", 4.5f, 4.5f);
        (partial._fromDirection1, partial._fromDirection2, partial._toDirection2) = ("LEFT", "RIGHT", "UP");
        var render = level.Scene.CreateObject("shape", partial.gameObject).AddComponent<MeshRenderer>();
        var defaultOnly = level.Place<ZombieRouteMarker>("M3", 4, 4);
        defaultOnly._defaultDirection = "RIGHT";
        level.Host.Step();

        var square = level.World.GetGameSquare(4, 4);
        Assert.Equal([("UP", "LEFT"), ("RIGHT", "UP")], square.zombieDirections.Select(r => (r.fromDirection, r.toDirection)));
        Assert.Equal("RIGHT", square.defaultZombieDirection);
        Assert.False(render.enabled);
        Assert.Equal(3, level.Log.Count(l => l == "Registering Zombie Route Marker at 4,4"));
    }

    [Fact]
    public void A_marker_without_a_default_clears_the_squares_default()
    {
        var level = new LevelFixture();
        level.Place<ZombieRouteMarker>("M1", 2, 2)._defaultDirection = "UP";
        var empty = level.Place<ZombieRouteMarker>("M2", 2, 2);
        (empty._fromDirection1, empty._toDirection1) = ("", "");
        level.Host.Step();
        var square = level.World.GetGameSquare(2, 2);
        Assert.Null(square.defaultZombieDirection);
        Assert.Single(square.zombieDirections);
    }
}
