using System.Numerics;
using MilkRun.Content.Levels;
using MilkRun.Game.Characters;

namespace MilkRun.Content.Tests.Levels;

/// <summary>The shipped Demo level, built from its file, with its zombie on its rounds.</summary>
[Collection("SaveData")]
public class DemoLevelTests
{
    private const string Solution = "DOWN DOWN DOWN RIGHT RIGHT UP RIGHT RIGHT DOWN UP LEFT UP UP RIGHT";

    private static LevelHost Demo(float frameSeconds) => new("Demo", frameSeconds, RepositoryContent.Root);

    /// <summary>Plays moves one after another from the given time, each as soon as the baby has none left; calls back every frame.</summary>
    private static void Play(LevelHost level, double fromSeconds, string moves, double forSeconds, Func<bool>? stop = null)
    {
        var todo = new Queue<string>(moves.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        var engine = level.host.Engine;
        while (engine.Time.time < forSeconds)
        {
            if (engine.Time.time >= fromSeconds && todo.Count > 0 && level.Baby.queuedMoveActions.Count == 0)
                level.Baby.MoveDirection(todo.Dequeue());
            level.host.Step();
            if (stop?.Invoke() == true)
                return;
        }
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.05f)]
    public void The_solution_wins_unseen_while_the_zombie_walks_its_rounds_by_the_markers(float frameSeconds)
    {
        using var level = Demo(frameSeconds);
        level.host.Step();
        var zombie = level.Scene.Find("Zed")!.GetComponent<ZombieController>()!;
        var corners = new List<(int, int)>();
        float closest = float.MaxValue;
        Play(level, 0, Solution, 30, () =>
        {
            var square = (zombie.currentLocationX, zombie.currentLocationY);
            if (square is (2, 5) or (2, 2) or (6, 2) or (6, 5) && (corners.Count == 0 || corners[^1] != square))
                corners.Add(square);
            Assert.Equal(ZombieController.MOVE_MODE_PATROL, zombie.moveMode);
            closest = MathF.Min(closest, Vector3.Distance(zombie.transform.position, level.Baby.transform.position));
            return false;
        });

        Assert.True(level.World.isGameOver);
        Assert.False(level.Baby.isDead);
        Assert.Contains(level.Log, l => l.StartsWith("Game over - Victory level 99"));
        Assert.True(closest > 2f, $"the zombie came within {closest} of the baby");
        // Anticlockwise round the block; the level is won before it is half way round.
        Assert.Equal([(2, 5), (2, 2)], corners);
        Assert.DoesNotContain(level.host.Log.Lines, l => l.Level == MilkRun.Engine.LogLevel.Error);
    }

    [Fact]
    public void A_baby_that_lingers_is_seen_round_the_corner_chased_and_lost_behind_the_next_one()
    {
        using var level = Demo(1f / 60f);
        level.host.Step();
        var zombie = level.Scene.Find("Zed")!.GetComponent<ZombieController>()!;
        var angry = level.Scene.Find("Zed Emotions")!.FindChild("AngryEmotion")!;
        var confused = level.Scene.Find("Zed Emotions")!.FindChild("ConfusedEmotion")!;

        // Standing at the start, the baby is seen as the zombie comes round the corner by the passage, once it
        // has walked its round by the markers.
        var corners = new List<(int, int)>();
        Play(level, 99, "", 20, () =>
        {
            var square = (zombie.currentLocationX, zombie.currentLocationY);
            if (square is (2, 5) or (2, 2) or (6, 2) or (6, 5) && (corners.Count == 0 || corners[^1] != square))
                corners.Add(square);
            return zombie.moveMode == ZombieController.MOVE_MODE_CHASE;
        });
        Assert.Equal([(2, 5), (2, 2), (6, 2), (6, 5)], corners);
        Assert.Equal((6, 5), (zombie.currentLocationX, zombie.currentLocationY));
        Assert.Equal("Closest Object is Baby chasing to 9,5", level.Log.Last(l => l.StartsWith("Closest")));
        Assert.True(angry.activeInHierarchy);
        Assert.Equal(zombie.transform.position + new Vector3(0, 0, -LevelBuilder.EMOTION_HEIGHT), angry.transform.position);
        Assert.True(Vector3.Dot(angry.transform.up, new Vector3(0, 0, -1)) > 0.999f, "the icon faces out of the floor");

        // The baby runs down and round the corner; the zombie follows to where it last saw it and loses it there.
        Play(level, 0, Solution, 25, () => zombie.moveMode == ZombieController.MOVE_MODE_LOOKING_AROUND);
        Assert.Equal(ZombieController.MOVE_MODE_LOOKING_AROUND, zombie.moveMode);
        Assert.Equal((9, 2), (zombie.currentLocationX, zombie.currentLocationY));
        Assert.Contains("Lost Target, confused", level.Log);
        Assert.True(confused.activeInHierarchy);
        Assert.False(angry.activeInHierarchy);
    }
}
