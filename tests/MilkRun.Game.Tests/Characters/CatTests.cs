/*
 * Checks how a cat looks for threats, flees from them and dies. In its first frame, and then about
 * every fifth of a second while it stands, the cat casts sight rays, picks the closest visible
 * threat and queues one move to the neighbouring square farthest from it; stepping the level then
 * runs that move. Death ends both looking and moving. The tests place walls, babies, a trap or a
 * zombie around a cat at (5, 5), step in frames of 0.05 seconds, and read the queue, log, position
 * and sound.
 */
using System.Numerics;
using MilkRun.Engine;
using MilkRun.Engine.Audio;
using MilkRun.Engine.Physics;
using MilkRun.Engine.Rendering;
using MilkRun.Game.Characters;
using MilkRun.Game.Tests.World;
using MilkRun.Game.World;
using MilkRun.Game.Saves;

namespace MilkRun.Game.Tests.Characters;

/// <summary>Cats in an open 10×10 level, seeing through real sight rays against real colliders.</summary>
[Collection("SaveData")]
public sealed class CatTests : IDisposable
{
    /// <summary>
    /// The preferences are static, so a fresh set before each test and null after it keep one
    /// test's sound setting from reaching the next; xUnit builds a new instance of this class for
    /// each test and runs classes of one collection one after another.
    /// </summary>
    public CatTests() => SaveData.preferences = new Preferences();

    public void Dispose() => SaveData.preferences = null;

    private sealed class CatLevel
    {
        public readonly GridScene level = new(frameSeconds: 0.05f);

        /// <summary>
        /// Only puts the cat together: it starts, and takes its first look, in the next step, so
        /// threats and walls placed before that step are already there to be seen. Its range of 4
        /// squares and speed of 2 squares a second underlie the distances and times in the tests.
        /// </summary>
        public CatController Cat(float x, float y, string facing = MovingObject.MOVE_DOWN, string name = "Cat")
        {
            var o = Character(name, x, y, facing);
            o.AddComponent<AnimationPlayer>();
            o.AddComponent<AudioPlayer>();
            o.AddComponent<SkinnedMeshRenderer>();
            var cat = o.AddComponent<CatController>();
            cat._name = name;
            cat._speed = 2f;
            cat._detectionRange = 4;
            cat._meows = [new AudioClip("meow")];
            cat._deathMeows = [new AudioClip("death-meow")];
            return cat;
        }

        public BabyController Baby(float x, float y) => Character("Baby", x, y, MovingObject.MOVE_UP).AddComponent<BabyController>();

        public void Wall(int x, int y)
        {
            var o = level.Object("Wall", x, y);
            o.AddComponent<SolidBackgroundController>();
            var box = o.AddComponent<BoxCollider>();
            // Together with the centre below, this spans z from -1 to 0, so the sight rays, which
            // start at z = -0.2, run into it.
            box.size = new Vector3(1, 1, 1);
            box.center = new Vector3(0, 0, -0.5f);
        }

        private SceneObject Character(string name, float x, float y, string facing)
        {
            var o = level.Object(name, x, y);
            o.tag = CatController.TAG_MOVING_OBJECT;
            o.transform.eulerAngles = MovingObject.FacingEuler(facing)!.Value;
            var box = o.AddComponent<BoxCollider>();
            box.size = new Vector3(0.8f, 0.8f, 0.8f);
            // With a centre 0.4 along the object's own up axis and a height of 0.8, the box stands
            // on the object's origin instead of around it.
            box.center = new Vector3(0, 0.4f, 0);
            box.isTrigger = true;
            return o;
        }

        public List<string> Log => level.Log;
    }

