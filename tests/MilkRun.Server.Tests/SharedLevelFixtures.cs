using System.Net.Http.Json;
using System.Text;
using MilkRun.Content.Levels;
using MilkRun.Content.Recordings;
using MilkRun.Game.World;
using MilkRun.Server.Api;

namespace MilkRun.Server.Tests;

/// <summary>Small levels to share, each with a winning recording made headless as the editor's play-test makes one.</summary>
public static class SharedLevelFixtures
{
    private static readonly Dictionary<string, (byte[] clear, long centiseconds)> Recorded = new();

    /// <summary>A corridor from the baby to the exit; <paramref name="variant"/> makes the file (and so its id) differ.</summary>
    public static byte[] Corridor(int variant = 0, int length = 4) => Encoding.UTF8.GetBytes($"""
        ; A shared corridor, version {variant}.
        level: 1
        scene: Corridor{variant}
        star1: 30
        star2: 15
        star3: 8
        milk: 0
        baby: facing RIGHT

        map:
        {new string('#', length + 3)}
        #B{new string('.', length - 1)}E#
        {new string('#', length + 3)}

        solution: {string.Join(' ', Enumerable.Repeat("RIGHT", length))}

        """.Replace("\r\n", "\n"));

    /// <summary>The file's own solution recorded as a play of exactly these bytes, and its time in hundredths.</summary>
    public static (byte[] clear, long centiseconds) Clear(byte[] file)
    {
        string key = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(file));
        lock (Recorded)
        {
            if (Recorded.TryGetValue(key, out var made))
                return made;
            var level = LevelReader.Read(Encoding.UTF8.GetString(file), "shared.level");
            var (recording, _) = HeadlessRecording.Record(level);
            if (recording.Outcome != RunOutcome.Won)
                throw new InvalidOperationException("the corridor's solution did not win");
            return Recorded[key] = (RecordingCodec.Encode(recording), WorldController.ScoreInHundredths(recording.LevelSeconds));
        }
    }

    public static PublishRequest Request(string title, byte[] file, byte[]? clear = null) =>
        new(title, Convert.ToBase64String(file), Convert.ToBase64String(clear ?? Clear(file).clear));

    public static string Id(byte[] file) => Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(file));
}
