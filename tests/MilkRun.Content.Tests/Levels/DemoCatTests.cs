/*
 * Plays the winning walk through the Demo level while recording each square the cat enters. The
 * loop hands the baby its next move, steps one frame, then compares the cat's square with the last
 * one recorded. The assertions then cover the win, the moment of the cat's first run and the
 * squares it used.
 */
using MilkRun.Game.Characters;

namespace MilkRun.Content.Tests.Levels;

/// <summary>The Demo level's cat, behind the block by the exit, during the winning walk.</summary>
[Collection("SaveData")]
public class DemoCatTests
{
    [Fact]
    public void The_cat_keeps_still_behind_the_raised_block_then_runs_from_the_baby_and_the_level_is_still_won()
    {
        using var level = new LevelHost("Demo", 1f / 60f, RepositoryContent.Root);
        level.host.Step();
        var cat = level.Scene.Find("Cat")!.GetComponent<CatController>()!;
        var squares = new List<(int, int)> { (cat.currentLocationX, cat.currentLocationY) };
        var moves = new Queue<string>("DOWN DOWN DOWN RIGHT RIGHT UP RIGHT RIGHT DOWN UP LEFT UP UP RIGHT".Split(' '));
        bool blockDownBeforeFirstRun = false;
        while (level.host.Engine.Time.time < 30 && !level.World.isGameOver)
        {
            // One move at a time, only when the queue is empty, keeps the walk in step with the
            // baby's own pace.
            if (moves.Count > 0 && level.Baby.queuedMoveActions.Count == 0)
                level.Baby.MoveDirection(moves.Dequeue());
            level.host.Step();
            var square = (cat.currentLocationX, cat.currentLocationY);
            if (square != squares[^1])
            {
                // A count of one means only the starting square is recorded, so the block is
                // looked at just once, on the frame of the first run.
                if (squares.Count == 1)
                    blockDownBeforeFirstRun = !level.World.GetGameSquare(12, 4).isBlocked;
                squares.Add(square);
            }
        }

        Assert.True(level.World.isGameOver);
        Assert.False(level.Baby.isDead);
        Assert.False(cat.isDead);
        Assert.True(blockDownBeforeFirstRun);
        Assert.True(squares.Count > 1, "the cat never ran");
        // It flees within its pocket by the exit, never down to the fire or the button.
        Assert.All(squares, s => Assert.Contains(s, new[] { (12, 5), (13, 5), (12, 4) }));
    }
}
