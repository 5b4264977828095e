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
        { "level-music", 10f, 40f },
        { "menu-music", 10f, 40f },
    };

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Every_clip_has_its_length_and_is_audible_without_clipping(string name, float minSeconds, float maxSeconds)
    {
        var samples = Clips[name];
        float seconds = samples.Length / (float)SoundSynth.SampleRate;
        Assert.InRange(seconds, minSeconds, maxSeconds);
        Assert.All(samples, s => Assert.True(float.IsFinite(s)));
        float peak = samples.Max(MathF.Abs);
        double rms = Math.Sqrt(samples.Average(s => (double)s * s));
        Assert.InRange(peak, 0.5f, 0.81f);
        Assert.True(rms > 0.04, $"{name} is too quiet (RMS {rms:0.000})");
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
    public void Effects_end_in_silence_so_they_do_not_click_off()
    {
        foreach (var (name, music) in ClipLibrary.Clips)
            if (!music)
                Assert.True(MathF.Abs(Clips[name][^1]) < 0.02f, name);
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
