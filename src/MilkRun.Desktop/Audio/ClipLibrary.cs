namespace MilkRun.Desktop.Audio;

/// <summary>
/// Every sound of the game, synthesised by name at start-up so the game ships no sound files. Effects peak
/// at 0.8 of full scale, music at 0.6; the two tunes loop seamlessly (note tails wrap round to the start).
/// </summary>
public static class ClipLibrary
{
    public const float EffectPeak = 0.8f;
    public const float MusicPeak = 0.6f;

    /// <summary>Clip names and whether each is music.</summary>
    public static readonly (string name, bool music)[] Clips =
    [
        ("zombie-groan-1", false), ("zombie-groan-2", false), ("zombie-groan-3", false),
        ("zombie-angry", false), ("zombie-eat", false), ("zombie-death", false),
        ("cat-meow-1", false), ("cat-meow-2", false), ("cat-death", false),
        ("level-music", true), ("menu-music", true),
    ];

    public static Dictionary<string, float[]> SynthesizeAll()
    {
        var all = new Dictionary<string, float[]>(StringComparer.Ordinal);
        foreach (var (name, _) in Clips)
            all[name] = Synthesize(name);
        return all;
    }

    public static float[] Synthesize(string name) => name switch
    {
        "zombie-groan-1" => Groan(85f, 1.3f, 1u),
        "zombie-groan-2" => Groan(100f, 1.1f, 2u),
        "zombie-groan-3" => Groan(72f, 1.5f, 3u),
        "zombie-angry" => Snarl(),
        "zombie-eat" => Chomps(),
        "zombie-death" => Death(),
        "cat-meow-1" => Meow(560f, 0.55f, 1.45f),
        "cat-meow-2" => Meow(720f, 0.4f, 1.3f),
        "cat-death" => CatDeath(),
        "level-music" => LevelMusic(),
        "menu-music" => MenuMusic(),
        _ => throw new ArgumentException($"No clip named \"{name}\".", nameof(name)),
    };

