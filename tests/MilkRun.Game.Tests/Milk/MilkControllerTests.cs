/*
 * Runs the milk display against a controllable clock and a temporary save folder, and checks how
 * elapsed time turns into milk, what is drawn and when the file is written. MilkScreen builds the
 * scene; Stored must come before Begin, because the first frame already reads the saved amount and
 * mark. Later steps advance the clock and run one frame. SaveData is static, so the class joins
 * the collection whose tests run one at a time.
 */
using System.Numerics;
using MilkRun.Engine;
using MilkRun.Engine.UI;
using MilkRun.Game.Milk;
using MilkRun.Game.Saves;
using MilkRun.Game.Tests.Saves;

namespace MilkRun.Game.Tests.Milk;

[Collection("SaveData")]
public class MilkControllerTests
{
    private sealed class MilkScreen : IDisposable
    {
        public readonly SaveEngine save = new();
        public MilkController milk = null!;
        public UIText label = null!;
        public SceneObject bar = null!;

        public MilkScreen Begin()
        {
            var scene = save.Engine.NewScene("LevelSelect");
            var display = scene.CreateObject("Milk");
            label = scene.CreateObject("MilkText", display).AddComponent<UIText>();
            bar = scene.CreateObject("MilkBar", display);
            // The odd y and z scales show that filling the bar changes only x; a controller that
            // reset the whole scale would fail the comparison.
            bar.transform.localScale = new Vector3(1f, 0.5f, 2f);
            milk = display.AddComponent<MilkController>();
            milk._milkTextObject = label.gameObject;
            milk._milkBarObject = bar;
            // The text and bar are assigned before this step because the controller draws in its
            // first frame.
            save.Host.Step();
            return this;
        }

        /// <summary>Milk and recharge mark as if loaded from the files, written to disk too.</summary>
        public MilkScreen Stored(float current, TimeSpan sinceMark)
        {
            SaveData.milkData = new MilkData { CurrentMilk = current, MaxMilk = 100, lastMilkUpdate = save.Clock.Now - sinceMark };
            SaveData.Save();
            return this;
        }

        public bool Saves(Action during)
        {
            // With the file removed beforehand, its presence afterwards can only mean that the
            // action saved. File.Delete accepts a file that does not exist.
            File.Delete(save.Folder.Milk);
            during();
            return File.Exists(save.Folder.Milk);
        }

        public void Dispose() => save.Dispose();
    }

    [Fact]
    public void A_first_run_shows_half_a_bar_of_fifty_milk()
    {
        using var screen = new MilkScreen().Begin();

        Assert.Equal("Milk (50/100)", screen.label.text);
        Assert.Equal(new Vector3(0.5f, 0.5f, 2f), screen.bar.transform.localScale);
        Assert.Equal(50f, screen.milk.displayedMilk);
    }

    [Fact]
    public void On_screen_59_seconds_nothing_changes_61_seconds_add_one_unit_and_save()
    {
        using var screen = new MilkScreen().Stored(37, TimeSpan.Zero).Begin();
        Assert.Equal("Milk (37/100)", screen.label.text);

        screen.save.Clock.Advance(TimeSpan.FromSeconds(59));
        Assert.False(screen.Saves(() => screen.save.Host.Step()));
        Assert.Equal("Milk (37/100)", screen.label.text);

        // The 59 seconds stay pending since the mark has not moved, so two more make 61 and earn
        // one unit.
        screen.save.Clock.Advance(TimeSpan.FromSeconds(2));
        Assert.True(screen.Saves(() => screen.save.Host.Step()));
        Assert.Equal("Milk (38/100)", screen.label.text);
        Assert.Equal(0.38f, screen.bar.transform.localScale.X, 6);
        // The mark jumps to the present, not to the old mark plus a minute, so the odd second is
        // lost.
        Assert.Equal(screen.save.Clock.Now, SaveData.milkData!.lastMilkUpdate);
    }

