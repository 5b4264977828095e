/*
 * Checks that CreatureMarks agrees with the game's MOVE_ directions: Facing reads a direction from
 * a transform's rotation, Step from the direction's text, and both must give the same unit vector,
 * with up as positive y.
 */
using System.Numerics;
using MilkRun.Desktop.Rendering;
using MilkRun.Engine.Hosting;
using MilkRun.Game.Characters;

namespace MilkRun.Desktop.Tests;

public class CreatureMarksTests
{
    [Theory]
    [InlineData(MovingObject.MOVE_UP, 0, 1)]
    [InlineData(MovingObject.MOVE_DOWN, 0, -1)]
    [InlineData(MovingObject.MOVE_LEFT, -1, 0)]
    [InlineData(MovingObject.MOVE_RIGHT, 1, 0)]
    public void A_pointer_points_the_way_a_character_faces_and_a_route_arrow_the_way_its_marker_turns(string direction, float x, float y)
    {
        var host = new HeadlessHost();
        var o = host.Engine.NewScene("Marks").CreateObject("Zombie");
        o.transform.eulerAngles = MovingObject.FacingEuler(direction)!.Value;

        var facing = CreatureMarks.Facing(o.transform);
        // Facing comes out of a rotation, so it is compared to three decimals; Step is compared
        // exactly.
        Assert.Equal(x, facing.X, 3);
        Assert.Equal(y, facing.Y, 3);
        Assert.Equal(new Vector2(x, y), CreatureMarks.Step(direction));
    }

    /// <summary>
    /// "up" is not the value of MOVE_UP, so it counts as unknown text.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("up")]
    public void A_marker_without_a_turn_draws_no_arrow(string? direction) => Assert.Null(CreatureMarks.Step(direction));
}
