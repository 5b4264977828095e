/*
 * Checks square lookup on the world's grid: when the squares are built, which coordinates are
 * accepted, and how a direction leads to a neighbour. No frame is stepped, since the first lookup
 * builds the grid by itself.
 */
using MilkRun.Game.World;

namespace MilkRun.Game.Tests.World;

public class GridTests
{
    [Fact]
    public void The_first_lookup_builds_every_square_and_later_lookups_return_the_same_record()
    {
        var world = new GridScene(xSize: 7, ySize: 4).world;
        Assert.False(world.isGameWorldInitialized);
        var square = world.GetGameSquare(3, 2);
        Assert.True(world.isGameWorldInitialized);
        Assert.Equal(7, world.gameSquares.Count);
        Assert.All(world.gameSquares, column => Assert.Equal(4, column.Count));
        square.isBlocked = true;
        Assert.Same(square, world.GetGameSquare(3, 2));
        Assert.True(world.GetGameSquare(3, 2).isBlocked);
        // Coordinates start at 1 and the lists at 0, column first, so square (3, 2) is at [2][1].
        Assert.Same(square, world.gameSquares[2][1]);
        Assert.Equal((1, 1), (world.GetGameSquare(1, 1).x, world.GetGameSquare(1, 1).y));
        Assert.Equal((7, 4), (world.GetGameSquare(7, 4).x, world.GetGameSquare(7, 4).y));
    }

    /// <summary>
    /// The default grid is 10 by 10, so 1 to 10 is valid on each axis; 0 and 11 are the nearest
    /// values outside.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(11, 1)]
    [InlineData(1, 0)]
    [InlineData(1, 11)]
    [InlineData(-3, -3)]
    public void Squares_outside_the_grid_are_refused(int x, int y)
    {
        var world = new GridScene().world;
        var e = Assert.Throws<GridLookupException>(() => world.GetGameSquare(x, y));
        Assert.Contains($"({x}, {y})", e.Message);
    }

    [Fact]
    public void An_empty_grid_refuses_every_lookup()
    {
        var world = new GridScene(xSize: 0, ySize: 0).world;
        Assert.Throws<GridLookupException>(() => world.GetGameSquare(1, 1));
    }

    /// <summary>
    /// UP adds one to y and RIGHT adds one to x. Matching is case-sensitive, so "up" from (3, 3)
    /// gives (4, 3), the same as null.
    /// </summary>
    [Theory]
    [InlineData("UP", 3, 4)]
    [InlineData("DOWN", 3, 2)]
    [InlineData("LEFT", 2, 3)]
    [InlineData("RIGHT", 4, 3)]
    [InlineData("up", 4, 3)]
    [InlineData(null, 4, 3)]
    public void The_neighbour_in_a_direction_and_anything_unknown_counts_as_right(string? direction, int x, int y)
    {
        var square = new GridScene().world.GetSquareInDirection(3, 3, direction);
        Assert.Equal((x, y), (square.x, square.y));
    }

    /// <summary>
    /// Going right from x = 10 asks for x = 11, which is refused like a direct lookup and does not
    /// wrap or stay put.
    /// </summary>
    [Fact]
    public void The_neighbour_beyond_an_edge_is_refused()
    {
        var world = new GridScene().world;
        Assert.Throws<GridLookupException>(() => world.GetSquareInDirection(10, 3, "RIGHT"));
    }
}
