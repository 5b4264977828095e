/*
 * Checks the line that tells the player which star is still within reach. The first two tests call
 * the static NextStar and Format directly. The last one builds Level4 and watches the label, its
 * separate count and limit texts and its image change as the test sets the world's timer and
 * game-over flag, stepping the host after each change so the label can react.
 */
using MilkRun.Content.Layout;
using MilkRun.Content.Tests.Levels;
using MilkRun.Engine.UI;

namespace MilkRun.Content.Tests.Layout;

[Collection("SaveData")]
public class NextStarLabelTests
{
    // Limits as level 4's: 45, 25 and 15 seconds for one, two and three stars; a star needs a time below its limit.
    [Theory]
    [InlineData(0f, "3★ under 15 s")]
    [InlineData(14.99f, "3★ under 15 s")]
    [InlineData(15f, "2★ under 25 s")]
    [InlineData(24.5f, "2★ under 25 s")]
    [InlineData(25f, "1★ under 45 s")]
    [InlineData(45f, "")]
    [InlineData(300f, "")]
    public void The_line_names_the_best_star_the_running_time_can_still_earn(float timerSeconds, string expected)
    {
        // NextStar gives null once the time reaches the one-star limit, so 45 maps to an empty
        // string here and is never formatted.
        var next = NextStarLabel.NextStar(timerSeconds, 45f, 25f, 15f);
        Assert.Equal(expected, next is { } n ? NextStarLabel.Format(n.stars, n.limitSeconds) : "");
    }

    [Fact]
    public void A_fractional_limit_keeps_its_decimals() => Assert.Equal("2★ under 12.5 s", NextStarLabel.Format(2, 12.5f));

    [Fact]
    public void In_a_level_the_line_follows_the_timer_and_goes_at_the_end()
    {
        using var level = new LevelHost("Level4", contentRoot: RepositoryContent.Root);
        level.host.Step(2);
        var label = level.Scene.FindObjectsOfType<NextStarLabel>().Single();
        var count = level.Scene.Find("NextStarCount")!.GetComponent<UIText>()!;
        var limit = level.Scene.Find("NextStarLimit")!.GetComponent<UIText>()!;
        Assert.Equal("3★ under 15 s", label.text);
        Assert.Equal(("3", "under 15 s"), (count.text, limit.text));
        Assert.True(level.Scene.Find("NextStarImage")!.activeSelf);

        // Setting the timer saves playing sixteen seconds; the frame that follows adds a little,
        // still far below 25.
        level.World.timer = 16f;
        level.host.Step();
        Assert.Equal("2★ under 25 s", label.text);

        // The timer still allows two stars here, so it is the game-over flag alone that must blank
        // the texts.
        level.World.isGameOver = true;
        level.host.Step();
        Assert.Equal(("", "", ""), (label.text, count.text, limit.text));
        Assert.False(level.Scene.Find("NextStarImage")!.activeSelf);
    }
}
