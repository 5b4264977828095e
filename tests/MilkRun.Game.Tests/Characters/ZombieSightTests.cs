/*
 * Checks what a zombie sees and how it reacts. LookForTargetsRayCast sends a fan of 61 rays across
 * the heading, remembers the closest living edible mover as the target and switches to the chase;
 * each test reads the outcome from the zombie's fields, the log and the coloured debug lines.
 * Apart from the last test, the levels are paused and the sweep is called directly, so the zombie
 * looks from its starting square.
 */
using MilkRun.Engine;
using MilkRun.Game.Characters;

namespace MilkRun.Game.Tests.Characters;

public class ZombieSightTests
{
    private const string UP = MovingObject.MOVE_UP, DOWN = MovingObject.MOVE_DOWN, LEFT = MovingObject.MOVE_LEFT, RIGHT = MovingObject.MOVE_RIGHT;

    /// <summary>
    /// The last value is the target's square as x,y. In the closer-one cases the distances differ
    /// clearly: from (5, 2), the mover on (3, 5) is √13 away and the one on (7, 4) is √8, so the
    /// second wins although the fan starts on the first one's side.
    /// </summary>
    public static TheoryData<string, string[], string, string> Picks => new()
    {
        // Equal distances: the side the fan starts on (s = −3) wins; that is the left for UP and DOWN, below for LEFT and RIGHT.
        { UP, ["#########", "#.......#", "#.B...C.#", "#.......#", "#...Z...#", "#########"], "B1", "3,4" },
        { DOWN, ["#########", "#...Z...#", "#.......#", "#.B...C.#", "#.......#", "#########"], "B1", "3,3" },
        { LEFT, ["#######", "#.B...#", "#.....#", "#...Z.#", "#.....#", "#.C...#", "#######"], "C2", "3,2" },
        { RIGHT, ["#######", "#...B.#", "#.....#", "#.Z...#", "#.....#", "#...C.#", "#######"], "C2", "5,2" },
        // The closer one, whichever the fan meets first.
        { UP, ["#########", "#.B.....#", "#.....C.#", "#.......#", "#...Z...#", "#########"], "C2", "7,4" },
        { RIGHT, ["#######", "#.....#", "#.Z..B#", "#..C..#", "#######"], "C2", "4,2" },
    };

    [Theory]
    [MemberData(nameof(Picks))]
    public void The_sweep_picks_the_closest_target_and_the_earlier_one_on_a_tie(string facing, string[] map, string picked, string square)
    {
        var z = new ZombieLevel(map, facing, still: true);
        var log = z.LogFromHere();

        Assert.True(z.zombie.LookForTargetsRayCast());

        Assert.Same(z.Mover(picked), z.zombie.lastTarget);
        Assert.Equal(square, $"{z.zombie.targetChaseX},{z.zombie.targetChaseY}");
        Assert.Equal(ZombieController.MOVE_MODE_CHASE, z.zombie.moveMode);
        Assert.Contains("Closest Object is " + picked + " chasing to " + square, log());
        Assert.True(z.zombie._angryEmotion!.activeSelf);
        Assert.Equal(61, z.DebugLines.Count);
    }

    /// <summary>
    /// In the range case the target is 6 squares away with a sight of 5. In the wall and not-edible
    /// cases it is well within range, so only the thing in between can hide it.
    /// </summary>
    [Theory]
    [InlineData("wall", new[] { "########", "#......#", "#.Z.#B.#", "#......#", "########" })]
    [InlineData("mover that is not edible", new[] { "########", "#......#", "#.Z.NB.#", "#......#", "########" })]
    [InlineData("dead mover", new[] { "########", "#......#", "#.Z.D..#", "#......#", "########" })]
    [InlineData("range", new[] { "##########", "#........#", "#.Z.....B#", "#........#", "##########" })]
    public void Nothing_is_seen_behind_a_wall_or_a_mover_that_is_not_edible_nor_a_dead_one_nor_out_of_range(string what, string[] map)
    {
        var z = new ZombieLevel(map, RIGHT, sight: 5, still: true);
        // Taken after the level is built, so the later comparison shows that a sweep without a
        // find logs nothing.
        int lines = z.Log.Count;

        Assert.False(z.zombie.LookForTargetsRayCast(), what);

        Assert.Equal(ZombieController.MOVE_MODE_PATROL, z.zombie.moveMode);
        Assert.Null(z.zombie.lastTarget);
        Assert.False(z.zombie._angryEmotion!.activeSelf);
        Assert.Equal(lines, z.Log.Count);
        Assert.DoesNotContain(z.DebugLines, l => l.Color == ZombieController.RayTargetColor);
    }

