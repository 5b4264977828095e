/*
 * Pins what TextFit.Ellipsize returns for names that fit, are too long, or hold broken or
 * combining characters, using a fake measure of 10 per rune so widths can be worked out by hand.
 */
using MilkRun.Desktop.Overlays;

namespace MilkRun.Desktop.Tests;

public class TextFitTests
{
    // Every character is 10 wide, so widths are easy to read.
    private static float Width(string text) => 10f * text.EnumerateRunes().Count();

    [Theory]
    [InlineData("Ada", 100, "Ada")]
    [InlineData("Ada Lovelace", 100, "Ada Lovel…")]
    [InlineData("Ada Lovelace", 50, "Ada…")] // no blank before the ellipsis
    [InlineData("abcdefghij", 100, "abcdefghij")]
    [InlineData("abcdefghijk", 100, "abcdefghi…")]
    [InlineData("🍼🍼🍼🍼🍼🍼🍼🍼🍼🍼🍼🍼", 50, "🍼🍼🍼🍼…")] // never half of a pair
    [InlineData("line\nbreak", 200, "line?break")]
    [InlineData("abc", 5, "…")]
    public void A_name_is_cut_with_an_ellipsis_to_fit_its_column(string stored, float width, string shown)
    {
        var fitted = TextFit.Ellipsize(stored, width, Width);
        Assert.Equal(shown, fitted);
        // The lone ellipsis is 10 wide, so "abc" in a column of 5 comes back wider than asked;
        // Math.Max allows just that.
        Assert.True(Width(fitted) <= Math.Max(width, 10f));
    }

    [Fact]
    public void Half_of_a_surrogate_pair_is_drawn_as_a_question_mark()
    {
        Assert.Equal("?x", TextFit.Ellipsize((char)0xD800 + "x", 200, Width));
    }

    [Fact]
    public void A_letter_with_sixty_marks_or_a_huge_name_still_fits()
    {
        // A combining mark counts as a rune here: the letter, eight marks and the ellipsis make 10
        // × 10 = 100.
        Assert.Equal("a\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301…", TextFit.Ellipsize("a" + new string('\u0301', 60), 100, Width));
        var huge = new string('x', 1_000_000);
        Assert.Equal(new string('x', 19) + "…", TextFit.Ellipsize(huge, 200, Width));
    }
}
