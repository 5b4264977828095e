/*
 * Checks how traps, static walls and zombie route markers register themselves on the grid, and how
 * a used trap is replaced. Each test places pieces in a GridScene, steps a frame so that they
 * register, then reads the square or the log. A piece's fields have to be set before that first
 * step, because registration reads them then.
 */
using MilkRun.Engine;
using MilkRun.Engine.Rendering;
using MilkRun.Game.World;

namespace MilkRun.Game.Tests.World;

public class FixtureTests
{
    /// <summary>
    /// The fraction is dropped, not rounded: 6.9 lands on square 6, where rounding would give 7.
    /// </summary>
    [Theory]
    [InlineData(6.0f, 3.0f, 6, 3)]
    [InlineData(6.9f, 3.2f, 6, 3)]
    [InlineData(3.5f, 2.5f, 3, 2)]
    public void A_trap_registers_on_its_truncated_square(float x, float y, int squareX, int squareY)
    {
        var level = new GridScene();
        var trap = level.Add<FixedTrap>("Trap", x, y);
        level.Step();
        Assert.Same(trap, level.world.GetGameSquare(squareX, squareY).fixedTrap);
    }

    /// <summary>
    /// Rounding would put 3.9 on square 4, so that neighbour is checked to be open as well.
    /// </summary>
    [Fact]
    public void A_static_wall_blocks_its_truncated_square()
    {
        var level = new GridScene();
        level.Add<SolidBackgroundController>("Scenery", 3.9f, 7.2f);
        level.Step();
        Assert.True(level.world.GetGameSquare(3, 7).isBlocked);
        Assert.False(level.world.GetGameSquare(4, 7).isBlocked);
    }

    [Fact]
    public void A_used_trap_leaves_a_spent_copy_and_goes_one_second_later()
    {
        // At 0.1 seconds a frame, the one-second delay is ten steps.
        var level = new GridScene(frameSeconds: 0.1f);
        var template = level.Object("Spent", 0, 0);
        template.AddComponent<MeshRenderer>().model = "fire-trap-spent";
        // The template is inactive, so the check below that the copies are active shows that the
        // trap switches them on.
        template.SetActive(false);
        var trap = level.Add<FixedTrap>("Trap", 6, 3);
        trap._expiredTrap = template;
        level.Step();

        trap.ProcessTrapBeingUsed();
        trap.ProcessTrapBeingUsed(); // a second victim within the second
        Assert.Equal(["destroying trap", "destroying trap"], level.Log.TakeLast(2));
        // A copy keeps the template's name, so the template itself has to be left out by
        // reference.
        var copies = level.scene.objects.Where(o => o.name == "Spent" && o != template).ToList();
        Assert.Equal(2, copies.Count);
        Assert.All(copies, c => Assert.Equal(new System.Numerics.Vector3(6, 3, 0), c.transform.position));
        Assert.All(copies, c => Assert.True(c.activeInHierarchy));

        // Nine frames make 0.9 seconds and the trap is still there; the tenth completes the second
        // and removes it, while a spent copy remains.
        level.Step(9);
        Assert.NotNull(level.scene.Find("Trap"));
        level.Step();
        Assert.Null(level.scene.Find("Trap"));
        Assert.NotNull(level.scene.Find("Spent"));
    }

    [Fact]
    public void A_trap_of_another_type_is_never_used_up()
    {
        var level = new GridScene();
        var trap = level.Add<FixedTrap>("Trap", 6, 3);
        trap.trapType = "ICE";
        level.Step();
        trap.ProcessTrapBeingUsed();
        // Ten default frames of 0.25 seconds make 2.5 seconds, well past the delay after which a
        // used trap would be gone.
        level.Step(10);
        Assert.NotNull(level.scene.Find("Trap"));
        Assert.DoesNotContain("destroying trap", level.Log);
    }

    private static ZombieRouteMarker Marker(GridScene level, float x, float y, string? from1, string? to1, string? from2, string? to2, string? fallback)
    {
        var o = level.Object("Marker", x, y);
        // Present so that a test can see the marker hide itself by disabling its renderer.
        o.AddComponent<MeshRenderer>();
        var m = o.AddComponent<ZombieRouteMarker>();
        (m._fromDirection1, m._toDirection1, m._fromDirection2, m._toDirection2, m._defaultDirection) = (from1, to1, from2, to2, fallback);
        return m;
    }

    /// <summary>
    /// A pair counts unless one of its halves is null, so ("DOWN", null) is dropped while the pair
    /// of empty strings is kept. The default is overwritten by each marker in turn: RIGHT, then UP,
    /// then the null of the third marker, which leaves the square with none.
    /// </summary>
    [Fact]
    public void Markers_on_one_square_add_up_their_pairs_and_the_last_default_stays()
    {
        var level = new GridScene();
        Marker(level, 4.2f, 5.7f, "UP", "LEFT", "DOWN", null, "RIGHT");
        Marker(level, 4, 5, "LEFT", "DOWN", "", "", "UP");
        Marker(level, 4, 5, null, null, null, null, null);
        level.Step();

        var square = level.world.GetGameSquare(4, 5);
        Assert.Equal([("UP", "LEFT"), ("LEFT", "DOWN"), ("", "")], square.zombieDirections.Select(r => (r.fromDirection, r.toDirection)));
        Assert.Null(square.defaultZombieDirection);
        Assert.Equal("Registering Zombie Route Marker at 4,5", level.Log[0]);
        Assert.Equal(3, level.Log.Count(l => l == "Registering Zombie Route Marker at 4,5"));
        Assert.All(level.scene.FindObjectsOfType<MeshRenderer>(), r => Assert.False(r.enabled));
    }

    /// <summary>
    /// Its first pair lacks a from-direction and its second is wholly null, so neither is added,
    /// yet the default is still stored.
    /// </summary>
    [Fact]
    public void A_marker_without_pairs_still_sets_the_default()
    {
        var level = new GridScene();
        Marker(level, 2, 2, null, "UP", null, null, "DOWN");
        level.Step();
        var square = level.world.GetGameSquare(2, 2);
        Assert.Empty(square.zombieDirections);
        Assert.Equal("DOWN", square.defaultZombieDirection);
    }
}
