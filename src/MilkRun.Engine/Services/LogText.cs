using System.Collections.Concurrent;

namespace MilkRun.Engine;

/// <summary>
/// Log texts made of a few parts, each made once: a line that repeats (the same contact, the same move) is the same
/// string every time, so writing it makes no garbage. Kept for the whole process, so a level loaded again finds its
/// lines made; bounded, so texts that never repeat do not pile up.
/// </summary>
public static class LogText
{
    /// <summary>Texts kept at most; past that a text is made anew each time.</summary>
    public const int MaxKept = 16_384;

    private static readonly ConcurrentDictionary<(string, string, string, string), string> Texts = new();

    private static readonly ConcurrentDictionary<(string, string, string, int, string, int), string> NumberedTexts = new();

    public static string Join(string a, string b) => Join(a, b, "", "");

    public static string Join(string a, string b, string c) => Join(a, b, c, "");

    public static string Join(string a, string b, string c, string d)
    {
        var key = (a, b, c, d);
        if (Texts.TryGetValue(key, out var text))
            return text;
        text = string.Concat(a, b, c, d);
        if (Texts.Count < MaxKept)
            Texts.TryAdd(key, text);
        return text;
    }

    /// <summary>A text with two whole numbers in it, such as a square "x,y".</summary>
    public static string Join(string a, string b, string c, int x, string d, int y)
    {
        var key = (a, b, c, x, d, y);
        if (NumberedTexts.TryGetValue(key, out var text))
            return text;
        text = a + b + c + x + d + y;
        if (NumberedTexts.Count < MaxKept)
            NumberedTexts.TryAdd(key, text);
        return text;
    }
}
