/*
 * Decodes a save file with the platform's NRBF decoder and builds the game's records from it,
 * giving tests an independent result to compare a reader with. The kind picks which record the
 * root must be, and a missing or mistyped member makes the call throw.
 */
using System.Formats.Nrbf;
using MilkRun.Game.Saves.SaveFormat;

namespace MilkRun.Game.Tests.Saves;

/// <summary>The save records as the platform's NRBF decoder sees them in a file, built the way the platform would.</summary>
internal static class NrbfPeer
{
    /// <param name="kind">0 levels, 1 milk, 2 preferences.</param>
    public static object Read(int kind, byte[] file)
    {
        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(file));
        switch (kind)
        {
            case 0:
                int hashSize = root.GetInt32("HashSize");
                var map = hashSize == 0 ? new Dictionary<int, LevelData>() : new Dictionary<int, LevelData>(hashSize);
                // Pairs may refer to the same level record, so the objects are kept by record id
                // and such pairs share one LevelData, as they would after platform
                // deserialization.
                var records = new Dictionary<SerializationRecordId, LevelData>();
                // A HashSize of zero means an empty map, whose file has no KeyValuePairs member to
                // ask for.
                if (hashSize != 0)
                {
                    foreach (var pair in ((SZArrayRecord<SerializationRecord>)root.GetArrayRecord("KeyValuePairs")!).GetArray().Cast<ClassRecord>())
                    {
                        var value = pair.GetClassRecord("value")!;
                        if (!records.TryGetValue(value.Id, out var level))
                            records.Add(value.Id, level = new LevelData { LevelName = value.GetString("LevelName"), BestTime = value.GetSingle("BestTime") });
                        map.Add(pair.GetInt32("key"), level);
                    }
                }
                return new StoredLevels(map, root.GetInt32("Version"));
            case 1:
                return new MilkData { CurrentMilk = root.GetSingle("CurrentMilk"), MaxMilk = root.GetSingle("MaxMilk"), lastMilkUpdate = root.GetDateTime("lastMilkUpdate") };
            default:
                return new Preferences { musicOn = root.GetBoolean("musicOn"), effectsOn = root.GetBoolean("effectsOn") };
        }
    }
}
