/*
 * Computes the sample buffers of the game's clips from formulas and note tables. SynthesizeAll
 * walks the Clips table, has Synthesize pick the recipe for each name, and passes the raw result
 * to SoundSynth.Level. Most effects are built sample by sample, with the oscillator phase and
 * filter memory kept in locals that SoundSynth updates by reference. The two tunes and the win
 * fanfare are instead summed note by note through AddNote, which takes the instrument as a Voice
 * delegate. A new clip needs both a row in Clips and a case in Synthesize. Noise comes from fixed
 * seeds.
 */
namespace MilkRun.Desktop.Audio;

/// <summary>
/// Every sound of the game, synthesised by name at start-up so the game ships no sound files: 44.1 kHz, from
/// band-limited oscillators, with soft timbres for a game for all ages. Effects are set to one loudness and music
/// a little under it, so neither drowns the other; the tunes loop seamlessly (note tails wrap round to the start).
/// </summary>
public static class ClipLibrary
{
    /// <summary>Loudness (RMS, dBFS) of effects and of music, and the peak neither may pass.</summary>
    public const float EffectRmsDb = -16f;
    /// <summary>
    /// Four decibels under the effects, which is about 0.63 of their amplitude.
    /// </summary>
    public const float MusicRmsDb = -20f;
    public const float Peak = 0.8f;

    /// <summary>Clip names and whether each is music.</summary>
    public static readonly (string name, bool music)[] Clips =
    [
        ("zombie-groan-1", false), ("zombie-groan-2", false), ("zombie-groan-3", false),
        ("zombie-angry", false), ("zombie-eat", false), ("zombie-death", false),
        ("cat-meow-1", false), ("cat-meow-2", false), ("cat-death", false),
        ("fire-burn", false), ("button-press", false), ("block-move", false), ("level-win", false), ("baby-cry", false),
        ("level-music", true), ("menu-music", true),
    ];

    /// <summary>
    /// Builds the table of finished clips, keyed by name. A name listed in Clips without a case in
    /// Synthesize throws here, so the mismatch shows at start-up rather than when the sound is
    /// first wanted.
    /// </summary>
    public static Dictionary<string, float[]> SynthesizeAll()
    {
        var all = new Dictionary<string, float[]>(StringComparer.Ordinal);
        foreach (var (name, music) in Clips)
            all[name] = SoundSynth.Level(Synthesize(name), music ? MusicRmsDb : EffectRmsDb, Peak);
        return all;
    }

