using System.Text;
using MilkRun.Game.Saves.SaveFormat;

namespace MilkRun.Game.Tests.Saves;

/// <summary>
/// Save files as builds before the plain record names wrote them: the same bytes the platform serializer writes,
/// but with the three records named inside the game's namespace ("MilkRun.Game.Progression.LevelData" and so on,
/// in the map's and pair's type arguments too).
/// </summary>
internal static class EarlierSaveFiles
{
    private static readonly (string Now, string Before)[] Renames =
    [
        (SaveFileNames.LevelMap, "System.Collections.Generic.Dictionary`2[[System.Int32, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089],[MilkRun.Game.Progression.LevelData, MilkRun.Game, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null]]"),
        (SaveFileNames.LevelPairArray, "System.Collections.Generic.KeyValuePair`2[[System.Int32, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089],[MilkRun.Game.Progression.LevelData, MilkRun.Game, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null]][]"),
        (SaveFileNames.LevelPair, "System.Collections.Generic.KeyValuePair`2[[System.Int32, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089],[MilkRun.Game.Progression.LevelData, MilkRun.Game, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null]]"),
        ("LevelData", "MilkRun.Game.Progression.LevelData"),
        ("MilkData", "MilkRun.Game.Progression.MilkData"),
        ("Preferences", "MilkRun.Game.Progression.Preferences"),
    ];

    /// <summary>The platform's file for the graph, with every class name string renamed as earlier builds wrote it.</summary>
    public static byte[] Serialize(object graph)
    {
        var file = PlatformSerializer.Serialize(graph);
        foreach (var (now, before) in Renames)
            file = ReplaceAll(file, Prefixed(now), Prefixed(before));
        return file;
    }

    /// <summary>A string as the format stores it: its byte count in 7-bit groups, then its UTF-8 bytes.</summary>
    private static byte[] Prefixed(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var prefix = new List<byte>();
        for (uint rest = (uint)bytes.Length; ; rest >>= 7)
        {
            prefix.Add((byte)(rest >= 0x80 ? rest | 0x80 : rest));
            if (rest < 0x80)
                break;
        }
        return [.. prefix, .. bytes];
    }

    private static byte[] ReplaceAll(byte[] file, byte[] from, byte[] to)
    {
        var result = new List<byte>(file.Length);
        int at = 0;
        for (int found; (found = file.AsSpan(at).IndexOf(from)) >= 0; at += found + from.Length)
        {
            result.AddRange(file.AsSpan(at, found));
            result.AddRange(to);
        }
        result.AddRange(file.AsSpan(at));
        return result.ToArray();
    }
}
