using MilkRun.Game.World;

namespace MilkRun.Game.Tests.World;

public class GridTests
{
    [Fact]
    public void The_first_lookup_builds_every_square_and_later_lookups_return_the_same_record()
    {
        var level = new LevelFixture(xSize: 4, ySize: 3);
        Assert.False(level.World.isGameWorldInitialized);

        var square = level.World.GetGameSquare(2, 3);
        square.isBlocked = true;

        Assert.True(level.World.isGameWorldInitialized);
        Assert.Equal(4, level.World.gameSquares.Count);
        Assert.All(level.World.gameSquares, column => Assert.Equal(3, column.Count));
        Assert.Same(square, level.World.GetGameSquare(2, 3));
        Assert.True(level.World.GetGameSquare(2, 3).isBlocked);
        Assert.Equal((1, 1), (level.World.GetGameSquare(1, 1).x, level.World.GetGameSquare(1, 1).y));
        Assert.Equal((4, 3), (level.World.GetGameSquare(4, 3).x, level.World.GetGameSquare(4, 3).y));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(5, 1)]
    [InlineData(1, 0)]
    [InlineData(1, 4)]
    public void A_square_outside_the_grid_is_refused_with_a_clear_error(int x, int y)
    {
        var level = new LevelFixture(xSize: 4, ySize: 3);
        var e = Assert.Throws<GridLookupException>(() => level.World.GetGameSquare(x, y));
        Assert.Contains($"({x}, {y})", e.Message);
    }

    [Fact]
    public void An_empty_grid_refuses_every_lookup()
    {
        var level = new LevelFixture(xSize: 0, ySize: 0);
        Assert.Throws<GridLookupException>(() => level.World.GetGameSquare(1, 1));
    }

    [Theory]
    [InlineData("UP", 3, 4)]
    [InlineData("DOWN", 3, 2)]
    [InlineData("LEFT", 2, 3)]
    [InlineData("RIGHT", 4, 3)]
    [InlineData("up", 4, 3)]
    [InlineData("SIDEWAYS", 4, 3)]
    public void Neighbours_follow_the_direction_text_and_anything_else_goes_right(string direction, int x, int y)
    {
        var square = new LevelFixture().World.GetSquareInDirection(3, 3, direction);
        Assert.Equal((x, y), (square.x, square.y));
    }
}
