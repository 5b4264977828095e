using System.Numerics;
using MilkRun.Game.Characters;
using MilkRun.Game.World;

namespace MilkRun.Content.Tests.Levels;

[Collection("SaveData")]
public class LevelWalkTests
{
    [Fact]
    public void The_baby_walks_round_walls_is_stopped_by_a_raised_block_and_passes_once_the_button_lowered_it()
    {
        using var level = new LevelHost("WallsAndBlock");
        level.host.Step();
        Assert.Equal((2, 4), level.BabySquare);

        level.Move(MovingObject.MOVE_RIGHT);
        level.Move(MovingObject.MOVE_RIGHT);
        level.Move(MovingObject.MOVE_RIGHT); // the wall at (5, 4)
        Assert.Equal((4, 4), level.BabySquare);
        level.Move(MovingObject.MOVE_DOWN);
        level.Move(MovingObject.MOVE_DOWN);
        level.Move(MovingObject.MOVE_RIGHT);
        level.Move(MovingObject.MOVE_RIGHT);
        Assert.Equal((6, 2), level.BabySquare);

        level.Move(MovingObject.MOVE_UP); // block a, raised
        Assert.Equal((6, 2), level.BabySquare);
        Assert.Equal(new Vector3(6, 2, 0), level.Baby.transform.position);

        var button = level.Scene.Find("FloorButton 1")!.GetComponent<PuzzleToggleButton>()!;
        button.TurnButtonOn();
        Assert.False(level.World.GetGameSquare(6, 3).isBlocked);
        level.Move(MovingObject.MOVE_UP);
        level.Move(MovingObject.MOVE_UP);
        Assert.Equal((6, 4), level.BabySquare);
        Assert.Equal(new Vector3(6, 4, 0), level.Baby.transform.position);

        var expected = new[]
        {
            "Move RIGHT Queued", "Move RIGHT Queued", "Move RIGHT Queued", "Baby Walking into wall, removing Move Action",
            "Move DOWN Queued", "Move DOWN Queued", "Move RIGHT Queued", "Move RIGHT Queued",
            "Move UP Queued", "Baby Walking into wall, removing Move Action",
            "Moving Button Down", "Moving block Down", "Move UP Queued", "Move UP Queued",
        };
        var moveLines = level.Log.Where(l => expected.Contains(l)).ToList();
        Assert.Equal(expected, moveLines);
        Assert.DoesNotContain(level.host.Log.Lines, l => l.Level == MilkRun.Engine.LogLevel.Error);
    }
}