    private static float[] Groan(float baseHz, float seconds, uint seed)
    {
        var synth = new SoundSynth(seed);
        var s = new float[SoundSynth.Samples(seconds)];
        float phase = 0, lp = 0, lp2 = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SoundSynth.SampleRate, k = t / seconds;
            float hz = baseHz * (1.12f - 0.3f * k) * (1f + 0.03f * MathF.Sin(t * 2 * MathF.PI * 5.3f));
            phase += hz / SoundSynth.SampleRate;
            float voice = SoundSynth.Saw(phase) + 0.08f * synth.Noise();
            // The mouth opens and closes: "uuh-aah-uh".
            float cutoff = 300f + 900f * MathF.Sin(MathF.PI * k);
            float v = SoundSynth.LowPass(ref lp, voice, cutoff);
            v = SoundSynth.LowPass(ref lp2, v, cutoff * 1.5f);
            s[i] = v * SoundSynth.Envelope(t, seconds, 0.15f, 0.45f);
        }
        return SoundSynth.Normalise(s, EffectPeak);
    }

    private static float[] Snarl()
    {
        var synth = new SoundSynth(7u);
        const float seconds = 0.8f;
        var s = new float[SoundSynth.Samples(seconds)];
        float phase = 0, lp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SoundSynth.SampleRate, k = t / seconds;
            float hz = 140f + 110f * MathF.Sin(MathF.PI * MathF.Min(1f, k * 1.4f));
            phase += hz / SoundSynth.SampleRate;
            float rough = 0.6f + 0.4f * SoundSynth.Square(t * 31f);
            float v = (0.7f * SoundSynth.Square(phase) + 0.5f * synth.Noise()) * rough;
            s[i] = SoundSynth.LowPass(ref lp, v, 1800f) * SoundSynth.Envelope(t, seconds, 0.03f, 0.25f);
        }
        return SoundSynth.Normalise(s, EffectPeak);
    }

    private static float[] Chomps()
    {
        var synth = new SoundSynth(11u);
        const float seconds = 1.0f, spacing = 0.18f;
        var s = new float[SoundSynth.Samples(seconds)];
        float lp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SoundSynth.SampleRate;
            float local = t % spacing;
            bool inChomp = t < spacing * 5;
            float decay = inChomp ? MathF.Exp(-local * 40f) : 0f;
            float crunch = SoundSynth.LowPass(ref lp, synth.Noise(), 2500f) * decay;
            float thump = MathF.Sin(2 * MathF.PI * 90f * local) * MathF.Exp(-local * 25f) * (inChomp ? 1f : 0f);
            s[i] = (crunch + 0.8f * thump) * SoundSynth.Envelope(t, seconds, 0.005f, 0.05f);
        }
        return SoundSynth.Normalise(s, EffectPeak);
    }

    private static float[] Death()
    {
        var synth = new SoundSynth(13u);
        const float seconds = 1.6f;
        var s = new float[SoundSynth.Samples(seconds)];
        float phase = 0, lp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SoundSynth.SampleRate, k = t / seconds;
            float hz = 110f - 65f * k;
            phase += hz / SoundSynth.SampleRate;
            float v = SoundSynth.Saw(phase) * (1f + 0.3f * MathF.Sin(t * 2 * MathF.PI * 7f)) + 0.1f * synth.Noise();
            s[i] = SoundSynth.LowPass(ref lp, v, 900f - 600f * k) * SoundSynth.Envelope(t, seconds, 0.05f, 0.8f);
        }
        return SoundSynth.Normalise(s, EffectPeak);
    }

    private static float[] Meow(float baseHz, float seconds, float rise)
    {
        var s = new float[SoundSynth.Samples(seconds)];
        float phase = 0, lp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SoundSynth.SampleRate, k = t / seconds;
            // "Mi-aa-ow": up quickly, then down past where it began.
            float contour = k < 0.3f ? 1f + (rise - 1f) * (k / 0.3f) : rise - (rise - 0.85f) * ((k - 0.3f) / 0.7f);
            float hz = baseHz * contour * (1f + 0.015f * MathF.Sin(t * 2 * MathF.PI * 6f));
            phase += hz / SoundSynth.SampleRate;
            float v = SoundSynth.Sine(phase) + 0.5f * SoundSynth.Sine(phase * 2f) + 0.3f * SoundSynth.Sine(phase * 3f) + 0.15f * SoundSynth.Saw(phase * 2f);
            float open = 700f + 3500f * MathF.Sin(MathF.PI * MathF.Min(1f, k * 1.3f));
            s[i] = SoundSynth.LowPass(ref lp, v, open) * SoundSynth.Envelope(t, seconds, 0.04f, 0.18f);
        }
        return SoundSynth.Normalise(s, EffectPeak);
    }

    private static float[] CatDeath()
    {
        const float seconds = 0.9f;
        var s = new float[SoundSynth.Samples(seconds)];
        float phase = 0, lp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SoundSynth.SampleRate, k = t / seconds;
            float hz = (780f - 480f * k) * (1f + 0.06f * MathF.Sin(t * 2 * MathF.PI * 9f));
            phase += hz / SoundSynth.SampleRate;
            float v = SoundSynth.Sine(phase) + 0.6f * SoundSynth.Saw(phase) * (1f - k);
            s[i] = SoundSynth.LowPass(ref lp, v, 2500f - 1800f * k) * SoundSynth.Envelope(t, seconds, 0.02f, 0.4f);
        }
        return SoundSynth.Normalise(s, EffectPeak);
    }

    /// <summary>A sneaky tune in A minor at 112 beats a minute, eight bars of eighth notes.</summary>
    private static float[] LevelMusic()
    {
        const float bpm = 112f;
        float eighth = 60f / bpm / 2f;
        int bars = 8, steps = bars * 8;
        var s = new float[SoundSynth.Samples(steps * eighth)];
        int[] roots = [45, 45, 41, 40, 45, 45, 41, 43];
        int[] lead =
        [
            69, -1, 72, -1, 76, 74, 72, -1, 69, -1, 72, 74, 72, -1, -1, -1,
            65, -1, 69, -1, 72, 71, 69, -1, 68, -1, 71, -1, 76, -1, -1, -1,
            69, -1, 72, -1, 76, 74, 72, -1, 69, 72, 76, 79, 77, -1, 76, -1,
            77, -1, 76, 74, 72, -1, 74, -1, 71, -1, 68, -1, 69, -1, -1, -1,
        ];
        var synth = new SoundSynth(21u);
        for (int step = 0; step < steps; step++)
        {
            int bar = step / 8;
            float start = step * eighth;
            // Bass: root and octave, plucked and short.
            int bassNote = roots[bar] + (step % 2 == 1 ? 12 : 0);
            AddNote(s, start, eighth * 0.8f, SoundSynth.MidiToHz(bassNote), 0.5f, Pluck);
            if (lead[step] >= 0)
                AddNote(s, start, eighth * 0.9f, SoundSynth.MidiToHz(lead[step]), 0.32f, Reed);
            // Hi-hat ticks on the off-beats, a softer one on the beats.
            AddNoise(s, start, 0.04f, step % 2 == 1 ? 0.16f : 0.07f, synth);
            if (step % 8 == 0 || step % 8 == 4)
                AddNote(s, start, 0.18f, 55f, 0.55f, Kick);
        }
        return SoundSynth.Normalise(s, MusicPeak);
    }

    /// <summary>A gentle music-box tune in C major at 96 beats a minute for the level-select screen.</summary>
    private static float[] MenuMusic()
    {
        const float bpm = 96f;
        float eighth = 60f / bpm / 2f;
        int bars = 8, steps = bars * 8;
        var s = new float[SoundSynth.Samples(steps * eighth)];
        int[][] chords = [[48, 52, 55], [45, 48, 52], [41, 45, 48], [43, 47, 50], [48, 52, 55], [45, 48, 52], [41, 45, 48], [43, 47, 50]];
        int[] melody =
        [
            76, -1, 79, -1, 84, -1, 83, 81, 81, -1, 76, -1, 72, -1, -1, -1,
            77, -1, 81, -1, 84, -1, 81, -1, 79, -1, 74, 76, 77, -1, 74, -1,
            76, -1, 79, -1, 84, -1, 86, 84, 81, -1, 84, -1, 88, -1, -1, -1,
            89, -1, 88, 86, 84, -1, 81, -1, 79, -1, 83, -1, 84, -1, -1, -1,
        ];
        for (int step = 0; step < steps; step++)
        {
            int bar = step / 8;
            float start = step * eighth;
            var chord = chords[bar];
            AddNote(s, start, eighth * 1.8f, SoundSynth.MidiToHz(chord[step % 3] + 12), 0.18f, Bell);
            if (step % 4 == 0)
                AddNote(s, start, eighth * 3.5f, SoundSynth.MidiToHz(chord[0] - 12), 0.35f, Pluck);
            if (melody[step] >= 0)
                AddNote(s, start, eighth * 2.5f, SoundSynth.MidiToHz(melody[step]), 0.3f, Bell);
        }
        return SoundSynth.Normalise(s, MusicPeak);
    }

    private delegate float Voice(float phase, float t, float length);

    private static float Pluck(float phase, float t, float length) => SoundSynth.Triangle(phase) * MathF.Exp(-t * 9f);

    private static float Reed(float phase, float t, float length) =>
        (0.6f * SoundSynth.Square(phase) + 0.4f * SoundSynth.Sine(phase)) * 0.5f * SoundSynth.Envelope(t, length, 0.01f, 0.05f);

    private static float Bell(float phase, float t, float length) =>
        (SoundSynth.Sine(phase) + 0.3f * SoundSynth.Sine(phase * 2.76f) + 0.1f * SoundSynth.Sine(phase * 5.4f)) * MathF.Exp(-t * 4f) * SoundSynth.Envelope(t, length, 0.003f, 0.1f);

    private static float Kick(float phase, float t, float length) => MathF.Sin(2 * MathF.PI * (55f * t + 60f * (1 - MathF.Exp(-t * 30f)) / 30f)) * MathF.Exp(-t * 14f);

    /// <summary>Adds a note; samples past the end wrap round to the start, so the loop has no seam.</summary>
    private static void AddNote(float[] into, float start, float length, float hz, float gain, Voice voice)
    {
        int first = SoundSynth.Samples(start), count = SoundSynth.Samples(length);
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)SoundSynth.SampleRate;
            into[(first + i) % into.Length] += gain * voice(hz * t, t, length) * SoundSynth.Envelope(t, length, 0.002f, 0.02f);
        }
    }

    private static void AddNoise(float[] into, float start, float length, float gain, SoundSynth synth)
    {
        int first = SoundSynth.Samples(start), count = SoundSynth.Samples(length);
        float previous = 0;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)SoundSynth.SampleRate;
            // A crude high-pass: the difference of successive noise samples.
            float n = synth.Noise();
            into[(first + i) % into.Length] += gain * (n - previous) * 0.5f * MathF.Exp(-t * 60f);
            previous = n;
        }
    }
}
