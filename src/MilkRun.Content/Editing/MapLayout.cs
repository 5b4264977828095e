namespace MilkRun.Content.Editing;

/// <summary>Where the map of a level text is: its "map:" line and its rows, found by the reader's rules.</summary>
internal sealed class MapLayout
{
    /// <summary>One row: its line (from 0), where its squares start in the raw line, and the squares.</summary>
    public readonly record struct Row(int Line, int Start, string Body);

    /// <summary>The index of the "map:" line; -1 when there is none.</summary>
    public int Line { get; private init; } = -1;

    public List<Row> Rows { get; } = new();

    private HashSet<int> _rowLines = new();

    public int Width => Rows.Count > 0 ? Rows[0].Body.Length : 0;
    public int Height => Rows.Count;

    public bool IsRow(int line) => _rowLines.Contains(line);

    public static MapLayout Find(IReadOnlyList<string> lines)
    {
        for (int i = 0; i < lines.Count; i++)
        {
            if (SettingLine.Parse(lines[i]) is not { Key: "map", Symbol: null })
                continue;
            var map = new MapLayout { Line = i };
            for (int k = i + 1; k < lines.Count; k++)
            {
                var content = LevelText.WithoutComment(lines[k]);
                var body = content.Trim();
                if (body.Length == 0 || body.Contains(':'))
                    break;
                map.Rows.Add(new Row(k, content.Length - content.TrimStart().Length, body));
                map._rowLines.Add(k);
            }
            return map;
        }
        return new MapLayout();
    }
}