    /// <summary>The flight a cat at (5, 5) chooses in its first look, which runs as the scene starts.</summary>
    [Theory]
    [InlineData("below", 5, 3, "", "UP")]
    [InlineData("left", 3, 5, "", "RIGHT")]
    [InlineData("above", 5, 7, "", "DOWN")]
    [InlineData("right", 7, 5, "", "LEFT")]
    // dDOWN and dLEFT tie for the largest (√13): any tie runs UP, towards the threat's row.
    [InlineData("exactly diagonal, up and right", 7, 7, "", "UP")]
    [InlineData("right, squares above and below blocked", 7, 5, "5,6 5,4", "LEFT")]
    // The only open neighbour lies towards the threat; its distance beats three −1s.
    [InlineData("in a dead end, the threat before its opening", 5, 2, "5,6 4,5 6,5", "DOWN")]
    // dDOWN and dLEFT tie, so UP, although UP is blocked.
    [InlineData("exactly diagonal, the square above blocked", 7, 7, "5,6", "UP")]
    public void Runs_to_the_neighbour_farthest_from_the_threat_ties_going_up(string _, int threatX, int threatY, string walls, string expected)
    {
        // With the threat at (5, 3), the upper neighbour (5, 6) is 3 away from it, the left and
        // right ones √5 and the lower one 1, so the cat goes up.
        var t = new CatLevel();
        foreach (var w in walls.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var xy = w.Split(',');
            t.Wall(int.Parse(xy[0]), int.Parse(xy[1]));
        }
        // The baby is created first and components start in creation order, so it has started
        // before the cat looks.
        t.Baby(threatX, threatY);
        var cat = t.Cat(5, 5);
        t.level.Step();

        Assert.Contains(CatController.SEEN_LOG, t.Log);
        // The flight starts (or is refused at a wall) in the frame of the look.
        Assert.Equal(expected, cat.currentDirection);
    }

    [Fact]
    public void Runs_one_square_stands_and_looks_again_within_a_fifth_of_a_second()
    {
        var t = new CatLevel();
        t.Baby(5, 3);
        var cat = t.Cat(5, 5);
        var anim = cat.GetComponent<AnimationPlayer>()!;
        t.level.Step();
        // Speed 2: half a second a square.
        t.level.host.StepUntil(() => cat.queuedMoveActions.Count == 0, 40);
        Assert.Equal((5, 6), (cat.currentLocationX, cat.currentLocationY));
        Assert.Equal(new Vector3(5, 6, 0), cat.transform.position);
        Assert.Equal(["Run", "Idle_A"], anim.history);

        // From (5, 6) the baby is 3 squares off, still within range 4, so the next look sends the
        // cat up again.
        t.level.host.StepSeconds(CatController.DetectionIntervalSeconds);
        Assert.Equal(MovingObject.MOVE_UP, Assert.Single(cat.queuedMoveActions).moveDirection);
        Assert.Equal(2, t.Log.Count(l => l == CatController.SEEN_LOG));
    }

    [Fact]
    public void A_flight_into_a_blocked_square_is_dropped_and_tried_again_five_times_a_second()
    {
        var t = new CatLevel();
        t.Wall(5, 6);
        t.Baby(7, 7); // a tie for the farthest square, so UP
        var cat = t.Cat(5, 5);
        t.level.Step(20); // one second of 0.05 s frames
        Assert.Equal(new Vector3(5, 5, 0), cat.transform.position);
        // Looks 0.2 s apart, the first of them in the first frame, fit five times into one second,
        // and each queues one move that the wall refuses.
        Assert.Equal(5, t.Log.Count(l => l == "Cat Walking into wall, removing Move Action"));
        Assert.Equal(MovingObject.MOVE_UP, cat.currentDirection);
    }

    [Fact]
    public void Picks_the_closest_threat_and_ignores_what_does_not_frighten_it_or_hides_behind_a_wall()
    {
        var t = new CatLevel();
        // Another cat right beside it is no threat; a baby behind the wall is unseen; the one at (2, 5) decides.
        t.Cat(5, 6, name: "OtherCat");
        t.Wall(5, 4);
        t.Baby(5, 3);
        t.Baby(2, 5);
        var cat = t.Cat(5, 5);
        t.level.Step();
        // The baby at (5, 3) is nearer, 2 squares against 3, but the wall at (5, 4) hides it. From
        // (2, 5) the right-hand square is 4 away, the upper one √10 and the left one 1, so the cat
        // runs right.
        Assert.Equal(MovingObject.MOVE_RIGHT, cat.queuedMoveActions[0].moveDirection);
    }

