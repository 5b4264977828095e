using System.Numerics;
using MilkRun.Engine;
using MilkRun.Game.Characters;

namespace MilkRun.Game.World;

/// <summary>The chase music tempo: the level music plays faster the closer the nearest chasing zombie is to the baby.</summary>
public partial class WorldController
{
    /// <summary>Seconds between two tempo checks.</summary>
    public const float MUSIC_CHECK_SECONDS = 0.5f;

    /// <summary>How much the rate falls back at each check once no zombie chases, down to <see cref="MUSIC_NORMAL_RATE"/>.</summary>
    public const float MUSIC_RATE_STEP_DOWN = 0.1f;
    public const float MUSIC_NORMAL_RATE = 1.0f;

    /// <summary>The tag the tempo recognises zombies by.</summary>
    public const string TAG_ZOMBIE = "Zombie";

    /// <summary>Distance meaning "no chasing zombie found".</summary>
    private const float NoChase = 999f;

    /// <summary>
    /// The tempo routine: every half second while the level is not paused, sets the music's playback rate from the
    /// distance of the nearest chasing zombie to the baby, or steps it back towards normal; ends at game over.
    /// </summary>
    public IEnumerable<Wait> MusicSpeedMonitor()
    {
        while (!isGameOver)
        {
            if (!isGamePaused && musicPlayer is not null)
            {
                float nearest = NearestChaseDistance();
                if (nearest != NoChase)
                {
                    musicPlayer.pitch = ChaseRate(nearest);
                }
                else if (musicPlayer.pitch > MUSIC_NORMAL_RATE)
                {
                    float rate = musicPlayer.pitch - MUSIC_RATE_STEP_DOWN;
                    musicPlayer.pitch = rate < MUSIC_NORMAL_RATE ? MUSIC_NORMAL_RATE : rate;
                }
            }
            yield return Wait.Seconds(MUSIC_CHECK_SECONDS);
        }
    }

    /// <summary>The playback rate for the nearest chasing zombie's distance to the baby, limits tested from the smallest up.</summary>
    public static float ChaseRate(float distance)
    {
        if (distance <= 1f) return 1.8f;
        if (distance <= 1.5f) return 1.6f;
        if (distance <= 2f) return 1.4f;
        if (distance <= 2.5f) return 1.2f;
        return 1.1f;
    }

    private float NearestChaseDistance()
    {
        float nearest = NoChase;
        if (baby1 is null)
            return nearest;
        var b = baby1.transform.position;
        for (int i = 0; i < movingObjects.Count; i++)
        {
            var m = movingObjects[i];
            if (!m.gameObject.CompareTag(TAG_ZOMBIE) || m is not ZombieController { moveMode: ZombieController.MOVE_MODE_CHASE })
                continue;
            var p = m.transform.position;
            float distance = Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(b.X, b.Y));
            if (distance < nearest)
                nearest = distance;
        }
        return nearest;
    }
}
