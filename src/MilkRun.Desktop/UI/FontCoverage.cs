using System.Buffers.Binary;

namespace MilkRun.Desktop.UI;

/// <summary>
/// Which characters a TrueType or OpenType font file has glyphs for, read from its character map. Raylib draws a
/// character the font lacks as '?', so this is what decides which names can be drawn at all.
/// </summary>
public static class FontCoverage
{
    /// <summary>Those of <paramref name="wanted"/> that the font maps to a glyph; empty when the file can't be read as a font.</summary>
    public static HashSet<int> Of(string fontPath, IEnumerable<int> wanted)
    {
        byte[] font;
        try
        {
            font = File.ReadAllBytes(fontPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
        return Of(font, wanted);
    }

    public static HashSet<int> Of(byte[] font, IEnumerable<int> wanted)
    {
        var covered = new HashSet<int>();
        try
        {
            var glyphOf = CharacterMap(font);
            if (glyphOf is null)
                return covered;
            foreach (int c in wanted)
                if (glyphOf(c) != 0)
                    covered.Add(c);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            // A damaged font draws nothing we can vouch for.
            covered.Clear();
        }
        return covered;
    }

    /// <summary>The glyph number of a character (0: none), from the best Unicode subtable of the "cmap" table.</summary>
    private static Func<int, int>? CharacterMap(byte[] font)
    {
        int tables = U16(font, 4);
        int cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            int record = 12 + 16 * i;
            if (font[record] == 'c' && font[record + 1] == 'm' && font[record + 2] == 'a' && font[record + 3] == 'p')
                cmap = (int)U32(font, record + 8);
        }
        if (cmap < 0)
            return null;
        int best = -1, bestRank = 0;
        int subtables = U16(font, cmap + 2);
        for (int i = 0; i < subtables; i++)
        {
            int record = cmap + 4 + 8 * i;
            int platform = U16(font, record), encoding = U16(font, record + 2);
            int offset = cmap + (int)U32(font, record + 4);
            int format = U16(font, offset);
            // Full Unicode (format 12) beats the Basic Multilingual Plane alone (format 4).
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) or (0, _, 4) => 2,
                _ => 0,
            };
            if (rank > bestRank)
            {
                best = offset;
                bestRank = rank;
            }
        }
        if (best < 0)
            return null;
        return U16(font, best) == 12 ? Format12(font, best) : Format4(font, best);
    }

    private static Func<int, int> Format4(byte[] font, int table)
    {
        int segments = U16(font, table + 6) / 2;
        int ends = table + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, ranges = deltas + 2 * segments;
        return c =>
        {
            if (c > 0xFFFF)
                return 0;
            for (int i = 0; i < segments; i++)
            {
                if (c > U16(font, ends + 2 * i))
                    continue;
                int start = U16(font, starts + 2 * i);
                if (c < start)
                    return 0;
                int delta = U16(font, deltas + 2 * i), rangeAt = ranges + 2 * i, range = U16(font, rangeAt);
                if (range == 0)
                    return (c + delta) & 0xFFFF;
                int glyph = U16(font, rangeAt + range + 2 * (c - start));
                return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
            }
            return 0;
        };
    }

    private static Func<int, int> Format12(byte[] font, int table)
    {
        long groups = U32(font, table + 12);
        return c =>
        {
            for (long i = 0; i < groups; i++)
            {
                int group = table + 16 + (int)(12 * i);
                long first = U32(font, group), last = U32(font, group + 4);
                if (c >= first && c <= last)
                    return (int)(U32(font, group + 8) + (c - first));
            }
            return 0;
        };
    }

    private static int U16(byte[] b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(at, 2));

    private static long U32(byte[] b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(at, 4));
}
