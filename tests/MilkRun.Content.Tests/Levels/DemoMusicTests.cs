using MilkRun.Game.Characters;

namespace MilkRun.Content.Tests.Levels;

/// <summary>The chase music in the shipped Demo level: faster while its zombie chases a baby that lingered, then back to normal.</summary>
[Collection("SaveData")]
public class DemoMusicTests
{
    [Fact]
    public void The_music_speeds_up_while_the_zombie_chases_and_steps_back_to_normal_once_it_loses_the_baby()
    {
        using var level = new LevelHost("Demo", 1f / 60f, RepositoryContent.Root);
        level.host.Step();
        var zombie = level.Scene.Find("Zed")!.GetComponent<ZombieController>()!;
        var music = level.World.musicPlayer!;
        var engine = level.host.Engine;

        // The baby lingers at its start until the zombie, on its round, sees it.
        Assert.True(level.host.StepUntil(() => zombie.moveMode == ZombieController.MOVE_MODE_CHASE, 60 * 20));
        Assert.Equal(1.0f, music.pitch);

        // It runs; the zombie follows to where it last saw it and loses it round the corner.
        var moves = new Queue<string>("DOWN DOWN DOWN RIGHT RIGHT UP RIGHT RIGHT DOWN UP LEFT UP UP RIGHT".Split(' '));
        float fastest = 1f;
        while (engine.Time.time < 60 && zombie.moveMode != ZombieController.MOVE_MODE_LOOKING_AROUND)
        {
            if (moves.Count > 0 && level.Baby.queuedMoveActions.Count == 0)
                level.Baby.MoveDirection(moves.Dequeue());
            level.host.Step();
            fastest = MathF.Max(fastest, music.pitch);
        }
        Assert.Equal(ZombieController.MOVE_MODE_LOOKING_AROUND, zombie.moveMode);
        Assert.InRange(fastest, 1.1f, 1.8f);

        // Then a tenth slower every half second, down to normal.
        float before = music.pitch;
        level.host.StepSeconds(0.5f);
        Assert.True(music.pitch < before || music.pitch == 1.0f);
        level.host.StepSeconds(4.5f);
        Assert.Equal(1.0f, music.pitch);
    }
}
