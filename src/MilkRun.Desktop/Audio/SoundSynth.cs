namespace MilkRun.Desktop.Audio;

/// <summary>
/// Small building blocks for synthesising the game's sounds at 44.1 kHz: band-limited oscillators (PolyBLEP saw and
/// square, additive partials that stop below the Nyquist frequency), noise, filters, click-free envelopes and
/// level setting by loudness.
/// </summary>
public sealed class SoundSynth
{
    public const int SampleRate = 44100;

    /// <summary>Partials are left out above this, well under half the sample rate, so nothing folds back.</summary>
    public const float HighestPartialHz = 16000f;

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

    public static float Sine(float phase) => MathF.Sin(phase * 2f * MathF.PI);

    /// <summary>
    /// The polynomial correction that smooths a waveform's jump at phase 0 over one sample either side, so a saw or
    /// square carries (almost) no harmonics above the Nyquist frequency. <paramref name="dt"/> is the phase step.
    /// </summary>
    public static float PolyBlep(float phase, float dt)
    {
        if (phase < dt)
        {
            float x = phase / dt;
            return x + x - x * x - 1f;
        }
        if (phase > 1f - dt)
        {
            float x = (phase - 1f) / dt;
            return x * x + x + x + 1f;
        }
        return 0f;
    }

    /// <summary>A band-limited sawtooth, −1..1; phase in 0..1, dt = frequency ÷ sample rate.</summary>
    public static float Saw(float phase, float dt) => 2f * phase - 1f - PolyBlep(phase, dt);

    /// <summary>A band-limited square wave, −1..1.</summary>
    public static float Square(float phase, float dt)
    {
        float half = phase + 0.5f;
        half -= MathF.Floor(half);
        return (phase < 0.5f ? 1f : -1f) + PolyBlep(phase, dt) - PolyBlep(half, dt);
    }

    /// <summary>Advances a phase in 0..1 by a frequency for one sample; answers the phase step.</summary>
    public static float Advance(ref float phase, float hz)
    {
        float dt = hz / SampleRate;
        phase += dt;
        phase -= MathF.Floor(phase);
        return dt;
    }

    /// <summary>
    /// A sum of harmonics of a fundamental: amplitudes[k] for harmonic k + 1. Harmonics above
    /// <see cref="HighestPartialHz"/> are left out, and those close to it fade, so the tone never aliases.
    /// </summary>
    public static float Partials(float phase, float hz, ReadOnlySpan<float> amplitudes)
    {
        float sum = 0f;
        for (int k = 0; k < amplitudes.Length; k++)
        {
            float f = hz * (k + 1);
            if (f >= HighestPartialHz)
                break;
            float fade = f > HighestPartialHz * 0.75f ? (HighestPartialHz - f) / (HighestPartialHz * 0.25f) : 1f;
            sum += amplitudes[k] * fade * MathF.Sin(phase * (k + 1) * 2f * MathF.PI);
        }
        return sum;
    }

    /// <summary>
    /// Attack-hold-release over a clip of the given length, seconds, with raised-cosine ramps: the level and its
    /// slope both start and end at zero, so notes neither click on nor click off.
    /// </summary>
    public static float Envelope(float t, float length, float attack, float release)
    {
        if (t <= 0 || t >= length)
            return 0f;
        float a = attack > 0 && t < attack ? Ramp(t / attack) : 1f;
        float r = release > 0 && length - t < release ? Ramp((length - t) / release) : 1f;
        return a * r;
    }

    private static float Ramp(float k) => 0.5f - 0.5f * MathF.Cos(MathF.PI * Math.Clamp(k, 0f, 1f));

    /// <summary>A one-pole low-pass filter step; cutoff in hertz.</summary>
    public static float LowPass(ref float state, float input, float cutoffHz)
    {
        float k = 1f - MathF.Exp(-2f * MathF.PI * Math.Clamp(cutoffHz, 10f, SampleRate * 0.45f) / SampleRate);
        state += (input - state) * k;
        return state;
    }

    /// <summary>A one-pole high-pass step: the input less its low-passed self.</summary>
    public static float HighPass(ref float state, float input, float cutoffHz) => input - LowPass(ref state, input, cutoffHz);

    /// <summary>Loudness as RMS in decibels relative to full scale.</summary>
    public static double RmsDb(ReadOnlySpan<float> samples)
    {
        double sum = 0;
        foreach (var s in samples)
            sum += (double)s * s;
        return 10 * Math.Log10(Math.Max(sum / Math.Max(1, samples.Length), 1e-20));
    }

    /// <summary>
    /// Scales the clip to the given loudness (RMS, dBFS), or less if its loudest sample would pass the peak; so
    /// clips of one kind sound equally loud, whatever their shape.
    /// </summary>
    public static float[] Level(float[] samples, float rmsDb, float peak)
    {
        float max = 0f;
        foreach (var s in samples)
            max = Math.Max(max, MathF.Abs(s));
        double rms = Math.Pow(10, RmsDb(samples) / 20);
        if (max < 1e-6f || rms < 1e-9)
            return samples;
        float gain = (float)Math.Min(Math.Pow(10, rmsDb / 20) / rms, peak / max);
        for (int i = 0; i < samples.Length; i++)
            samples[i] *= gain;
        return samples;
    }
}