    /// <summary>
    /// The sight range is 4: a threat at (5, 10) is 5 squares off, and its box, 0.4 to each side,
    /// still begins 4.6 away. (9, 9) lies about 5.7 off.
    /// </summary>
    [Theory]
    [InlineData("nothing in sight", 9, 9, false, false)]
    [InlineData("a threat beyond the sight range", 5, 10, false, false)]
    [InlineData("a dead threat", 5, 3, true, true)]
    [InlineData("a dead threat beyond the sight range", 5, 10, true, false)]
    public void Looks_need_a_threat_in_range_dead_or_alive(string _, int threatX, int threatY, bool dead, bool runs)
    {
        var t = new CatLevel();
        var baby = t.Baby(threatX, threatY);
        // Lets the baby start before it is killed; the cat is added only afterwards, so its first
        // look already finds it dead.
        t.level.Step();
        if (dead)
            baby.Kill();
        var cat = t.Cat(5, 5);
        t.level.Step();
        Assert.Equal(runs, cat.queuedMoveActions.Count == 1);
        Assert.Equal(runs, t.Log.Contains(CatController.SEEN_LOG));
    }

    [Fact]
    public void A_look_casts_169_rays_one_of_them_with_no_direction()
    {
        var t = new CatLevel();
        t.level.host.Log.KeepDebugLines = true;
        t.Wall(7, 5);
        t.Baby(5, 3);
        t.Cat(5, 5);
        t.level.Step();
        var lines = t.level.host.Log.DebugLines;
        Assert.Equal(169, lines.Count);
        Assert.Single(lines, l => l.From == l.To);
        Assert.All(lines, l => Assert.Equal(-0.2f, l.From.Z, 5));
        Assert.Contains(lines, l => l.Color == Color.Red);
        Assert.Contains(lines, l => l.Color == Color.Blue);
        Assert.Contains(lines, l => l.Color == Color.Green && l.From != l.To);
        // A green ray runs its full length: four squares.
        Assert.All(lines.Where(l => l.Color == Color.Green && l.From != l.To), l => Assert.Equal(4f, Vector3.Distance(l.From, l.To), 4));
    }

    [Fact]
    public void Does_not_look_while_paused_and_stops_looking_for_good_once_the_level_is_over()
    {
        var t = new CatLevel();
        var cat = t.Cat(5, 5);
        t.level.Step();
        t.level.world.isGamePaused = true;
        t.Baby(5, 3);
        // Ten frames are half a second, enough for at least two looks, so an empty queue means
        // that none was taken or acted on.
        t.level.Step(10);
        Assert.Empty(cat.queuedMoveActions);

        t.level.world.isGamePaused = false;
        t.level.world.isGameOver = true;
        t.level.Step(10);
        Assert.Empty(cat.queuedMoveActions);
        // Clearing the flag does not bring the looks back, although the baby is still in sight.
        t.level.world.isGameOver = false;
        t.level.Step(10);
        Assert.Empty(cat.queuedMoveActions);
        Assert.DoesNotContain(CatController.SEEN_LOG, t.Log);
    }

    [Theory]
    [InlineData(MovingObject.MOVE_UP)]
    [InlineData(MovingObject.MOVE_DOWN)]
    [InlineData(MovingObject.MOVE_LEFT)]
    [InlineData(MovingObject.MOVE_RIGHT)]
    public void A_killed_cat_lies_turned_half_round_the_world_z_axis_and_stops_looking(string facing)
    {
        var t = new CatLevel();
        var cat = t.Cat(5, 5, facing);
        t.level.Step();
        cat.Kill();
        Assert.True(cat.isDead);
        var f = cat.transform.forward;
        var up = cat.transform.up;
        const float halfDegree = 0.5f * MathF.PI / 180f;
        // Clamp keeps a dot product that rounding has pushed just over 1 from turning Acos into
        // NaN, which would fail the comparison.
        Assert.True(MathF.Acos(Math.Clamp(Vector3.Dot(f, Vector3.UnitZ), -1, 1)) < halfDegree, $"nose along {f}");
        Assert.True(MathF.Acos(Math.Clamp(Vector3.Dot(up, -Vector3.UnitY), -1, 1)) < halfDegree, $"up along {up}");
        Assert.Equal("death-meow", cat.audioSource!.clip!.name);

        // Placed in plain sight after the kill, so an empty queue shows that a dead cat no longer
        // looks.
        t.Baby(5, 3);
        t.level.Step(10);
        Assert.Empty(cat.queuedMoveActions);
        Assert.Equal(new Vector3(5, 5, 0), cat.transform.position);
    }

