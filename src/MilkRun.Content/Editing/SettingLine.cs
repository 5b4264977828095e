using System.Text.RegularExpressions;

namespace MilkRun.Content.Editing;

/// <summary>
/// Where the parts of one setting line of a level file sit (key, optional symbol, value, comment), split the way
/// the level reader splits them, so an edit can replace the value and keep the rest of the line as it stands.
/// </summary>
public sealed partial class SettingLine
{
    public string Key { get; }
    public char? Symbol { get; }

    /// <summary>The value without the comment and the spaces round it.</summary>
    public string Value { get; }

    /// <summary>Where the value starts in the raw line, and where it ends (the comment and line end after it).</summary>
    public int ValueStart { get; }
    public int ValueEnd { get; }

    private SettingLine(string key, char? symbol, string value, int start, int end)
    {
        Key = key;
        Symbol = symbol;
        Value = value;
        ValueStart = start;
        ValueEnd = end;
    }

    [GeneratedRegex(@"^(?<key>[A-Za-z][A-Za-z0-9]*)(?:[ \t]+(?<symbol>[^\s:]))?[ \t]*:(?<value>.*)$")]
    private static partial Regex Pattern();

    /// <summary>The line's parts, or null when it is blank, a comment, a map row or no setting at all.</summary>
    public static SettingLine? Parse(string raw)
    {
        var content = LevelText.WithoutComment(raw);
        var body = content.Trim();
        if (body.Length == 0)
            return null;
        int indent = content.Length - content.TrimStart().Length;
        var m = Pattern().Match(body);
        if (!m.Success)
            return null;
        var v = m.Groups["value"];
        int start = indent + v.Index, end = start + v.Length;
        while (start < end && char.IsWhiteSpace(raw[start])) start++;
        while (end > start && char.IsWhiteSpace(raw[end - 1])) end--;
        var symbol = m.Groups["symbol"];
        return new SettingLine(m.Groups["key"].Value, symbol.Success ? symbol.Value[0] : null, raw[start..end], start, end);
    }

    /// <summary>The raw line with its value replaced, the key, symbol and comment kept.</summary>
    public string WithValue(string raw, string value)
    {
        // "key:" with nothing after it gets the space a person types after the colon.
        bool bare = ValueStart == ValueEnd && (ValueStart == 0 || raw[ValueStart - 1] == ':');
        var after = raw[ValueEnd..];
        if (bare && after.Length > 0 && after[0] == ';')
            after = " " + after;
        return raw[..ValueStart] + (bare ? " " : "") + value + after;
    }
}
