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
        int e = text.IndexOf('E');
        return e < 0 ? text : Plain(text[..e], int.Parse(text[(e + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture));
    }

    // A mantissa such as "-1.234567" and its power of ten, written out without an exponent (any size of float).
    private static string Plain(string mantissa, int exponent)
    {
        bool negative = mantissa.StartsWith('-');
        string digits = mantissa.TrimStart('-').Replace(".", "");
        int point = 1 + exponent; // digits before the decimal point
        string body = point <= 0
            ? "0." + new string('0', -point) + digits
            : point >= digits.Length
                ? digits + new string('0', point - digits.Length)
                : digits[..point] + "." + digits[point..];
        return negative ? "-" + body : body;
    }
}
