/*
 * Checks the zombie's moods: its icons, its sounds, and what eating or dying in fire leaves
 * behind. Most tests build a paused level, so the zombie stays on its square while they call its
 * methods directly. Results are read from the icons' active state, the audio player's clip and
 * playVersion, and the log lines written since LogFromHere was called. The sound switch lives in
 * the static SaveData.preferences, which each test sets before its level is built and Dispose
 * clears.
 */
using MilkRun.Engine;
using MilkRun.Engine.Audio;
using MilkRun.Engine.Physics;
using MilkRun.Engine.Rendering;
using MilkRun.Game.Characters;
using MilkRun.Game.Saves;

namespace MilkRun.Game.Tests.Characters;

/// <summary>The sound switch is saved state, so these run apart from the save tests.</summary>
[Collection("SaveData")]
public class ZombieMoodTests : IDisposable
{
    /// <summary>
    /// The zombie stands at (3, 3) facing right and B1 at (5, 3), two squares ahead with only floor
    /// between and within the default sight of 5.
    /// </summary>
    private static readonly string[] Room = ["#######", "#.....#", "#.Z.B.#", "#.....#", "#######"];

    private static ZombieLevel Level(bool effectsOn = true)
    {
        SaveData.preferences = new Preferences { effectsOn = effectsOn };
        var z = new ZombieLevel(Room, MovingObject.MOVE_RIGHT, still: true);
        z.world._zombieAngryNoises = [new AudioClip("angry-1"), new AudioClip("angry-2")];
        z.world._zombieIdleNoises = [new AudioClip("idle")];
        z.world._zombieEatNoises = [new AudioClip("eat")];
        z.world._zombieDeathNoises = [new AudioClip("death")];
        return z;
    }

    /// <summary>
    /// xUnit disposes the instance after each test, even a failed one, so the static preferences
    /// don't carry over.
    /// </summary>
    public void Dispose() => SaveData.preferences = null;

    [Fact]
    public void Sightings_refresh_the_angry_icon_each_time_but_growl_at_most_once_in_two_seconds()
    {
        var z = Level();
        var log = z.LogFromHere();
        z.zombie.LookForTargetsRayCast();
        Assert.Equal(1, z.audio.playVersion);
        // Either of the two angry clips will do, so only their shared prefix is checked.
        Assert.StartsWith("angry-", z.audio.clip!.name);
        Assert.True(z.zombie.hasGrowledRecently);

        // Hidden by hand, so finding it shown again proves that the second sighting switched it
        // on.
        z.zombie._angryEmotion!.SetActive(false);
        z.level.host.StepSeconds(1.9f);
        z.zombie.LookForTargetsRayCast();
        Assert.True(z.zombie._angryEmotion.activeSelf);
        Assert.Equal(1, z.audio.playVersion);

        // This brings the time since the growl from 1.9 s to 2.05 s, past the two-second limit.
        // The limit runs out even though the level is paused.
        z.level.host.StepSeconds(0.15f);
        Assert.False(z.zombie.hasGrowledRecently);
        z.zombie.LookForTargetsRayCast();
        Assert.Equal(2, z.audio.playVersion);

        // The silent second sighting logs the same three lines as the others, so only the sound is
        // held back.
        Assert.Equal(
        [
            "Removing all emotions", "showing Angry Emotion and hiding others", "Closest Object is B1 chasing to 5,3",
            "Removing all emotions", "showing Angry Emotion and hiding others", "Closest Object is B1 chasing to 5,3",
            "Removing all emotions", "showing Angry Emotion and hiding others", "Closest Object is B1 chasing to 5,3",
        ], log());
    }

    [Fact]
    public void With_the_effects_switch_off_no_sound_plays_and_everything_else_happens()
    {
        var z = Level(effectsOn: false);
        z.zombie.LookForTargetsRayCast();
        z.zombie.playIdleClip();
        z.zombie.ImpactWithBait(z.Mover("B1"));
        Assert.Equal(0, z.audio.playVersion);
        // The growl limit starts even when no sound came out, so the switch changes nothing but
        // the audio.
        Assert.True(z.zombie.hasGrowledRecently);
        Assert.True(z.zombie._angryEmotion!.activeSelf);
        Assert.Equal(ZombieController.MOVE_MODE_IDLE, z.zombie.moveMode);
        Assert.Equal("eat_baby", z.anim.state);
    }

