/*
 * Walks the baby through the WallsAndBlock level with a real level host and checks where each move
 * leaves it. The moves run in one sequence, each starting from the square the last one ended on,
 * so a changed move shifts every check after it. A raised block stops the way to the exit until
 * the baby has stood on button 1. At the end the log must show the same story in the same order.
 */
using System.Numerics;
using MilkRun.Game.Characters;
using MilkRun.Game.World;

namespace MilkRun.Content.Tests.Levels;

[Collection("SaveData")]
public class LevelWalkTests
{
    [Fact]
    public void The_baby_walks_round_walls_is_stopped_by_a_raised_block_lowers_it_by_stepping_on_its_button_and_wins_at_the_exit()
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
        // The square alone could hide a small drift, so the exact position shows that a refused
        // move leaves the baby on the centre.
        Assert.Equal(new Vector3(6, 2, 0), level.Baby.transform.position);

        // Back along the corridor and onto button 1, which the contact turns on.
        for (int i = 0; i < 4; i++)
            level.Move(MovingObject.MOVE_LEFT);
        // Four moves left from (6, 2) reach (2, 2), and this one puts the baby on the button at
        // (2, 3).
        level.Move(MovingObject.MOVE_UP);
        var button = level.Scene.Find("FloorButton 1")!.GetComponent<PuzzleToggleButton>()!;
        Assert.True(button.isButtonOn);
        Assert.False(level.World.GetGameSquare(6, 3).isBlocked);
        level.Move(MovingObject.MOVE_DOWN);
        for (int i = 0; i < 4; i++)
            level.Move(MovingObject.MOVE_RIGHT);
        level.Move(MovingObject.MOVE_UP);
        Assert.Equal((6, 3), level.BabySquare);

        // The exit's contact ends the level before the baby has reached the square's centre.
        level.Baby.MoveDirection(MovingObject.MOVE_UP);
        Assert.True(level.host.StepUntil(() => level.World.isGameOver, 200), "the exit never won the level");
        Assert.InRange(level.Baby.transform.position.Y, 3.2f, 3.5f);
        Assert.True(level.Scene.Find("EndGamePopup")!.activeSelf);

        var expected = new[]
        {
            "Move RIGHT Queued", "Move RIGHT Queued", "Move RIGHT Queued", "Baby Walking into wall, removing Move Action",
            "Move DOWN Queued", "Move DOWN Queued", "Move RIGHT Queued", "Move RIGHT Queued",
            "Move UP Queued", "Baby Walking into wall, removing Move Action",
            "Move LEFT Queued", "Move LEFT Queued", "Move LEFT Queued", "Move LEFT Queued", "Move UP Queued",
            "Trigger Collision between Baby and FloorButton 1", "Moving Button Down", "Moving block Down",
            "Move DOWN Queued", "Move RIGHT Queued", "Move RIGHT Queued", "Move RIGHT Queued", "Move RIGHT Queued",
            "Move UP Queued", "Move UP Queued", "Trigger Collision between Baby and Exit",
            "Game over - Victory level 1, showing buttons and score timer - " + MilkRun.Game.Controls.FloatText.Format(level.World.timer),
        };
        // Lines with other texts are dropped, but repeats of the expected ones stay, so an extra
        // or misplaced move still fails the comparison.
        var moveLines = level.Log.Where(l => expected.Contains(l)).ToList();
        Assert.Equal(expected, moveLines);
        Assert.DoesNotContain(level.host.Log.Lines, l => l.Level == MilkRun.Engine.LogLevel.Error);
    }
}
