/*
 * Checks how the music rate follows the distance between the baby and the nearest chasing zombie,
 * and how it falls back afterwards. TempoLevel puts a baby at (5, 5), adds zombies that stand
 * still, and starts the world's tempo routine by hand. Tests set the zombie's mode directly, then
 * read the player's pitch after Start or after each NextCheck. Zombies have to be placed before
 * Start, because the first check runs inside it.
 */
using MilkRun.Engine.Audio;
using MilkRun.Game.Characters;
using MilkRun.Game.World;

namespace MilkRun.Game.Tests.World;

/// <summary>The chase music tempo against standing zombies whose mode the test sets.</summary>
public class MusicTempoTests
{
    private sealed class TempoLevel
    {
        public readonly GridScene level = new(xSize: 20, ySize: 20, frameSeconds: 0.05f);
        public readonly AudioPlayer music;

        /// <summary>
        /// The player is handed to the world before any frame runs, so the routine finds it at its
        /// first check.
        /// </summary>
        public TempoLevel()
        {
            music = level.world.gameObject.AddComponent<AudioPlayer>();
            level.world.musicPlayer = music;
            level.Add<BabyController>("Baby", 5, 5);
        }

        /// <summary>
        /// The tag is a parameter because the tempo finds zombies by tag, not by component.
        /// </summary>
        public ZombieController Zombie(float x, float y, string tag = WorldController.TAG_ZOMBIE)
        {
            var o = level.Object("Zombie", x, y);
            o.tag = tag;
            var zombie = o.AddComponent<ZombieController>();
            // Stands where it is: its first move has no direction and no speed.
            zombie._initialDirection = "NONE";
            zombie._speed = 0f;
            return zombie;
        }

        /// <summary>Lets the scene start, then starts the tempo routine (its first check runs at once).</summary>
        public void Start()
        {
            level.Step();
            level.world.StartRoutine(level.world.MusicSpeedMonitor());
        }

        /// <summary>Runs to the next check.</summary>
        public void NextCheck() => level.host.StepSeconds(WorldController.MUSIC_CHECK_SECONDS);
    }

    /// <summary>
    /// The limits are inclusive: up to 1 gives 1.8, up to 1.5 gives 1.6, up to 2 gives 1.4, up to
    /// 2.5 gives 1.2, and anything farther 1.1. Testing from the smallest up matters, since a
    /// distance of 0.9 is within all four limits.
    /// </summary>
    [Theory]
    [InlineData(0.9f, 1.8f)]
    [InlineData(1.0f, 1.8f)]
    [InlineData(1.2f, 1.6f)]
    [InlineData(1.5f, 1.6f)]
    [InlineData(1.8f, 1.4f)]
    [InlineData(2.0f, 1.4f)]
    [InlineData(2.5f, 1.2f)]
    [InlineData(2.6f, 1.1f)]
    [InlineData(12f, 1.1f)]
    public void A_chasing_zombie_sets_the_rate_by_its_distance_limits_tested_from_the_smallest_up(float distance, float rate)
    {
        var t = new TempoLevel();
        t.Zombie(5 + distance, 5).moveMode = ZombieController.MOVE_MODE_CHASE;
        t.Start();
        Assert.Equal(rate, t.music.pitch);
    }

    /// <summary>
    /// With depth counted, the near zombie would be about 3.12 away and the other one 3, so the
    /// rate would be 1.1 instead of 1.8.
    /// </summary>
    [Fact]
    public void The_nearest_chasing_zombie_decides_measured_in_x_and_y_only()
    {
        var t = new TempoLevel();
        t.Zombie(8, 5).moveMode = ZombieController.MOVE_MODE_CHASE;
        // Diagonal 0.6, 0.6 away and 3 below the floor: 0.85 in the grid plane.
        var near = t.Zombie(5.6f, 5.6f);
        near.moveMode = ZombieController.MOVE_MODE_CHASE;
        near.transform.position = near.transform.position with { Z = 3f };
        t.Start();
        Assert.Equal(1.8f, t.music.pitch);
    }