    [Fact]
    public void Fire_blackens_and_kills_it_with_a_death_meow_and_no_death_animation()
    {
        var t = new CatLevel();
        var cat = t.Cat(5, 5, name: "Tom");
        t.level.Step();
        cat.DieToFire();
        Assert.True(cat.isDead);
        Assert.Equal(["Tom has ran into fire and died", "Making Object Black"], t.Log.TakeLast(2));
        Assert.Equal(Color.Black, cat.GetComponent<SkinnedMeshRenderer>()!.material.color);
        Assert.True(cat.audioSource!.isPlaying);
        Assert.Equal("death-meow", cat.audioSource.clip!.name);
        Assert.Empty(cat.GetComponent<AnimationPlayer>()!.history);
    }

    [Fact]
    public void Starts_as_something_zombies_eat_that_frightens_no_one()
    {
        var t = new CatLevel();
        var cat = t.Cat(5, 5);
        t.level.Step();
        Assert.Contains(cat, t.level.world.movingObjects);
        Assert.False(cat.isSomethingCatsAreScaredOf);
        Assert.True(cat.isSomethingZombiesEat);
        Assert.False(cat.isSomethingThatEatsThings);
        Assert.True(cat.IsZombieBait());
    }

    [Fact]
    public void With_sound_effects_off_it_dies_silently()
    {
        SaveData.preferences!.effectsOn = false;
        var t = new CatLevel();
        var cat = t.Cat(5, 5);
        t.level.Step();
        cat.Kill();
        cat.playMeow();
        Assert.False(cat.audioSource!.isPlaying);
        // The clip is null as well, so with effects off the sound is not even chosen, neither on
        // dying nor on a direct meow.
        Assert.Null(cat.audioSource.clip);
    }

    [Fact]
    public void A_flight_into_a_fire_trap_burns_the_cat()
    {
        var t = new CatLevel();
        // The trap lies on (5, 6), the square to which a cat at (5, 5) flees from a baby at (5,
        // 3).
        var trap = t.level.Object("FireTrap", 5, 6);
        trap.tag = "Trap";
        trap.AddComponent<FixedTrap>();
        var box = trap.AddComponent<BoxCollider>();
        box.size = new Vector3(0.8f, 0.8f, 0.1f);
        box.center = new Vector3(0, 0, -0.05f);
        box.isTrigger = true;
        t.Baby(5, 3);
        var cat = t.Cat(5, 5);
        t.level.host.StepSeconds(1f);

        Assert.True(cat.isDead);
        Assert.Contains("Cat has ran into fire and died", t.Log);
        Assert.Equal(Color.Black, cat.GetComponent<SkinnedMeshRenderer>()!.material.color);
        // Dead, it stays where the fire caught it and looks no more.
        var at = cat.transform.position;
        t.level.host.StepSeconds(1f);
        Assert.Equal(at, cat.transform.position);
        // One sighting in two seconds: the first look started the run, and no other followed it.
        Assert.Equal(1, t.Log.Count(l => l == CatController.SEEN_LOG));
    }

    [Fact]
    public void A_flight_onto_a_zombie_gets_the_cat_eaten()
    {
        var t = new CatLevel();
        var z = t.level.Object("Zed", 5, 6);
        z.tag = "Zombie";
        z.transform.eulerAngles = MovingObject.FacingEuler(MovingObject.MOVE_DOWN)!.Value;
        var zbox = z.AddComponent<BoxCollider>();
        zbox.size = new Vector3(0.8f, 0.8f, 0.8f);
        zbox.center = new Vector3(0, 0.4f, 0);
        zbox.isTrigger = true;
        var zombie = z.AddComponent<ZombieController>();
        zombie._initialDirection = "NONE";
        // Speed 0 keeps the zombie on its square, so it is the cat's own run that brings them
        // together.
        zombie._speed = 0f;
        t.Baby(5, 3);
        var cat = t.Cat(5, 5);
        t.level.host.StepSeconds(1f);

        Assert.True(cat.isDead);
        Assert.Equal(ZombieController.MOVE_MODE_IDLE, zombie.moveMode);
        Assert.Contains("Zed has impacted with Cat", t.Log);
        Assert.Equal("death-meow", cat.audioSource!.clip!.name);
    }
}
