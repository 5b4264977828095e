using MilkRun.Game.Saves.SaveFormat;

namespace MilkRun.Game.Tests.Saves;

/// <summary>
/// Seeded mutations of good save files (bit flips, byte and field edits, truncations, splices, length edits).
/// Every outcome must be a correct read or <see cref="SaveFileDamagedException"/>; a read that succeeds must
/// also agree with the platform serializer on the same bytes and survive our own write and read unchanged.
/// </summary>
internal sealed class SaveFileFuzzer
{
    private static readonly int[] InterestingInts = [0, 1, -1, 2, 3, 4, 5, 7, 17, 127, 128, 255, 256, 0x7FFF, 0x10000, 1 << 20, int.MaxValue, int.MinValue, -5];
    private static readonly byte[] InterestingBytes = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 16, 0x7F, 0x80, 0xFF];

    private readonly Random _random;
    private readonly (int Kind, byte[] File, bool PlatformReads)[] _seeds;

    public SaveFileFuzzer(int seed)
    {
        _random = new Random(seed);
        var seeds = new List<(int, byte[], bool)>();
        foreach (string name in new[] { "empty", "one", "twenty", "two levels sharing one name", "a null name", "one record under two keys", "stored bucket count 17, no entries" })
        {
            var map = SaveGraphs.Levels[name]();
            seeds.Add((0, SaveFileWriter.WriteLevels(map, map.Count), true));
        }
        // The platform serializer turns down the pair array as an array of objects, though the format allows it.
        seeds.Add((0, SaveFileLayoutTests.Standard(array: b => b.ObjectArray(3, 2)), false));
        seeds.Add((0, SaveFileLayoutTests.Standard(secondValue: 5), true));
        // Files from earlier builds name the records inside the game's namespace, a type the platform no longer has.
        seeds.Add((0, EarlierSaveFiles.Serialize(SaveGraphs.Levels["two levels sharing one name"]()), false));
        seeds.Add((1, EarlierSaveFiles.Serialize(SaveGraphs.Milk["local"]()), false));
        seeds.Add((1, SaveFileWriter.WriteMilk(SaveGraphs.Milk["local"]()), true));
        seeds.Add((1, SaveFileWriter.WriteMilk(new MilkData()), true));
        seeds.Add((2, SaveFileWriter.WritePreferences(new Preferences { effectsOn = false }), true));
        _seeds = seeds.ToArray();
    }

    public int Reads { get; private set; }
    public int Damaged { get; private set; }

    /// <summary>Reads that the platform serializer turned down and the NRBF decoder confirmed.</summary>
    public int PlatformTurnedDown { get; private set; }

    /// <summary>Runs the mutations; returns a description of the first wrong outcome, or null.</summary>
    public string? Run(int mutations)
    {
        for (int i = 0; i < mutations; i++)
        {
            int seedIndex = _random.Next(_seeds.Length);
            var (kind, seed, platformReads) = _seeds[seedIndex];
            var file = Mutate(seed);
            if (Check(kind, file, platformReads) is { } fault)
            {
                int at = seed.AsSpan().CommonPrefixLength(file);
                return "mutation " + i + " of seed file " + seedIndex + ", first changed byte " + at + ", length " + seed.Length + " -> " + file.Length
                    + ": " + fault + "\nfrom there: " + Convert.ToHexString(file.AsSpan(at, Math.Min(48, file.Length - at)));
            }
        }
        return null;
    }

    private string? Check(int kind, byte[] file, bool platformReads)
    {
        object read;
        try
        {
            read = kind switch
            {
                0 => SaveFileReader.ReadLevels(file),
                1 => SaveFileReader.ReadMilk(file),
                _ => SaveFileReader.ReadPreferences(file),
            };
        }
        catch (SaveFileDamagedException)
        {
            Damaged++;
            return null;
        }
        catch (Exception e)
        {
            return "untyped failure " + e;
        }
        Reads++;

        // The reader accepted only the game's classes, so the platform serializer may look at the same bytes.
        string ours = Describe(read);
        if (platformReads)
        {
            // The platform serializer is stricter about ids than the format (it expects its own numbering of the
            // pair values), so where it turns a file down the platform's NRBF decoder has the last word.
            string peer;
            try
            {
                peer = Describe(kind switch
                {
                    0 => new StoredLevels(PlatformSerializer.Deserialize<Dictionary<int, LevelData>>(file), -1),
                    1 => PlatformSerializer.Deserialize<MilkData>(file),
                    _ => PlatformSerializer.Deserialize<Preferences>(file),
                });
            }
            catch (Exception serializerError)
            {
                try
                {
                    peer = Describe(NrbfPeer.Read(kind, file));
                    PlatformTurnedDown++;
                }
                catch (Exception decoderError)
                {
                    return "accepted a file both peers reject: " + serializerError.Message + " / " + decoderError.Message;
                }
            }
            if (peer != ours)
                return "read " + ours + " where a peer reads " + peer;
        }

        string again = Describe(read switch
        {
            StoredLevels levels => SaveFileReader.ReadLevels(SaveFileWriter.WriteLevels(levels.Levels, levels.Version)),
            MilkData milk => SaveFileReader.ReadMilk(SaveFileWriter.WriteMilk(milk)),
            _ => SaveFileReader.ReadPreferences(SaveFileWriter.WritePreferences((Preferences)read)),
        });
        return again == ours ? null : "read " + ours + " but after our write and read " + again;
    }

    private static string Describe(object read) => read switch
    {
        // Version is left out: the platform keeps it inside the map, where it cannot be asked for.
        StoredLevels s => "buckets " + s.Levels.EnsureCapacity(0) + " " + string.Join(";", s.Levels.Select(e =>
            e.Key + "=" + (e.Value.LevelName ?? "<null>") + "/" + BitConverter.SingleToInt32Bits(e.Value.BestTime))),
        MilkData m => BitConverter.SingleToInt32Bits(m.CurrentMilk) + " " + BitConverter.SingleToInt32Bits(m.MaxMilk) + " " + SaveGraphs.RawDateTime(m.lastMilkUpdate),
        Preferences p => p.musicOn + " " + p.effectsOn,
        _ => read.ToString()!,
    };

    private byte[] Mutate(byte[] seed)
    {
        var file = (byte[])seed.Clone();
        int edits = 1 + (_random.Next(4) == 0 ? _random.Next(3) : 0);
        for (int e = 0; e < edits && file.Length > 0; e++)
            file = _random.Next(7) switch
            {
                0 => FlipBits(file),
                1 => SetByte(file),
                2 => file[.._random.Next(file.Length)],
                3 => Splice(file),
                4 => SetInt32(file),
                5 => SetLengthPrefix(file),
                _ => DuplicateOrDelete(file),
            };
        return file;
    }

    private byte[] FlipBits(byte[] file)
    {
        for (int n = 1 + _random.Next(3); n > 0; n--)
            file[_random.Next(file.Length)] ^= (byte)(1 << _random.Next(8));
        return file;
    }

    private byte[] SetByte(byte[] file)
    {
        file[_random.Next(file.Length)] = InterestingBytes[_random.Next(InterestingBytes.Length)];
        return file;
    }

    private byte[] SetInt32(byte[] file)
    {
        if (file.Length < 4)
            return file;
        int at = _random.Next(file.Length - 3);
        int value = _random.Next(3) == 0
            ? BitConverter.ToInt32(file, at) + _random.Next(-2, 3)
            : InterestingInts[_random.Next(InterestingInts.Length)];
        BitConverter.GetBytes(value).CopyTo(file, at);
        return file;
    }

    private byte[] SetLengthPrefix(byte[] file)
    {
        // A 7-bit group length of one to five bytes, most of them large.
        int at = _random.Next(file.Length);
        int count = Math.Min(1 + _random.Next(5), file.Length - at);
        for (int i = 0; i < count; i++)
            file[at + i] = i == count - 1 ? (byte)_random.Next(0x80) : (byte)(0x80 | _random.Next(0x80));
        return file;
    }

    private byte[] Splice(byte[] file)
    {
        var other = _seeds[_random.Next(_seeds.Length)].File;
        int from = _random.Next(file.Length), to = from + _random.Next(Math.Min(64, file.Length - from) + 1);
        int start = _random.Next(other.Length), end = start + _random.Next(Math.Min(64, other.Length - start) + 1);
        return [.. file[..from], .. other[start..end], .. file[to..]];
    }

    private byte[] DuplicateOrDelete(byte[] file)
    {
        int from = _random.Next(file.Length), to = from + _random.Next(Math.Min(40, file.Length - from) + 1);
        return _random.Next(2) == 0
            ? [.. file[..to], .. file[from..to], .. file[to..]]
            : [.. file[..from], .. file[to..]];
    }
}