    [Theory]
    [InlineData(ZombieController.MOVE_MODE_PATROL, WorldController.TAG_ZOMBIE)]
    [InlineData(ZombieController.MOVE_MODE_LOOKING_AROUND, WorldController.TAG_ZOMBIE)]
    [InlineData(ZombieController.MOVE_MODE_IDLE, WorldController.TAG_ZOMBIE)]
    [InlineData(MovingObject.MOVE_DEAD, WorldController.TAG_ZOMBIE)]
    // Chasing, but not tagged as a zombie: the tempo does not know it.
    [InlineData(ZombieController.MOVE_MODE_CHASE, "MovingObject")]
    public void A_zombie_right_next_to_the_baby_that_is_not_chasing_changes_nothing(string mode, string tag)
    {
        var t = new TempoLevel();
        t.Zombie(6, 5, tag).moveMode = mode;
        t.Start();
        Assert.Equal(1.0f, t.music.pitch);
        // Two more checks show that the rate does not creep up later either.
        t.NextCheck();
        t.NextCheck();
        Assert.Equal(1.0f, t.music.pitch);
    }

    /// <summary>
    /// At 0.9 squares the chase gives 1.8, and eight steps of a tenth lead from there to 1.0.
    /// </summary>
    [Fact]
    public void Once_the_chase_ends_the_rate_steps_down_by_a_tenth_each_check_to_normal_and_stays()
    {
        var t = new TempoLevel();
        var zombie = t.Zombie(5.9f, 5);
        zombie.moveMode = ZombieController.MOVE_MODE_CHASE;
        t.Start();
        Assert.Equal(1.8f, t.music.pitch);

        zombie.moveMode = ZombieController.MOVE_MODE_LOOKING_AROUND;
        var rates = new List<float>();
        for (int i = 0; i < 10; i++)
        {
            t.NextCheck();
            rates.Add(t.music.pitch);
        }
        // Repeated float subtraction leaves tiny errors, so the steps are compared to four
        // decimals; the final value is then checked exactly.
        Assert.Equal([1.7f, 1.6f, 1.5f, 1.4f, 1.3f, 1.2f, 1.1f, 1.0f, 1.0f, 1.0f], rates.Select(r => MathF.Round(r, 4)));
        // Normal speed exactly at the eighth check, not a hair above it with a ninth step still to come.
        Assert.True(rates[6] > 1.0f);
        Assert.Equal(1.0f, rates[7]);
        Assert.Equal(1.0f, t.music.pitch);
    }

    /// <summary>
    /// The slowing-down only works from above: 0.7 is neither raised to normal nor lowered further.
    /// </summary>
    [Fact]
    public void A_rate_at_or_below_normal_is_left_alone()
    {
        var t = new TempoLevel();
        t.music.pitch = 0.7f;
        t.Start();
        t.NextCheck();
        Assert.Equal(0.7f, t.music.pitch);
    }

    [Fact]
    public void Paused_the_rate_holds_and_after_game_over_it_never_changes_again()
    {
        var t = new TempoLevel();
        var zombie = t.Zombie(7, 5);
        zombie.moveMode = ZombieController.MOVE_MODE_CHASE;
        t.Start();
        Assert.Equal(1.4f, t.music.pitch);

        // Moving the zombie from distance 2 to 1 would raise the rate to 1.8. It holds at 1.4
        // while paused and catches up at the first check afterwards, so the pause skips checks
        // without ending the routine.
        t.level.world.isGamePaused = true;
        zombie.transform.position = new System.Numerics.Vector3(6, 5, 0);
        t.NextCheck();
        Assert.Equal(1.4f, t.music.pitch);
        t.level.world.isGamePaused = false;
        t.NextCheck();
        Assert.Equal(1.8f, t.music.pitch);

        // With the zombie on patrol, a running routine would step down to 1.7. The flag is cleared
        // again and two more checks pass with the rate still 1.8, which shows that the routine
        // ended at game over and was not just waiting.
        t.level.world.isGameOver = true;
        zombie.moveMode = ZombieController.MOVE_MODE_PATROL;
        t.NextCheck();
        t.level.world.isGameOver = false;
        t.NextCheck();
        t.NextCheck();
        Assert.Equal(1.8f, t.music.pitch);
    }
}
