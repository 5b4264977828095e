using MilkRun.Server.Accounts;

namespace MilkRun.Server.Tests;

public class PlayerNamesTests
{
    [Theory]
    [InlineData("Jos\u00E9", "Jose\u0301", true)] // precomposed and with the accent apart
    [InlineData("Alice", "Ａｌｉｃｅ", true)] // full width
    [InlineData("Ann", "aNN", true)]
    [InlineData("ΟΔΥΣΣΕΥΣ", "οδυσσευς", true)] // a final sigma
    [InlineData("Ǆ", "dž", true)] // one letter in one form, two in the other
    [InlineData("René", "Rene", false)]
    [InlineData("Alice", "AIice", false)] // only looks alike: the skeleton's part
    public void Names_written_differently_share_a_key_and_others_do_not(string one, string other, bool same)
    {
        Assert.True(PlayerNames.NormalisationRuns, "the tests run with ICU, as the server does");
        Assert.Equal(same, PlayerNames.Key(one) == PlayerNames.Key(other));
    }

    [Fact]
    public void A_name_is_kept_composed_and_a_name_in_ASCII_keeps_the_key_it_had()
    {
        Assert.Equal("Jos\u00E9", PlayerNames.DisplayForm("Jose\u0301"));
        Assert.Equal("ANN LEE", PlayerNames.Key("Ann Lee"));
    }
}
