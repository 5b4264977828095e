using MilkRun.Game.Controls;

namespace MilkRun.Game.Tests.Controls;

public class FloatTextTests
{
    [Theory]
    [InlineData(20f, "20")]
    [InlineData(108.5f, "108.5")]
    [InlineData(-0.25f, "-0.25")]
    [InlineData(1f / 3f, "0.3333333")]
    [InlineData(16777216f, "16777220")]
    [InlineData(0.00001f, "0.00001")]
    [InlineData(-0f, "0")]
    public void Floats_are_written_with_at_most_seven_significant_digits_in_plain_form(float value, string text) =>
        Assert.Equal(text, FloatText.Format(value));
}