    [Fact]
    public void Mood_icons_show_one_at_a_time()
    {
        var z = Level();
        z.zombie.makeAngry();
        Assert.Equal((true, false), (z.zombie._angryEmotion!.activeSelf, z.zombie._confusedEmotion!.activeSelf));
        z.zombie.makeConfused();
        Assert.Equal((false, true), (z.zombie._angryEmotion.activeSelf, z.zombie._confusedEmotion.activeSelf));
        z.zombie.removeAllEmotions();
        Assert.Equal((false, false), (z.zombie._angryEmotion.activeSelf, z.zombie._confusedEmotion.activeSelf));
    }

    [Fact]
    public void Eating_stops_the_zombie_where_it_is_for_good_kills_the_other_and_keeps_the_icon()
    {
        SaveData.preferences = new Preferences();
        // This test needs a zombie that walks, so it builds its own unpaused level and sets the
        // preferences itself. The zombie starts at (2, 2) with B1 five squares away at (7, 2).
        var z = new ZombieLevel(["########", "#Z....B#", "########"], MovingObject.MOVE_RIGHT, frameSeconds: 0.1f);
        z.world._zombieEatNoises = [new AudioClip("eat")];
        // A few frames of 0.1 s take the zombie off its square, so the stop is tested on the way
        // between squares; the NotEqual check below confirms that it has left x 2.
        z.Step(3);
        z.zombie.makeAngry();
        var bait = z.Mover("B1");
        var log = z.LogFromHere();

        z.zombie.ImpactWithBait(bait);

        Assert.Equal(["Zombie has impacted with B1"], log().Take(1));
        Assert.True(bait.isDead);
        Assert.Empty(z.zombie.queuedMoveActions);
        Assert.Equal(ZombieController.MOVE_MODE_IDLE, z.zombie.moveMode);
        Assert.Equal("eat", z.audio.clip!.name);
        var stoppedAt = z.zombie.transform.position;
        Assert.NotEqual(2f, stoppedAt.X);
        // Thirty frames are 3 s, enough for about three squares at speed 1, so an unchanged
        // position shows that the walk doesn't resume.
        z.Step(30);
        Assert.Equal(stoppedAt, z.zombie.transform.position);
        Assert.True(z.zombie._angryEmotion!.activeSelf);
        Assert.Equal(ZombieController.MOVE_MODE_IDLE, z.zombie.moveMode);
    }

    [Fact]
    public void Fire_blackens_the_zombie_plays_die_and_kills_it_so_it_no_longer_moves_or_looks()
    {
        var z = Level();
        // The renderer sits on a child, so the blackening has to reach below the zombie's own
        // object.
        var body = z.scene.CreateObject("Body", z.zombie.gameObject).AddComponent<SkinnedMeshRenderer>();
        // A sighting first puts up the angry icon, which gives the fire something to clear.
        z.zombie.LookForTargetsRayCast();
        var log = z.LogFromHere();

        z.zombie.DieToFire();

        Assert.Equal(["Zombie has ran into fire and died", "Making Object Black", "Removing all emotions"], log());
        Assert.Equal(Color.Black, body.material.color);
        Assert.Equal("die", z.anim.state);
        Assert.Equal("death", z.audio.clip!.name);
        Assert.True(z.zombie.isDead);
        Assert.Equal("DEAD", z.zombie.moveMode);
        Assert.Null(z.zombie.lastTarget);
        Assert.False(z.zombie._angryEmotion!.activeSelf);

        // Standing still would prove nothing while paused. Once running, 60 frames of 1/60 s give
        // a living zombie time for about one square.
        z.world.isGamePaused = false;
        var p = z.zombie.transform.position;
        z.Step(60);
        Assert.Equal(p, z.zombie.transform.position);
        int lines = z.Log.Count;
        // B1 is still in view, so a look from here would log a new target. An unchanged line count
        // shows that the dead zombie doesn't look.
        z.zombie.ProcessNewSquareEvents();
        Assert.Equal(lines, z.Log.Count);
    }
}
