namespace MilkRun.Desktop.Editor;

/// <summary>
/// One line of the editor's inspector: a label, the value as the file has it, and how it changes: Left and Right
/// step a number or cycle a choice; typing replaces it (Return keeps, Escape drops).
/// </summary>
public sealed class EditorField
{
    public required string Label { get; init; }
    public required Func<string> Value { get; init; }

    /// <summary>Sets the value from text; null when the field is shown only.</summary>
    public Action<string>? Set { get; init; }

    /// <summary>A number's step for Left and Right; 0 for none.</summary>
    public float Step { get; init; }

    /// <summary>The values Left and Right go through, for a choice.</summary>
    public IReadOnlyList<string>? Choices { get; init; }

    /// <summary>Smallest number Left may step down to.</summary>
    public float Min { get; init; } = 0f;

    /// <summary>The value one step along (direction −1 or +1), or null when it does not step.</summary>
    public string? Stepped(int direction)
    {
        var current = Value();
        if (Choices is { Count: > 0 } choices)
        {
            int i = Math.Max(0, choices.ToList().IndexOf(current));
            return choices[((i + direction) % choices.Count + choices.Count) % choices.Count];
        }
        if (Step <= 0)
            return null;
        if (!float.TryParse(current, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v))
            v = 0;
        float next = MathF.Max(Min, MathF.Round((v + direction * Step) / Step) * Step);
        return MathF.Round(next, 3).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
