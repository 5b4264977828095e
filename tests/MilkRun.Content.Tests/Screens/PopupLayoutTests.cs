/*
 * Measures the end popups of a started level: the label font sizes of paired buttons, and the win
 * ribbon's top edge against the timer's bottom edge.
 */
using MilkRun.Engine.UI;

namespace MilkRun.Content.Tests.Screens;

/// <summary>The level's popups as a player reads them: buttons side by side alike, the running timer in sight.</summary>
[Collection("SaveData")]
public class PopupLayoutTests
{
    [Theory]
    [InlineData("DefeatExitButton", "DefeatRestartButton")]
    [InlineData("LevelCompleteButton", "PopupRestartButton")]
    public void Buttons_side_by_side_write_their_labels_in_one_size(string a, string b)
    {
        using var level = new OutcomeLevel();
        float Size(string button) => level.Object(button).FindChild("Label")!.GetComponent<UIText>()!.fontSize;
        Assert.Equal(Size(a), Size(b));
    }

    [Fact]
    public void The_win_popup_leaves_the_running_timer_in_sight()
    {
        using var level = new OutcomeLevel();
        level.Win(12f);
        var timer = level.Object("TimerText").GetComponent<UIElement>()!;
        var ribbon = level.Object("Ribbon").GetComponent<UIElement>()!;
        // Screen Y grows upwards, so a bottom edge is the centre minus half the height: a timer
        // centred at 600 and 40 high ends at 580, and a ribbon top of exactly 580 still passes.
        float timerBottom = timer.screenCenter.Y - timer.screenSize.Y / 2, ribbonTop = ribbon.screenCenter.Y + ribbon.screenSize.Y / 2;
        Assert.True(ribbonTop <= timerBottom, $"the ribbon reaches {ribbonTop}, over the timer from {timerBottom}");
    }
}
