namespace MilkRun.Desktop.Audio;

/// <summary>Small building blocks for synthesising the game's sounds: oscillators, noise, filters, envelopes.</summary>
public sealed class SoundSynth
{
    public const int SampleRate = 22050;

    private uint _noise;

    public SoundSynth(uint seed = 0x9E3779B9u) => _noise = seed == 0 ? 1u : seed;

    public static int Samples(float seconds) => (int)MathF.Round(seconds * SampleRate);

    public static float MidiToHz(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>White noise in −1..1 (xorshift, so every start-up makes the same sounds).</summary>
    public float Noise()
    {
        _noise ^= _noise << 13;
        _noise ^= _noise >> 17;
        _noise ^= _noise << 5;
        return _noise / (float)uint.MaxValue * 2f - 1f;
    }

    public static float Saw(float phase) => 2f * (phase - MathF.Floor(phase + 0.5f));

    public static float Square(float phase) => phase - MathF.Floor(phase) < 0.5f ? 1f : -1f;

    public static float Triangle(float phase) => 1f - 4f * MathF.Abs(phase - MathF.Floor(phase + 0.5f));

    public static float Sine(float phase) => MathF.Sin(phase * 2f * MathF.PI);

    /// <summary>Attack-hold-release envelope over a clip of the given length, seconds.</summary>
    public static float Envelope(float t, float length, float attack, float release)
    {
        if (t < 0 || t > length)
            return 0f;
        float a = attack > 0 ? Math.Min(1f, t / attack) : 1f;
        float r = release > 0 ? Math.Min(1f, (length - t) / release) : 1f;
        return a * r;
    }

    /// <summary>A one-pole low-pass filter step; cutoff in hertz.</summary>
    public static float LowPass(ref float state, float input, float cutoffHz)
    {
        float k = 1f - MathF.Exp(-2f * MathF.PI * Math.Max(10f, cutoffHz) / SampleRate);
        state += (input - state) * k;
        return state;
    }

    /// <summary>Scales the clip so its loudest sample has the given peak.</summary>
    public static float[] Normalise(float[] samples, float peak)
    {
        float max = 0f;
        foreach (var s in samples)
            max = Math.Max(max, MathF.Abs(s));
        if (max > 1e-6f)
            for (int i = 0; i < samples.Length; i++)
                samples[i] = samples[i] / max * peak;
        return samples;
    }
}