    [Fact]
    public void Each_ray_leaves_a_line_green_to_its_full_length_blue_to_a_wall_and_none_for_a_dead_mover()
    {
        var z = new ZombieLevel(["#####", "#...#", "#Z.D#", "#...#", "#####"], RIGHT, sight: 5, still: true);
        z.zombie.LookForTargetsRayCast();

        var lines = z.DebugLines;
        // Rays that meet the dead mover draw nothing; every other ray stops at a wall of this small room.
        Assert.InRange(lines.Count, 40, 60);
        Assert.All(lines, l => Assert.Equal(ZombieController.RayBlockedColor, l.Color));
        var origin = z.zombie.transform.position - new System.Numerics.Vector3(0, 0, 0.2f);
        Assert.All(lines, l => Assert.Equal(origin, l.From));

        // The row has no wall at its right end, so a ray of length 2 can run its full length.
        var open = new ZombieLevel(["#####", "#Z...", "#####"], RIGHT, sight: 2, still: true);
        open.zombie.LookForTargetsRayCast();
        // Index 30 is the middle of 61 rays, the one straight along the heading.
        var straight = open.DebugLines[30];
        Assert.Equal(ZombieController.RayClearColor, straight.Color);
        Assert.Equal(2f, System.Numerics.Vector3.Distance(straight.From, straight.To), 4);
    }

    [Theory]
    [InlineData(RIGHT, 1f, 0f)]
    [InlineData(UP, 0f, 1f)]
    public void The_fan_spreads_61_rays_across_the_heading_about_72_degrees_each_way(string facing, float fx, float fy)
    {
        var z = new ZombieLevel(["#######", "#.....#", "#.....#", "#..Z..#", "#.....#", "#.....#", "#######"], facing, sight: 1, still: true);
        z.zombie.LookForTargetsRayCast();

        var lines = z.DebugLines;
        Assert.Equal(61, lines.Count);
        var angles = lines.Select(l =>
        {
            var d = l.To - l.From;
            // The cross product over the dot product gives the signed angle from the heading to
            // the ray, positive when counter-clockwise. For RIGHT, (1, 0), it reduces to
            // atan2(d.Y, d.X).
            return MathF.Atan2(fx * d.Y - fy * d.X, fx * d.X + fy * d.Y) * 180f / MathF.PI;
        }).ToList();
        Assert.Equal(0f, angles[30], 2);
        // The outermost rays go 3 sideways for each 1 ahead, and atan 3 is 71.57 degrees. The sign
        // is dropped because the fan starts on the left for UP but on the right, below, for RIGHT.
        Assert.Equal(71.57f, MathF.Abs(angles[0]), 1);
        Assert.Equal(71.57f, MathF.Abs(angles[60]), 1);
        Assert.True(angles.Zip(angles.Skip(1)).All(p => MathF.Abs(p.Second - p.First) > 0), "every ray has its own angle");
    }

    [Fact]
    public void Modes_and_speeds_follow_a_sighting_on_a_new_square()
    {
        // Patrolling right, the zombie sees the baby at its first new square and runs.
        var z = new ZombieLevel(["##########", "#........#", "#Z.....B.#", "#........#", "##########"], RIGHT, sight: 6);
        // The baby on (8, 3) is 6 squares from the start and 5 from the first new square, (3, 3),
        // where the sweep finds it. The speed then doubles from the patrol's 1 to 2.
        Assert.True(z.level.host.StepUntil(() => z.zombie.moveMode == ZombieController.MOVE_MODE_CHASE, 60));
        Assert.Equal(2f, z.zombie._speed);
        Assert.Equal("m_run", z.anim.state);
        Assert.Equal((8, 3), (z.zombie.targetChaseX, z.zombie.targetChaseY));
    }
}
