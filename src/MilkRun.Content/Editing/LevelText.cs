using System.Globalization;

namespace MilkRun.Content.Editing;

/// <summary>Small text rules of the level file format, shared by the document and its writer.</summary>
public static class LevelText
{
    public static string WithoutComment(string line)
    {
        line = line.TrimEnd('\r');
        int semicolon = line.IndexOf(';');
        return semicolon < 0 ? line : line[..semicolon];
    }

    /// <summary>A number as a level file writes it: a decimal point, no more digits than it needs.</summary>
    public static string Number(float value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The comma-separated items of a value: where each starts and ends, and its first word.</summary>
    public static List<(int start, int end, string name)> Items(string value)
    {
        var items = new List<(int, int, string)>();
        int from = 0;
        for (int i = 0; i <= value.Length; i++)
        {
            if (i < value.Length && value[i] != ',')
                continue;
            int s = from, e = i;
            while (s < e && char.IsWhiteSpace(value[s])) s++;
            while (e > s && char.IsWhiteSpace(value[e - 1])) e--;
            if (e > s)
            {
                int w = s;
                while (w < e && !char.IsWhiteSpace(value[w])) w++;
                items.Add((s, e, value[s..w]));
            }
            from = i + 1;
        }
        return items;
    }

    /// <summary>
    /// The value with one item set ("walk 1.5"), added at the end when it is missing, or removed when
    /// <paramref name="item"/> is null; the other items keep their text.
    /// </summary>
    public static string SetItem(string value, string name, string? item)
    {
        var items = Items(value);
        int found = items.FindIndex(i => i.name == name);
        if (found < 0)
            return item is null ? value : value.Length == 0 ? item : value.TrimEnd().TrimEnd(',') + ", " + item;
        var (start, end, _) = items[found];
        if (item is not null)
            return value[..start] + item + value[end..];
        if (items.Count == 1)
            return "";
        // Take the comma and spaces that joined it to its neighbour with it.
        if (found == 0)
            return value[..start] + value[items[1].start..];
        return value[..items[found - 1].end] + value[end..];
    }

    /// <summary>The words after an item's name, or null when the value has no such item.</summary>
    public static string? ItemArgs(string value, string name)
    {
        foreach (var (start, end, n) in Items(value))
            if (n == name)
                return value[(start + n.Length)..end].Trim();
        return null;
    }
}
