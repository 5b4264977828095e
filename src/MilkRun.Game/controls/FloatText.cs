using System.Globalization;

namespace MilkRun.Game.Controls;

/// <summary>The text form of 32-bit floats in log lines: at most seven significant digits, plain decimals, no point when whole.</summary>
public static class FloatText
{
    public static string Format(float value)
    {
        if (value == 0f)
            return "0"; // negative zero too: a touch at the screen edge must not log "-0"
        var text = value.ToString("G7", CultureInfo.InvariantCulture);
        if (text.Contains('E') && decimal.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var plain))
            text = plain.ToString(CultureInfo.InvariantCulture);
        return text;
    }
}
