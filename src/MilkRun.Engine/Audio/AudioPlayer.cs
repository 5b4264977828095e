namespace MilkRun.Engine.Audio;

/// <summary>Plays one clip at a time. Holds the state; the desktop mixer makes the sound.</summary>
public sealed class AudioPlayer : Component
{
    private float _pitch = 1f;

    public AudioClip? clip { get; set; }

    /// <summary>Whether the clip starts over when it ends.</summary>
    public bool loop { get; set; }

    public float volume { get; set; } = 1f;

    /// <summary>Playback rate: 1 is normal speed, 2 twice as fast (and an octave up).</summary>
    public float pitch
    {
        get => _pitch;
        set => _pitch = float.IsFinite(value) ? value : 1f;
    }

    /// <summary>Whether <see cref="Play"/> was called and the clip has neither ended nor been stopped.</summary>
    public bool isPlaying { get; private set; }

    /// <summary>Counts calls of <see cref="Play"/>, so the mixer can tell a restart from a continuation.</summary>
    public int playVersion { get; private set; }

    /// <summary>Game time of the last <see cref="Play"/>.</summary>
    public double playStartTime { get; private set; }

    /// <summary>Starts the clip from its beginning.</summary>
    public void Play()
    {
        if (clip is null)
            return;
        isPlaying = true;
        playVersion++;
        playStartTime = Engine.Time.time;
    }

    public void Stop() => isPlaying = false;

    /// <summary>Called by the mixer when a clip that does not loop has played to its end.</summary>
    public void MarkEnded(int version)
    {
        if (version == playVersion)
            isPlaying = false;
    }

    protected internal override void Update()
    {
        // Headless there is no mixer: a clip of known length ends on game time.
        if (isPlaying && !loop && clip is { lengthSeconds: > 0 } c && !Engine.HasAudioMixer &&
            Engine.Time.time - playStartTime >= c.lengthSeconds / Math.Max(0.01f, _pitch))
            isPlaying = false;
    }
}
