using System.Security.Cryptography;
using System.Text;
using MilkRun.Content.Levels;
using MilkRun.Content.Recordings;
using MilkRun.Game.World;

namespace MilkRun.ServerLoad;

/// <summary>
/// Levels to share in a load run: small corridors told apart by a comment and their length, each with its own
/// winning recording made headless (a clear is of exactly one file), and the time it proves.
/// </summary>
public static class SharedLevelPool
{
    public sealed record Level(string id, byte[] file, byte[] clear, long centiseconds);

    public static byte[] File(int variant)
    {
        int length = 3 + variant % 5;
        return Encoding.UTF8.GetBytes(
            $"; Load level {variant}.\nlevel: 1\nscene: Load{variant}\nstar1: 30\nstar2: 15\nstar3: 8\nmilk: 0\nbaby: facing RIGHT\n\nmap:\n" +
            new string('#', length + 3) + "\n#B" + new string('.', length - 1) + "E#\n" + new string('#', length + 3) + "\n\n" +
            "solution: " + string.Join(' ', Enumerable.Repeat("RIGHT", length)) + "\n");
    }

    /// <summary>Levels numbered from <paramref name="first"/>, recorded side by side.</summary>
    public static Level[] Make(int first, int count)
    {
        var levels = new Level[count];
        Parallel.For(0, count, i =>
        {
            var file = File(first + i);
            var level = LevelReader.Read(Encoding.UTF8.GetString(file), "load.level");
            var (recording, _) = HeadlessRecording.Record(level);
            if (recording.Outcome != RunOutcome.Won)
                throw new InvalidOperationException($"load level {first + i} does not win");
            levels[i] = new Level(Convert.ToHexStringLower(SHA256.HashData(file)), file, RecordingCodec.Encode(recording),
                WorldController.ScoreInHundredths(recording.LevelSeconds));
        });
        return levels;
    }
}
