/*
 * Pins the text FloatText.Format gives for a float: plain digits without an exponent, and no sign
 * on negative zero.
 */
using MilkRun.Game.Controls;

namespace MilkRun.Game.Tests.Controls;

public class FloatTextTests
{
    /// <summary>
    /// 16777216 has eight digits, so it rounds at the seventh and a zero fills the last place:
    /// 16777220.
    /// </summary>
    [Theory]
    [InlineData(20f, "20")]
    [InlineData(108.5f, "108.5")]
    [InlineData(-0.25f, "-0.25")]
    [InlineData(1f / 3f, "0.3333333")]
    [InlineData(16777216f, "16777220")]
    [InlineData(0.00001f, "0.00001")]
    [InlineData(-0f, "0")]
    [InlineData(1e-7f, "0.0000001")]
    [InlineData(-1.5e-10f, "-0.00000000015")]
    [InlineData(1.234567e10f, "12345670000")]
    [InlineData(float.MaxValue, "340282300000000000000000000000000000000")] // beyond what a decimal holds
    [InlineData(-3e30f, "-3000000000000000000000000000000")]
    public void Floats_are_written_with_at_most_seven_significant_digits_in_plain_form(float value, string text) =>
        Assert.Equal(text, FloatText.Format(value));
}