    /// <summary>The clip as synthesised, before its level is set.</summary>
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
        "fire-burn" => Whoosh(),
        "button-press" => ButtonPress(),
        "block-move" => BlockMove(),
        "level-win" => Fanfare(),
        "baby-cry" => BabyCry(),
        "level-music" => LevelMusic(),
        "menu-music" => MenuMusic(),
        _ => throw new ArgumentException($"No clip named \"{name}\".", nameof(name)),
    };

    /// <summary>
    /// Seconds from the start of the buffer to sample i; at 44.1 kHz, sample 22050 lies at 0.5.
    /// </summary>
    private static float Time(int i) => i / (float)SoundSynth.SampleRate;

    /// <summary>
    /// A sagging sawtooth voice with some breath noise, sent through two low-pass filters in a row
    /// for a steeper, duller tone. The pitch falls from 1.12 to 0.82 times baseHz, so 85 Hz goes
    /// from about 95 to 70, with a 3% wobble on top. The seed gives each variant its own breath.
    /// </summary>
    private static float[] Groan(float baseHz, float seconds, uint seed)
    {
        var synth = new SoundSynth(seed);
        var s = new float[SoundSynth.Samples(seconds)];
        float phase = 0, lp = 0, lp2 = 0, breath = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = Time(i), k = t / seconds;
            float hz = baseHz * (1.12f - 0.3f * k) * (1f + 0.03f * MathF.Sin(t * 2 * MathF.PI * 5.3f));
            // The phase is carried from sample to sample because hz keeps changing; working it out
            // as hz * t would bend the pitch wrongly.
            float dt = SoundSynth.Advance(ref phase, hz);
            float voice = SoundSynth.Saw(phase, dt) + 0.12f * SoundSynth.LowPass(ref breath, synth.Noise(), 1200f);
            // The mouth opens and closes: "uuh-aah-uh".
            float cutoff = 260f + 700f * MathF.Sin(MathF.PI * k);
            // The cutoff runs from 260 Hz up to 960 at the middle and back. Each filter has its
            // own memory variable; sharing one would mix up their states.
            float v = SoundSynth.LowPass(ref lp, voice, cutoff);
            v = SoundSynth.LowPass(ref lp2, v, cutoff * 1.4f);
            s[i] = v * SoundSynth.Envelope(t, seconds, 0.15f, 0.45f);
        }
        return s;
    }

    /// <summary>
    /// An angry bark of square wave and noise whose pitch jumps up and drops back.
    /// </summary>
    private static float[] Snarl()
    {
        var synth = new SoundSynth(7u);
        const float seconds = 0.8f;
        var s = new float[SoundSynth.Samples(seconds)];
        float phase = 0, lp = 0, lp2 = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = Time(i), k = t / seconds;
            // Climbs from 140 to 250 Hz at k = 0.36 and returns to 140 at k = 0.71. The Min then
            // holds it there, where the sine would otherwise go negative and pull the pitch lower.
            float hz = 140f + 110f * MathF.Sin(MathF.PI * MathF.Min(1f, k * 1.4f));
            float dt = SoundSynth.Advance(ref phase, hz);
            // A growl: the voice throbs thirty times a second.
            float rough = 0.7f + 0.3f * MathF.Sin(t * 2 * MathF.PI * 31f);
            // The throb, swinging between 0.4 and 1, scales tone and noise together, so the two
            // pulse as one voice.
            float v = (0.7f * SoundSynth.Square(phase, dt) + 0.4f * synth.Noise()) * rough;
            v = SoundSynth.LowPass(ref lp, v, 1500f);
            s[i] = SoundSynth.LowPass(ref lp2, v, 2200f) * SoundSynth.Envelope(t, seconds, 0.03f, 0.25f);
        }
        return s;
    }

    /// <summary>
    /// Five bites 0.18 seconds apart, each a burst of filtered noise over a low thump. They fill
    /// 0.9 seconds, and the last tenth is left quiet.
    /// </summary>
    private static float[] Chomps()
    {
        var synth = new SoundSynth(11u);
        const float seconds = 1.0f, spacing = 0.18f;
        var s = new float[SoundSynth.Samples(seconds)];
        float lp = 0, lp2 = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = Time(i);
            // Time since the current bite began: t = 0.40 gives 0.04, in the third bite.
            float local = t % spacing;
            bool inChomp = t < spacing * 5;
            // Each bite swells in over 4 ms rather than starting on a step.
            float bite = inChomp ? SoundSynth.Envelope(local, spacing, 0.004f, 0.06f) * MathF.Exp(-local * 30f) : 0f;
            float crunch = SoundSynth.LowPass(ref lp2, SoundSynth.LowPass(ref lp, synth.Noise(), 2200f), 3500f) * bite;
            // Driven by local rather than t, so each thump starts at the sine's zero. Over one
            // spacing 90 Hz makes 16.2 cycles, so a sine running on t would start the next bite
            // partway through a cycle.
            float thump = MathF.Sin(2 * MathF.PI * 90f * local) * bite;
            s[i] = (crunch + 0.8f * thump) * SoundSynth.Envelope(t, seconds, 0.005f, 0.08f);
        }
        return s;
    }

    /// <summary>
    /// A long falling moan: the pitch sinks from 110 to 45 Hz while the first filter closes from
    /// 800 to 300 Hz, so it grows darker as it drops. A 7 Hz tremolo shakes the sawtooth but not
    /// the noise.
    /// </summary>
    private static float[] Death()
    {
        var synth = new SoundSynth(13u);
        const float seconds = 1.6f;
        var s = new float[SoundSynth.Samples(seconds)];
        float phase = 0, lp = 0, lp2 = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = Time(i), k = t / seconds;
            float hz = 110f - 65f * k;
            float dt = SoundSynth.Advance(ref phase, hz);
            float v = SoundSynth.Saw(phase, dt) * (1f + 0.3f * MathF.Sin(t * 2 * MathF.PI * 7f)) + 0.1f * synth.Noise();
            v = SoundSynth.LowPass(ref lp, v, 800f - 500f * k);
            s[i] = SoundSynth.LowPass(ref lp2, v, 1200f) * SoundSynth.Envelope(t, seconds, 0.05f, 0.8f);
        }
        return s;
    }

    /// <summary>
    /// A sung vowel made of ten harmonics, whose strengths are worked out afresh for each sample as
    /// the mouth opens and closes.
    /// </summary>
    private static float[] Meow(float baseHz, float seconds, float rise)
    {
        var s = new float[SoundSynth.Samples(seconds)];
        float phase = 0;
        // Allocated once, outside the loop: stack memory is returned only when the method ends, so
        // allocating per sample would overflow the stack.
        Span<float> partials = stackalloc float[10];
        for (int i = 0; i < s.Length; i++)
        {
            float t = Time(i), k = t / seconds;
            // "Mi-aa-ow": up quickly, then down past where it began.
            float contour = k < 0.3f ? 1f + (rise - 1f) * (k / 0.3f) : rise - (rise - 0.85f) * ((k - 0.3f) / 0.7f);
            float hz = baseHz * contour * (1f + 0.015f * MathF.Sin(t * 2 * MathF.PI * 6f));
            SoundSynth.Advance(ref phase, hz);
            // The mouth opens on the "aa": a formant near 1.5 kHz that widens and closes again.
            float open = MathF.Sin(MathF.PI * MathF.Min(1f, k * 1.3f));
            // The centre of the resonance moves from 700 to 1900 Hz and is back by k = 0.77, where
            // the Min keeps it for the rest of the clip.
            float formant = 700f + 1200f * open;
            for (int h = 0; h < partials.Length; h++)
            {
                float f = hz * (h + 1);
                float d = (f - formant) / (500f + 700f * open);
                // A bell curve around the formant, over the harmonic's number so higher ones are
                // weaker. The extra 0.6 keeps the fundamental audible when the formant sits far
                // above it.
                partials[h] = MathF.Exp(-d * d) / (h + 1) + (h == 0 ? 0.6f : 0f);
            }
            s[i] = SoundSynth.Partials(phase, hz, partials) * SoundSynth.Envelope(t, seconds, 0.04f, 0.18f);
        }
        return s;
    }

    /// <summary>
    /// A wailing slide from 780 down to 300 Hz, with a 6% wobble nine times a second.
    /// </summary>
    private static float[] CatDeath()
    {
        const float seconds = 0.9f;
        var s = new float[SoundSynth.Samples(seconds)];
        float phase = 0;
        Span<float> partials = stackalloc float[6];
        for (int i = 0; i < s.Length; i++)
        {
            float t = Time(i), k = t / seconds;
            float hz = (780f - 480f * k) * (1f + 0.06f * MathF.Sin(t * 2 * MathF.PI * 9f));
            SoundSynth.Advance(ref phase, hz);
            // The upper harmonics fade with 1 - k while the first stays put, so the cry thins out
            // to nearly a pure tone. The second goes from 0.25 at the start to 0 at the end.
            for (int h = 0; h < partials.Length; h++)
                partials[h] = (h == 0 ? 1f : 0.5f * (1f - k)) / (h + 1);
            s[i] = SoundSynth.Partials(phase, hz, partials) * SoundSynth.Envelope(t, seconds, 0.02f, 0.4f);
        }
        return s;
    }

    /// <summary>Something catches fire: a soft whoosh of rising, filtered noise with a few crackles.</summary>
    private static float[] Whoosh()
    {
        var synth = new SoundSynth(31u);
        const float seconds = 0.9f;
        var s = new float[SoundSynth.Samples(seconds)];
        float lp = 0, lp2 = 0, hp = 0, crackleLp = 0;
        // Start positions of the crackles in samples, so the loop can compare them with i
        // directly.
        int[] crackles = [SoundSynth.Samples(0.12f), SoundSynth.Samples(0.27f), SoundSynth.Samples(0.41f), SoundSynth.Samples(0.6f)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = Time(i), k = t / seconds;
            // The noise brightens from 400 to 3000 Hz at k = 0.31, dulls again by k = 0.63 and
            // then stays at 400.
            float cutoff = 400f + 2600f * MathF.Sin(MathF.PI * MathF.Min(1f, k * 1.6f));
            float roar = SoundSynth.LowPass(ref lp2, SoundSynth.LowPass(ref lp, synth.Noise(), cutoff), cutoff * 1.5f);
            roar = SoundSynth.HighPass(ref hp, roar, 120f);
            float crackle = 0f;
            // Each crackle lasts 900 samples, about 20 ms; the first covers samples 5292 to 6191.
            // Outside those windows crackle is zero, yet its filter still runs, so a burst dies
            // away smoothly instead of being cut.
            foreach (var c in crackles)
                if (i >= c && i < c + 900)
                    crackle += synth.Noise() * SoundSynth.Envelope(Time(i - c), 900f / SoundSynth.SampleRate, 0.001f, 0.015f);
            s[i] = (roar + 0.25f * SoundSynth.LowPass(ref crackleLp, crackle, 4500f)) * SoundSynth.Envelope(t, seconds, 0.06f, 0.5f);
        }
        return s;
    }

    /// <summary>A floor button goes down: a soft wooden "tock" falling a fifth.</summary>
    private static float[] ButtonPress()
    {
        const float seconds = 0.22f;
        var s = new float[SoundSynth.Samples(seconds)];
        float phase = 0;
        ReadOnlySpan<float> partials = [1f, 0.35f, 0.12f, 0.05f];
        for (int i = 0; i < s.Length; i++)
        {
            float t = Time(i);
            // Slides from 660 to 440 Hz, a ratio of 3 to 2, within the first 50 ms and then holds.
            float hz = 660f - 220f * MathF.Min(1f, t / 0.05f);
            SoundSynth.Advance(ref phase, hz);
            s[i] = SoundSynth.Partials(phase, hz, partials) * MathF.Exp(-t * 22f) * SoundSynth.Envelope(t, seconds, 0.003f, 0.05f);
        }
        return s;
    }

    /// <summary>A block sinks or rises: a low stone rumble.</summary>
    private static float[] BlockMove()
    {
        var synth = new SoundSynth(41u);
        const float seconds = 1.1f;
        var s = new float[SoundSynth.Samples(seconds)];
        float lp = 0, lp2 = 0, phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = Time(i);
            // Noise filtered twice leaves only the low grinding; the hum below adds a pitch that
            // drifts between 56 and 68 Hz.
            float grind = SoundSynth.LowPass(ref lp2, SoundSynth.LowPass(ref lp, synth.Noise(), 500f), 700f);
            SoundSynth.Advance(ref phase, 62f + 6f * MathF.Sin(t * 2 * MathF.PI * 3f));
            float hum = SoundSynth.Sine(phase) * (0.8f + 0.2f * MathF.Sin(t * 2 * MathF.PI * 11f));
            s[i] = (1.4f * grind + 0.5f * hum) * SoundSynth.Envelope(t, seconds, 0.08f, 0.35f);
        }
        return s;
    }

    /// <summary>The baby reaches the milk: a bright, bell-like arpeggio up to the octave and a held chord.</summary>
    private static float[] Fanfare()
    {
        const float seconds = 1.6f;
        var s = new float[SoundSynth.Samples(seconds)];
        // MIDI note numbers for C, E, G and the C an octave above the first.
        float[] notes = [72, 76, 79, 84];
        for (int n = 0; n < notes.Length; n++)
        {
            float start = n * 0.11f;
            // Later notes are shorter by as much as they start later, so all four end together at
            // 1.55 seconds and ring as a chord. The first lasts 1.55 seconds and the last 1.22.
            float length = seconds - start - 0.05f;
            // This clip plays once, so a tail must not wrap round to its start. The top note is
            // louder than the others.
            AddNote(s, start, length, SoundSynth.MidiToHz(notes[n]), n == notes.Length - 1 ? 0.5f : 0.35f, Bell, wrap: false);
        }
        return s;
    }

    /// <summary>The baby is caught or burnt: a short "waah" that falls away.</summary>
    private static float[] BabyCry()
    {
        const float seconds = 0.9f;
        var s = new float[SoundSynth.Samples(seconds)];
        float phase = 0;
        Span<float> partials = stackalloc float[8];
        for (int i = 0; i < s.Length; i++)
        {
            float t = Time(i), k = t / seconds;
            // The pitch swells by up to 90 Hz in the first 45% of the clip while a steady fall of
            // 160 Hz runs underneath, so it starts at 480 and ends near 320.
            float hz = (480f + 90f * MathF.Sin(MathF.PI * MathF.Min(1f, k * 2.2f)) - 160f * k) * (1f + 0.025f * MathF.Sin(t * 2 * MathF.PI * 7f));
            SoundSynth.Advance(ref phase, hz);
            for (int h = 0; h < partials.Length; h++)
            {
                float d = (hz * (h + 1) - 1100f) / 700f;
                // Mixes a fixed resonance around 1100 Hz with a plain falling series. As the pitch
                // moves, different harmonics pass through the resonance, which gives the vowel its
                // colour.
                partials[h] = (0.5f * MathF.Exp(-d * d) + 0.5f / (h + 1)) / (h + 1);
            }
            s[i] = SoundSynth.Partials(phase, hz, partials) * SoundSynth.Envelope(t, seconds, 0.05f, 0.4f);
        }
        return s;
    }

    /// <summary>A sneaky tune in A minor at 112 beats a minute, eight bars of eighth notes.</summary>
    private static float[] LevelMusic()
    {
        const float bpm = 112f;
        // Length of one step in seconds, about 0.268 here. The 64 steps make a loop of about 17.1
        // seconds, and the buffer is exactly that long.
        float eighth = 60f / bpm / 2f;
        int bars = 8, steps = bars * 8;
        var s = new float[SoundSynth.Samples(steps * eighth)];
        // One bass root per bar, as a MIDI note number, so the array needs as many entries as
        // there are bars.
        int[] roots = [45, 45, 41, 40, 45, 45, 41, 43];
        // One entry per eighth note, two bars to a row; -1 is a rest. The length has to match
        // steps, or the loop below would read past the end or leave notes unplayed.
        int[] lead =
        [
            69, -1, 72, -1, 76, 74, 72, -1, 69, -1, 72, 74, 72, -1, -1, -1,
            65, -1, 69, -1, 72, 71, 69, -1, 68, -1, 71, -1, 76, -1, -1, -1,
            69, -1, 72, -1, 76, 74, 72, -1, 69, 72, 76, 79, 77, -1, 76, -1,
            77, -1, 76, 74, 72, -1, 74, -1, 71, -1, 68, -1, 69, -1, -1, -1,
        ];
        // One generator serves the whole tune, so successive shaker ticks use different stretches
        // of noise.
        var synth = new SoundSynth(21u);
        for (int step = 0; step < steps; step++)
        {
            int bar = step / 8;
            float start = step * eighth;
            // Bass: root and octave, plucked and short.
            int bassNote = roots[bar] + (step % 2 == 1 ? 12 : 0);
            AddNote(s, start, eighth * 0.85f, SoundSynth.MidiToHz(bassNote), 0.5f, Pluck);
            if (lead[step] >= 0)
                AddNote(s, start, eighth * 0.95f, SoundSynth.MidiToHz(lead[step]), 0.3f, Flute);
            // Soft shaker ticks on the off-beats, fainter on the beats.
            AddShaker(s, start, 0.05f, step % 2 == 1 ? 0.06f : 0.03f, synth);
            // The first and third beats of each bar.
            if (step % 8 == 0 || step % 8 == 4)
                AddNote(s, start, 0.2f, 55f, 0.55f, Kick);
        }
        return s;
    }

    /// <summary>A gentle music-box tune in C major at 96 beats a minute for the level-select screen.</summary>
    private static float[] MenuMusic()
    {
        const float bpm = 96f;
        float eighth = 60f / bpm / 2f;
        int bars = 8, steps = bars * 8;
        // Exactly 64 steps of 0.3125 seconds, or 20 seconds. Notes still ringing at the end wrap
        // into the start: the last arpeggio note begins at 19.69 and runs 0.25 seconds into the
        // next round.
        var s = new float[SoundSynth.Samples(steps * eighth)];
        // One three-note chord per bar, lowest note first, since the bass below takes entry 0 as
        // its root.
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
            // Steps through the three chord notes an octave up. The count runs on across the bars,
            // and 8 is not a multiple of 3, so the second bar opens on the chord's third note and
            // the pattern shifts from bar to bar.
            AddNote(s, start, eighth * 1.8f, SoundSynth.MidiToHz(chord[step % 3] + 12), 0.18f, Bell);
            if (step % 4 == 0)
                AddNote(s, start, eighth * 3.5f, SoundSynth.MidiToHz(chord[0] - 12), 0.35f, Pluck);
            // A melody note lasts two and a half steps, so it rings on under the one that follows.
            if (melody[step] >= 0)
                AddNote(s, start, eighth * 2.5f, SoundSynth.MidiToHz(melody[step]), 0.3f, Bell);
        }
        return s;
    }

    /// <summary>
    /// An instrument as AddNote calls it, once per sample: phase is the position within the cycle,
    /// from 0 up to 1, t the seconds since the note began and length its full duration. An
    /// instrument may ignore what it does not need.
    /// </summary>
    private delegate float Voice(float phase, float hz, float t, float length);

    /// <summary>
    /// Strengths of the harmonics, the fundamental first. Kept in a static array so that no new one
    /// is made for each sample.
    /// </summary>
    private static readonly float[] PluckPartials = [1f, 0.3f, 0.1f, 0.04f];
    private static readonly float[] FlutePartials = [1f, 0.28f, 0.12f, 0.05f, 0.02f];

    /// <summary>A round bass: a few soft partials that die away.</summary>
    private static float Pluck(float phase, float hz, float t, float length) =>
        SoundSynth.Partials(phase, hz, PluckPartials) * MathF.Exp(-t * 8f);

    /// <summary>A breathy flute-like lead: mostly the fundamental, a little vibrato after the onset.</summary>
    private static float Flute(float phase, float hz, float t, float length) =>
        SoundSynth.Partials(phase + 0.004f * MathF.Sin(t * 2 * MathF.PI * 5.5f) * MathF.Min(1f, t * 8f), hz, FlutePartials) *
        0.6f * SoundSynth.Envelope(t, length, 0.015f, 0.06f);

    /// <summary>A music-box bell: inharmonic partials that ring down, the upper ones faster.</summary>
    private static float Bell(float phase, float hz, float t, float length)
    {
        float v = MathF.Sin(phase * 2f * MathF.PI) * MathF.Exp(-t * 3.5f);
        // An overtone that would reach HighestPartialHz is left out altogether, which keeps high
        // notes within the frequency limit. The next test does the same for the upper one.
        if (hz * 2.76f < SoundSynth.HighestPartialHz)
            v += 0.25f * MathF.Sin(phase * 2.76f * 2f * MathF.PI) * MathF.Exp(-t * 7f);
        if (hz * 5.4f < SoundSynth.HighestPartialHz)
            v += 0.07f * MathF.Sin(phase * 5.4f * 2f * MathF.PI) * MathF.Exp(-t * 12f);
        return v * SoundSynth.Envelope(t, length, 0.004f, 0.12f);
    }

    /// <summary>
    /// A drum thud whose pitch drops from 115 towards 55 Hz. The bracket is the running total of 55
    /// + 60 * exp(-30t), since a gliding tone needs its frequency summed over time. It works from t
    /// alone, so the pitch given to AddNote has no effect.
    /// </summary>
    private static float Kick(float phase, float hz, float t, float length) =>
        MathF.Sin(2 * MathF.PI * (55f * t + 60f * (1 - MathF.Exp(-t * 30f)) / 30f)) * MathF.Exp(-t * 14f);

    /// <summary>Adds a note; with <paramref name="wrap"/>, samples past the end wrap round to the start, so a loop has no seam.</summary>
    private static void AddNote(float[] into, float start, float length, float hz, float gain, Voice voice, bool wrap = true)
    {
        int first = SoundSynth.Samples(start), count = SoundSynth.Samples(length);
        for (int i = 0; i < count; i++)
        {
            int at = first + i;
            // Positions only grow from here, so the rest of the note lies past the end too.
            if (at >= into.Length && !wrap)
                break;
            float t = Time(i);
            // The pitch is constant within a note, so the phase follows directly from the time and
            // is then cut to its fraction.
            float phase = hz * t;
            phase -= MathF.Floor(phase);
            // Adds to what is there, so overlapping notes and instruments mix. The short fade in
            // and out keeps a note from clicking at its edges, which matters for Pluck and Kick,
            // as they have no envelope of their own.
            into[at % into.Length] += gain * voice(phase, hz, t, length) * SoundSynth.Envelope(t, length, 0.003f, 0.03f);
        }
    }

    /// <summary>A shaker tick: noise between 3 and 8 kHz, a few tens of milliseconds long.</summary>
    private static void AddShaker(float[] into, float start, float length, float gain, SoundSynth synth)
    {
        // Adds into the buffer and wraps past its end as AddNote does. The filters start empty for
        // each tick, so nothing carries over from the one before.
        int first = SoundSynth.Samples(start), count = SoundSynth.Samples(length);
        float lp = 0, hp = 0;
        for (int i = 0; i < count; i++)
        {
            float t = Time(i);
            float n = SoundSynth.HighPass(ref hp, SoundSynth.LowPass(ref lp, synth.Noise(), 8000f), 3000f);
            into[(first + i) % into.Length] += gain * n * MathF.Exp(-t * 70f) * SoundSynth.Envelope(t, length, 0.002f, 0.02f);
        }
    }
}
