/*
 * Builds a complete WAV file in memory: Encode writes the header field by field, then the samples
 * that ToPcm16 has turned into 16-bit integers.
 */
namespace MilkRun.Desktop.Audio;

/// <summary>Writes mono 16-bit PCM WAV files.</summary>
public static class WavWriter
{
    public static byte[] Encode(float[] samples, int sampleRate)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        int dataBytes = samples.Length * 2;
        w.Write("RIFF"u8);
        // This size counts what follows it: 36 more header bytes and the data.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(sampleRate);
        w.Write(sampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var s in ToPcm16(samples))
            w.Write(s);
        w.Flush();
        return stream.ToArray();
    }

    public static short[] ToPcm16(float[] samples)
    {
        var pcm = new short[samples.Length];
        // Samples beyond −1..1 are clamped, not wrapped: 1.5 becomes 32767.
        for (int i = 0; i < samples.Length; i++)
            pcm[i] = (short)Math.Clamp(MathF.Round(samples[i] * 32767f), -32768f, 32767f);
        return pcm;
    }
}