    /// <summary>
    /// Seconds are cut down to whole minutes and the sum is capped at 100: 630 s is 10 minutes, so
    /// 20 becomes 30, while 37 + 125 stops at 100.
    /// </summary>
    [Theory]
    [InlineData(20, 10 * 60 + 30, 30, "Milk (30/100)")] // the 30 seconds are dropped
    [InlineData(20, 3 * 3600, 100, "Milk (100/100)")]   // 180 units credited, capped
    [InlineData(37, 2 * 3600 + 5 * 60 + 30, 100, "Milk (100/100)")]
    [InlineData(0, 125 * 60 + 59, 100, "Milk (100/100)")]
    [InlineData(0, 61, 1, "Milk (1/100)")]
    public void Time_away_is_credited_in_whole_minutes_at_the_first_frame(float milk, int secondsAway, float expected, string label)
    {
        using var screen = new MilkScreen().Stored(milk, TimeSpan.FromSeconds(secondsAway));
        var markBefore = screen.save.Clock.Now;

        screen.Begin();
        // A further frame at the same clock time shows that the time away is credited once.
        screen.save.Host.Step();

        Assert.Equal(expected, SaveData.milkData!.CurrentMilk);
        Assert.Equal(label, screen.label.text);
        Assert.Equal(markBefore, SaveData.milkData.lastMilkUpdate);
    }

    [Fact]
    public void Full_milk_moves_the_mark_every_minute_without_redrawing_or_saving()
    {
        using var screen = new MilkScreen().Stored(100, TimeSpan.Zero).Begin();
        // A text the controller would not write reveals any redraw, which would overwrite it.
        screen.label.text = "untouched";

        for (int minute = 0; minute < 3; minute++)
        {
            screen.save.Clock.Advance(TimeSpan.FromSeconds(61));
            Assert.False(screen.Saves(() => screen.save.Host.Step()));
            // Moving the mark while full keeps idle time from piling up and being paid out once
            // milk is spent.
            Assert.Equal(screen.save.Clock.Now, SaveData.milkData!.lastMilkUpdate);
        }
        Assert.Equal("untouched", screen.label.text);
    }

    [Fact]
    public void A_clock_set_back_credits_nothing_until_it_has_passed_the_mark_by_a_minute()
    {
        using var screen = new MilkScreen().Stored(40, TimeSpan.Zero).Begin();
        var mark = SaveData.milkData!.lastMilkUpdate;

        screen.save.Clock.Advance(TimeSpan.FromHours(-1));
        screen.save.Host.Step();
        // An hour back and 61 minutes forward ends exactly 60 seconds past the mark. That is not
        // enough: the credit needs more than a minute, and the next second brings it.
        screen.save.Clock.Advance(TimeSpan.FromMinutes(61));
        screen.save.Host.Step();
        Assert.Equal(40f, SaveData.milkData.CurrentMilk);
        Assert.Equal(mark, SaveData.milkData.lastMilkUpdate);

        screen.save.Clock.Advance(TimeSpan.FromSeconds(1));
        screen.save.Host.Step();
        Assert.Equal(41f, SaveData.milkData.CurrentMilk);
    }

    [Fact]
    public void FillMilk_fills_to_capacity_logs_and_saves_without_a_display()
    {
        using var save = new SaveEngine();
        SaveData.milkData = new MilkData { CurrentMilk = 3, MaxMilk = 100, lastMilkUpdate = save.Clock.Now };

        MilkController.FillMilk();

        Assert.Equal(100f, SaveData.milkData.CurrentMilk);
        Assert.Contains("Filling Milk", save.Texts(LogLevel.Information));
        // Dropping the record in memory forces Load to take the value from disk, which proves that
        // FillMilk saved it.
        SaveData.milkData = null;
        SaveData.Load();
        Assert.Equal(100f, SaveData.milkData!.CurrentMilk);
    }

    [Fact]
    public void FillMilk_before_any_load_makes_a_full_record()
    {
        using var save = new SaveEngine();

        MilkController.FillMilk();

        Assert.Equal(100f, SaveData.milkData!.CurrentMilk);
        Assert.Equal(100f, SaveData.milkData.MaxMilk);
        // FillMilk sets no recharge mark; the new record keeps the default DateTime.
        Assert.Equal(default, SaveData.milkData.lastMilkUpdate);
        Assert.True(File.Exists(save.Folder.Milk));
    }
}
