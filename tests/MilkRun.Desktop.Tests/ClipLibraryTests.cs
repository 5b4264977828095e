using MilkRun.Desktop.Audio;

namespace MilkRun.Desktop.Tests;

public class ClipLibraryTests
{
    private static readonly Dictionary<string, float[]> Clips = ClipLibrary.SynthesizeAll();

    public static TheoryData<string, float, float> Lengths => new()
    {
        { "zombie-groan-1", 0.8f, 2f },
        { "zombie-groan-2", 0.8f, 2f },
        { "zombie-groan-3", 0.8f, 2f },
        { "zombie-angry", 0.4f, 1.5f },
        { "zombie-eat", 0.5f, 1.5f },
        { "zombie-death", 0.8f, 2.5f },
        { "cat-meow-1", 0.3f, 1f },
        { "cat-meow-2", 0.3f, 1f },
        { "cat-death", 0.5f, 1.5f },
        { "fire-burn", 0.4f, 1.5f },
        { "button-press", 0.1f, 0.5f },
        { "block-move", 0.5f, 1.5f },
        { "level-win", 0.8f, 2.5f },
        { "baby-cry", 0.4f, 1.5f },
        { "level-music", 10f, 40f },
        { "menu-music", 10f, 40f },
    };

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Every_clip_has_its_length_and_its_kind_s_loudness_without_clipping(string name, float minSeconds, float maxSeconds)
    {
        var samples = Clips[name];
        float seconds = samples.Length / (float)SoundSynth.SampleRate;
        Assert.InRange(seconds, minSeconds, maxSeconds);
        Assert.All(samples, s => Assert.True(float.IsFinite(s)));
        Assert.InRange(samples.Max(MathF.Abs), 0.1f, ClipLibrary.Peak + 1e-4f);
        // Effects as loud as each other, music a few decibels under them; a spiky clip may stay a little quieter
        // rather than clip.
        bool music = ClipLibrary.Clips.Single(c => c.name == name).music;
        double target = music ? ClipLibrary.MusicRmsDb : ClipLibrary.EffectRmsDb;
        Assert.InRange(SoundSynth.RmsDb(samples), target - 3, target + 0.01);
    }

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Every_clip_is_band_limited_so_nothing_folds_back(string name, float minSeconds, float maxSeconds)
    {
        _ = (minSeconds, maxSeconds);
        var samples = Clips[name];
        // Nothing of a tone lies near the Nyquist frequency: what is above 12 kHz is at least 40 dB under the clip.
        double above = SoundSynth.RmsDb(HighPassed(samples, 12000f));
        Assert.True(above < SoundSynth.RmsDb(samples) - 40, $"{name}: {above:0.0} dB above 12 kHz");
    }

    [Fact]
    public void The_meow_has_only_its_own_harmonics_none_folded_between_them()
    {
        // 560 Hz rising to 812: the band between 7 and 12 kHz holds no partial of the synthesised formant voice
        // (ten harmonics at most); a naive waveform would fold its upper harmonics back into it.
        var samples = Clips["cat-meow-1"];
        Assert.True(SoundSynth.RmsDb(HighPassed(samples, 9000f)) < SoundSynth.RmsDb(samples) - 60);
    }

    /// <summary>A steep high-pass: four one-pole stages.</summary>
    private static float[] HighPassed(float[] samples, float hz)
    {
        var s = (float[])samples.Clone();
        for (int stage = 0; stage < 4; stage++)
        {
            float state = 0;
            for (int i = 0; i < s.Length; i++)
                s[i] = SoundSynth.HighPass(ref state, s[i], hz);
        }
        return s;
    }

    [Fact]
    public void Every_listed_clip_is_synthesised()
    {
        Assert.Equal(ClipLibrary.Clips.Select(c => c.name).Order(), Clips.Keys.Order());
    }

    [Theory]
    [InlineData("level-music")]
    [InlineData("menu-music")]
    public void Music_loops_without_a_click_at_the_seam(string name)
    {
        var s = Clips[name];
        float seam = MathF.Abs(s[0] - s[^1]);
        // The jump from the last sample to the first is no larger than the tune's own sample-to-sample steps.
        float biggestStep = 0;
        for (int i = 1; i < s.Length; i++)
            biggestStep = Math.Max(biggestStep, MathF.Abs(s[i] - s[i - 1]));
        Assert.True(seam <= biggestStep, $"seam {seam} against largest step {biggestStep}");
    }

    [Fact]
    public void Effects_start_and_end_in_silence_so_they_do_not_click()
    {
        foreach (var (name, music) in ClipLibrary.Clips)
        {
            if (music)
                continue;
            var s = Clips[name];
            Assert.True(MathF.Abs(s[0]) < 0.01f && MathF.Abs(s[^1]) < 0.01f, name);
            // The first and last millisecond rise and fall gently: no step bigger than a soft note's.
            int ms = SoundSynth.SampleRate / 1000;
            for (int i = 1; i < ms; i++)
                Assert.True(MathF.Abs(s[i] - s[i - 1]) < 0.05f && MathF.Abs(s[^i] - s[^(i + 1)]) < 0.05f, $"{name} at sample {i}");
        }
    }

    [Fact]
    public void A_wav_file_says_how_many_samples_it_holds()
    {
        var samples = new[] { 0f, 0.5f, -0.5f, 1f, -1f, 2f };
        var wav = WavWriter.Encode(samples, 22050);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(36 + samples.Length * 2, BitConverter.ToInt32(wav, 4));
        Assert.Equal(22050, BitConverter.ToInt32(wav, 24));
        Assert.Equal(samples.Length * 2, BitConverter.ToInt32(wav, 40));
        Assert.Equal(44 + samples.Length * 2, wav.Length);
        // Out-of-range samples are clamped, not wrapped round to the opposite sign.
        Assert.Equal(short.MaxValue, BitConverter.ToInt16(wav, 44 + 5 * 2));
        Assert.Equal(-32767, BitConverter.ToInt16(wav, 44 + 4 * 2));
    }
}
