/*
 * Pins PlayerName.Check, which returns null and hands out the trimmed name when it accepts, and
 * otherwise returns a sentence for the player. Blank input counts as no name, and 24 characters
 * pass where 25 do not.
 */
using MilkRun.Desktop.Services;

namespace MilkRun.Desktop.Tests.Services;

public class PlayerNameTests
{
    [Theory]
    [InlineData("Ada", "Ada")]
    [InlineData("   Ada Lovelace \t ", "Ada Lovelace")]
    [InlineData("abcdefghijklmnopqrstuvwx", "abcdefghijklmnopqrstuvwx")] // 24
    [InlineData("Zoë 🍼", "Zoë 🍼")] // a pair of surrogates is one character
    [InlineData("x", "x")]
    public void Good_names_are_trimmed(string typed, string expected)
    {
        Assert.Null(PlayerName.Check(typed, out var name));
        Assert.Equal(expected, name);
    }

    [Theory]
    [InlineData("", "Type a player name.")]
    [InlineData("    ", "Type a player name.")]
    [InlineData("abcdefghijklmnopqrstuvwxy", "at most 24 characters")]
    [InlineData("a\u0007b", "can only hold")]
    [InlineData("a\u200Bb", "can only hold")]
    public void Other_names_get_a_sentence_saying_what_is_wrong(string typed, string says)
    {
        Assert.Contains(says, PlayerName.Check(typed, out _));
    }

    [Fact]
    public void A_lone_half_of_a_surrogate_pair_is_refused()
    {
        // Attribute arguments are stored as UTF-8 and can't carry half a pair, so this string is
        // built at run time.
        Assert.Contains("can only hold", PlayerName.Check("a" + (char)0xD800 + "b", out _));
    }
}
