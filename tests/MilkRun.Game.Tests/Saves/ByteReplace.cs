using System.Text;

namespace MilkRun.Game.Tests.Saves;

internal static class ByteReplace
{
    /// <summary>
    /// The file with the one occurrence of a byte pattern replaced; the patterns are written as strings whose
    /// characters are the byte values (Latin-1), so a damaged field reads like the bytes it stands for.
    /// </summary>
    public static byte[] Replace(this byte[] file, string pattern, string replacement)
    {
        var from = Encoding.Latin1.GetBytes(pattern);
        var to = Encoding.Latin1.GetBytes(replacement);
        int at = file.AsSpan().IndexOf(from);
        if (at < 0 || file.AsSpan(at + 1).IndexOf(from) >= 0)
            throw new ArgumentException("The pattern must occur exactly once in the file.", nameof(pattern));
        return [.. file[..at], .. to, .. file[(at + from.Length)..]];
    }
}
