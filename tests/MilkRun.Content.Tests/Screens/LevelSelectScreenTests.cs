/*
 * Checks the level select screen from its start-up to its popups: stars and best times, the milk
 * cost of a level, the unlocking of world 2, layout at various window sizes, and which buttons may
 * be touched at a given moment. A test usually lists its levels for a ScreenHost, stores milk and
 * best times with Saved, calls Open, and waits with Settle until the buttons are live before it
 * taps. Results are read from scene objects, the log and the controller's button sets, where a set
 * that is active at the wrong time would let a tap reach a covered or hidden button. Layout
 * gathers positions for comparing two screens.
 */
using MilkRun.Content.Levels;
using MilkRun.Content.Screens;
using MilkRun.Engine;
using MilkRun.Engine.UI;
using MilkRun.Game.Controls;
using MilkRun.Game.LevelSelect;
using MilkRun.Game.Milk;
using MilkRun.Game.Saves;

namespace MilkRun.Content.Tests.Screens;

/// <summary>
/// Milk, records and preferences are in the static SaveData, so these tests share a collection with
/// the others that write to it and do not run alongside them.
/// </summary>
[Collection("SaveData")]
public class LevelSelectScreenTests
{
    private static string Text(SceneObject o) => o.GetComponent<UIText>()!.text;

    /// <summary>
    /// The three yellow star images as one value, so that a single assertion compares them and a
    /// failure shows the whole pattern.
    /// </summary>
    private static (bool, bool, bool) Yellow(LevelSelectButton b) =>
        (b._1StarYellow!.activeSelf, b._2StarYellow!.activeSelf, b._3StarYellow!.activeSelf);

    /// <summary>
    /// The limits are 45, 30 and 20 seconds, and a star is earned at or below its limit: 45.0 earns
    /// one, 19.9 earns three, 62.5 none. The button rounds to whole seconds with halves going to
    /// the even number, so 62.5 reads "62s" but 63.5 reads "64s", while the log keeps the fraction.
    /// </summary>
    [Theory]
    [InlineData(45.0f, true, false, false, "45s", "45")] // a time equal to a limit earns its star
    [InlineData(19.9f, true, true, true, "20s", "19.9")]
    [InlineData(62.5f, false, false, false, "62s", "62.5")] // halves go to the even neighbour
    [InlineData(63.5f, false, false, false, "64s", "63.5")]
    [InlineData(63.4f, false, false, false, "63s", "63.4")]
    [InlineData(12.345678f, true, true, true, "12s", "12.34568")] // the log keeps seven significant digits
    public void A_best_time_lights_the_stars_it_earns_and_reads_in_whole_seconds(float best, bool s1, bool s2, bool s3, string text, string logged)
    {
        using var screen = new ScreenHost([ScreenHost.Level(1, "L1", 45, 30, 20, milk: 10)]);
        screen.Saved(50, (1, best));
        screen.Open("LevelSelect");

        var b = screen.Component<LevelSelectButton>("Level1Button");
        Assert.Equal((s1, s2, s3), Yellow(b));
        // Grey and yellow must be exact opposites for each star, or a star would be drawn twice or
        // not at all.
        Assert.Equal((!s1, !s2, !s3), (b._1StarGrey!.activeSelf, b._2StarGrey!.activeSelf, b._3StarGrey!.activeSelf));
        Assert.Equal(text, Text(b._highScore!));
        Assert.Contains("high Score for 1 is " + logged, screen.Log);
    }

    /// <summary>
    /// Tells two kinds of "no time" apart: level 1 has no record, level 2 has one whose time is 0.
    /// Neither lights a star, but only the one with a record has its text emptied.
    /// </summary>
    [Fact]
    public void A_level_never_completed_keeps_the_screen_s_stars_and_text_and_logs_only_its_number()
    {
        using var screen = new ScreenHost([ScreenHost.Level(1, "L1"), ScreenHost.Level(2, "L2")]);
        screen.Saved(50, (2, 0f));
        screen.Open("LevelSelect");

        var never = screen.Component<LevelSelectButton>("Level1Button");
        Assert.Equal((false, false, false), Yellow(never));
        Assert.True(never._1StarGrey!.activeSelf);
        Assert.Contains("Loading level data for 1", screen.Log);
        Assert.DoesNotContain(screen.Log, l => l.StartsWith("high Score for 1"));

        // A record without a time above 0 empties the text and leaves the stars alone.
        var zero = screen.Component<LevelSelectButton>("Level2Button");
        Assert.Equal("", Text(zero._highScore!));
        Assert.Equal((false, false, false), Yellow(zero));
    }

    /// <summary>
    /// Having exactly the cost is enough: 10 milk starts a level that costs 10 and leaves 0. With 9
    /// the choice is still logged, but nothing is deducted and the popup opens instead.
    /// </summary>
    [Theory]
    [InlineData(10f, true)]
    [InlineData(9f, false)]
    public void A_level_starts_when_the_milk_covers_its_cost(float milk, bool starts)
    {
        using var screen = new ScreenHost([ScreenHost.Level(1, "L1", milk: 10)]);
        screen.Saved(milk);
        screen.Open("LevelSelect").Settle();

        screen.Tap("Level1Button");

        Assert.Contains("Level Selected L1", screen.Log);
        if (starts)
        {
            Assert.Equal("L1", screen.SceneName);
            Assert.Contains("Removing milk for level, new milk is 0", screen.Log);
            // The copy in memory is dropped and loaded again, which proves that the payment was
            // written to storage and not only subtracted in memory.
            SaveData.milkData = null;
            SaveData.Load();
            Assert.Equal(0f, SaveData.milkData!.CurrentMilk);
        }
        else
        {
            Assert.Equal("LevelSelect", screen.SceneName);
            Assert.Equal(9f, SaveData.milkData!.CurrentMilk);
            var c = screen.LevelSelect;
            Assert.True(screen.Object("NotEnoughMilkPopup").activeInHierarchy);
            // One step later only the popup's set may be active. The main and world 1 sets must be
            // off, since their buttons lie under the popup.
            screen.host.Step();
            Assert.True(screen.SetActive(c, ButtonSets.LEVEL_SELECT_NOT_ENOUGH_MILK_POPUP));
            Assert.False(screen.SetActive(c, ButtonSets.LEVEL_SELECT_MAIN));
            Assert.False(screen.SetActive(c, ButtonSets.LEVEL_SELECT_WORLD1));
        }
    }

    /// <summary>
    /// Level 1's 10 s earns three stars. Level 2 adds two at 25 s, making 5 of 6 and leaving world
    /// 2 closed, or three at 20 s, which equals the tightest limit and opens it. A time of 0 passes
    /// every limit here and also counts three, although the level's own button lights none for it.
    /// </summary>
    [Theory]
    [InlineData(25f, 5, false)]
    [InlineData(20f, 6, true)]
    [InlineData(0f, 6, true)] // the summary counts a record's stars without asking for a time above 0
    public void The_next_world_opens_once_the_summary_s_every_star_is_earned(float level2Best, int lit, bool unlocked)
    {
        // Two levels of three stars: 45/30/20 each. Level 1 earns three; level 2 earns two or three.
        using var screen = new ScreenHost([ScreenHost.Level(1, "L1"), ScreenHost.Level(2, "L2"), ScreenHost.Level(6, "L6")]);
        screen.Saved(50, (1, 10f), (2, level2Best));
        screen.Open("LevelSelect");

        var summary = screen.Object("World1Page").GetComponent<NextWorldController>()!;
        Assert.Equal(6, summary._yellowStars.Count);
        Assert.Equal(lit, summary._yellowStars.Count(s => s.activeSelf));
        Assert.Equal(unlocked, summary._nextWorldEnabledButton!.activeSelf);
        Assert.Equal(!unlocked, summary._nextWorldBlockedImage!.activeSelf);
    }

    /// <summary>
    /// At 29 s a level earns two stars, at 31 s one. Four levels at 29 s give 8, so the fifth
    /// decides between 9, still closed, and 10, open.
    /// </summary>
    [Theory]
    [InlineData(31f, 9, false)] // two stars on four levels, one on the last: nine
    [InlineData(29f, 10, true)] // two stars on every level: world 2 opens well before all fifteen
    public void A_full_first_world_opens_the_second_at_ten_stars_of_fifteen(float lastBest, int lit, bool unlocked)
    {
        var levels = Enumerable.Range(1, 5).Select(i => ScreenHost.Level(i, "L" + i)).Append(ScreenHost.Level(6, "L6")).ToList();
        using var screen = new ScreenHost(levels);
        // Limits 45/30/20: 29 s earns two stars, 31 s one.
        screen.Saved(50, (1, 29f), (2, 29f), (3, 29f), (4, 29f), (5, lastBest));
        screen.Open("LevelSelect");

        var summary = screen.Object("World1Page").GetComponent<NextWorldController>()!;
        // The summary shows as many star images as are needed, ten here, not the fifteen that five
        // levels could earn. World 2 with its single level gets three.
        Assert.Equal(10, summary._yellowStars.Count);
        Assert.Equal(lit, summary._yellowStars.Count(s => s.activeSelf));
        Assert.Equal(unlocked, summary._nextWorldEnabledButton!.activeSelf);
        Assert.Equal(3, screen.Object("World2Page").GetComponent<NextWorldController>()!._yellowStars.Count);
    }

    /// <summary>
    /// With no level in world 1 there are no stars to earn, so the condition is met from the start;
    /// otherwise world 2 could never be reached.
    /// </summary>
    [Fact]
    public void A_world_summary_without_star_images_is_always_unlocked()
    {
        using var screen = new ScreenHost([ScreenHost.Level(6, "L6")]);
        screen.Open("LevelSelect");

        var summary = screen.Object("World1Page").GetComponent<NextWorldController>()!;
        Assert.Empty(summary._yellowStars);
        Assert.True(summary._nextWorldEnabledButton!.activeSelf);
        Assert.False(summary._nextWorldBlockedImage!.activeSelf);
    }

    /// <summary>
    /// Level 1's best of 1 s earns its three stars, which unlocks the way to world 2. After each
    /// switch the page shown, the current world and the active set must agree, or taps would land
    /// on buttons of the hidden page.
    /// </summary>
    [Fact]
    public void Switching_to_world_2_and_back_enables_only_the_shown_page_s_set()
    {
        using var screen = new ScreenHost([ScreenHost.Level(1, "L1"), ScreenHost.Level(6, "L6")]);
        screen.Saved(50, (1, 1f));
        screen.Open("LevelSelect").Settle();
        var c = screen.LevelSelect;
        var world1 = screen.Object("World1Page");
        var world2 = screen.Object("World2Page");
        Assert.Equal(1, c.currentWorld);

        screen.Tap("NextWorldButton");
        Assert.Contains("Showing Next World", screen.Log);
        Assert.Equal(2, c.currentWorld);
        Assert.False(world1.activeSelf);
        Assert.True(world2.activeSelf);
        Assert.True(screen.SetActive(c, ButtonSets.LEVEL_SELECT_WORLD2));
        Assert.False(screen.SetActive(c, ButtonSets.LEVEL_SELECT_WORLD1));

        screen.host.StepSeconds(0.3f);
        screen.Tap("PreviousWorldButton");
        Assert.Equal(1, c.currentWorld);
        Assert.True(world1.activeSelf);
        Assert.False(world2.activeSelf);
        screen.host.StepSeconds(0.3f);
        Assert.True(screen.SetActive(c, ButtonSets.LEVEL_SELECT_WORLD1));
        Assert.False(screen.SetActive(c, ButtonSets.LEVEL_SELECT_WORLD2));
    }

    /// <summary>
    /// Level 10 costs 30 and the others 10, with 20 milk saved. Tapping level 10 therefore opens
    /// the popup, yet level 9 beneath its close button is affordable, so a tap falling through
    /// would really start it.
    /// </summary>
    [Fact]
    public void Closing_the_milk_popup_over_a_level_does_not_also_start_that_level()
    {
        // On world 2 the popup's close button lies over level 9, whose buttons the close gives back mid-tap.
        using var screen = new ScreenHost([.. Enumerable.Range(1, 10).Select(n => ScreenHost.Level(n, "L" + n, milk: n == 10 ? 30 : 10))]);
        screen.Saved(20, [.. Enumerable.Range(1, 5).Select(n => (n, 1f))]);
        screen.Open("LevelSelect").Settle();
        screen.Tap("NextWorldButton");
        screen.host.StepSeconds(0.3f);
        screen.Tap("Level10Button");
        screen.host.StepSeconds(0.3f);

        screen.Tap("CloseNotEnoughMilkButton");

        // The refusal in the log shows that the tap did lie on level 9 and was turned down, so the
        // test cannot pass merely because the buttons no longer overlap.
        Assert.Contains(screen.Log, l => l.StartsWith("Button Level 9(") && l.Contains(") not clicked at "));
        Assert.DoesNotContain("Level Selected L9", screen.Log);
        Assert.Equal("LevelSelect", screen.SceneName);
        Assert.True(screen.Component<LevelSelectButton>("Level9Button").isButtonActive);
    }

    // Every UI element's centre and size in pixels and its size of type, by its path of names (with the order among siblings of one name).
    private static Dictionary<string, (float x, float y, float w, float h, float font)> Layout(ScreenHost screen)
    {
        // Keys are paths such as canvas/Child#0, so two screens can be matched element by element
        // even where siblings share a name.
        var all = new Dictionary<string, (float, float, float, float, float)>();
        void Walk(SceneObject o, string path)
        {
            var seen = new Dictionary<string, int>();
            foreach (var child in o.children)
            {
                // A name not met before gives 0, so the first sibling of a name is #0 and the next
                // #1. The numbering restarts under every parent.
                int n = seen.GetValueOrDefault(child.name);
                seen[child.name] = n + 1;
                string key = path + "/" + child.name + "#" + n;
                // An object without a UIElement gets no entry, but its children are still visited
                // below. One without text has a type size of 0.
                if (child.GetComponent<UIElement>() is { } e)
                    all[key] = (e.screenCenter.X, e.screenCenter.Y, e.screenSize.X, e.screenSize.Y, child.GetComponent<UIText>()?.fontSize ?? 0);
                Walk(child, key);
            }
        }
        // Starts only at canvases without a parent; a nested one is reached by the walk from its
        // root and would otherwise be listed twice.
        foreach (var canvas in screen.Scene.objects.Where(o => o.parent is null && o.GetComponent<Canvas>() is not null))
            Walk(canvas, canvas.name);
        return all;
    }

    /// <summary>
    /// Builds a reference screen at the target size, then resizes a second one to it and expects
    /// the same layout without a restart. The rows vary the world shown and whether a popup is
    /// open, since a resize must keep both.
    /// </summary>
    [Theory]
    [InlineData(1, 800, 500, false)]
    [InlineData(2, 720, 1280, false)]
    [InlineData(1, 405, 720, true)] // the popup open over the page is laid out again with it
    [InlineData(2, 1100, 900, true)]
    public void A_resize_lays_the_screen_out_in_place_as_a_screen_built_at_that_size(int world, int width, int height, bool popupOpen)
    {
        LevelFile[] levels = [.. Enumerable.Range(1, 10).Select(n => ScreenHost.Level(n, "L" + n))];
        using var built = new ScreenHost(levels, screenWidth: width, screenHeight: height);
        built.Saved(5);
        built.Open("LevelSelect").Settle();
        var expected = Layout(built);

        using var screen = new ScreenHost(levels);
        // Five levels at 1 s earn enough stars to unlock world 2, so the rows for that world can
        // get there by tapping.
        screen.Saved(5, [.. Enumerable.Range(1, 5).Select(n => (n, 1f))]);
        screen.Open("LevelSelect").Settle();
        if (world == 2)
        {
            screen.Tap("NextWorldButton");
            screen.host.StepSeconds(0.3f);
        }
        // The first level of the world, five levels to a world: world 1 gives 1 × 5 − 4 = 1, and
        // world 2 gives 2 × 5 − 4 = 6.
        string level = "Level" + (world * 5 - 4) + "Button";
        if (popupOpen)
        {
            screen.Tap(level); // 5 milk is too little
            screen.host.StepSeconds(0.3f);
        }
        // Kept from before the resize. The same scene object, an unchanged play count and no
        // further advert listeners show afterwards that the screen was moved in place; a reload
        // would restart the music and register again.
        var scene = screen.Scene;
        var music = screen.Object(LevelSelectScreen.CONTROLLER).GetComponent<Engine.Audio.AudioPlayer>()!;
        int plays = music.playVersion, registrations = screen.adverts.listenerRegistrations;

        screen.host.Engine.ResizeScreen(width, height);
        screen.host.Step();

        Assert.Same(scene, screen.Scene);
        Assert.Single(screen.Log, "LevelSelectController.Start()");
        Assert.True(music.isPlaying);
        Assert.Equal(plays, music.playVersion);
        Assert.Equal(registrations, screen.adverts.listenerRegistrations);
        Assert.Equal(world, screen.LevelSelect.currentWorld);
        Assert.True(screen.Object("World" + world + "Page").activeSelf);
        // 3 − world names the other page: 2 for world 1 and 1 for world 2.
        Assert.False(screen.Object("World" + (3 - world) + "Page").activeSelf);
        Assert.Equal(popupOpen, screen.Object("NotEnoughMilkPopup").activeSelf);

        // Within half a pixel: the start step centres the free-milk button on a whole pixel of the width it had then.
        var laidOut = Layout(screen);
        // The element names must match before any position is compared, so something missing or
        // extra fails here with a clear difference.
        Assert.Equal(expected.Keys.Order(), laidOut.Keys.Order());
        foreach (var (key, (x, y, w, h, font)) in expected)
        {
            // Centres may be off by up to half a pixel, but sizes and type only by less than a
            // hundredth.
            var got = laidOut[key];
            Assert.True(Math.Abs(got.x - x) <= 0.5f && Math.Abs(got.y - y) <= 0.5f && Math.Abs(got.w - w) < 0.01f && Math.Abs(got.h - h) < 0.01f
                && Math.Abs(got.font - font) < 0.01f,
                $"{key} is at {got} where a screen built at {width}x{height} has it at {(x, y, w, h, font)}");
        }

        // The buttons are live at once, where the window put them.
        var c = screen.LevelSelect;
        if (popupOpen)
        {
            screen.Tap("CloseNotEnoughMilkButton");
            // Exactly one close for one tap: handlers attached a second time by the resize would
            // log it twice.
            Assert.Single(screen.Log, "Close Popup");
            screen.host.StepSeconds(0.3f);
        }
        Assert.True(screen.SetActive(c, ButtonSets.LEVEL_SELECT_MAIN));
        Assert.True(screen.SetActive(c, world == 1 ? ButtonSets.LEVEL_SELECT_WORLD1 : ButtonSets.LEVEL_SELECT_WORLD2));
        Assert.False(screen.SetActive(c, world == 1 ? ButtonSets.LEVEL_SELECT_WORLD2 : ButtonSets.LEVEL_SELECT_WORLD1));
        var b = screen.Component<LevelSelectButton>(level);
        // The touch area has to follow the picture. Edges left from the old window could lie
        // outside the new one, and the tap below would miss.
        Assert.InRange(b.xStart, 0, width);
        Assert.InRange(b.xEnd, 0, width);
        screen.Tap(level);
        Assert.Contains("Level Selected L" + (world * 5 - 4), screen.Log);
        Assert.True(screen.Object("NotEnoughMilkPopup").activeSelf);
    }

    /// <summary>
    /// Setting currentWorld to 2 during the wait does not change the outcome: when the wait ends,
    /// world 1's set is the one made active. Code that opens the screen on another world cannot
    /// rely on this field alone.
    /// </summary>
    [Fact]
    public void The_start_up_wait_enables_world_1_s_set_whatever_the_current_world_holds()
    {
        using var screen = new ScreenHost([ScreenHost.Level(1, "L1"), ScreenHost.Level(6, "L6")]);
        screen.Saved(50);
        screen.Open("LevelSelect");
        var c = screen.LevelSelect;
        c.currentWorld = 2;
        screen.Settle();

        Assert.True(screen.SetActive(c, ButtonSets.LEVEL_SELECT_WORLD1));
        Assert.False(screen.SetActive(c, ButtonSets.LEVEL_SELECT_WORLD2));
    }

    /// <summary>
    /// World 1's five buttons are measured against the lower edge of the title and the upper edge
    /// of the star summary, in windows from portrait to nearly square.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 500)]
    [InlineData(720, 1280)]
    [InlineData(640, 480)] // two rows of full-size buttons would run over the title and the summary
    [InlineData(1280, 1024)]
    public void The_level_buttons_stay_between_the_world_title_and_the_star_summary(int width, int height)
    {
        using var screen = new ScreenHost([.. Enumerable.Range(1, 10).Select(n => ScreenHost.Level(n, "L" + n))], screenWidth: width, screenHeight: height);
        screen.Saved(50);
        screen.Open("LevelSelect").Settle();
        (float lo, float hi) Rows(string name)
        {
            var e = screen.Object(name).GetComponent<UIElement>()!;
            return (e.screenCenter.Y - e.screenSize.Y / 2, e.screenCenter.Y + e.screenSize.Y / 2);
        }
        float titleBottom = Rows("World1Title").lo, summaryTop = Rows("SummaryStarGrey").hi;
        foreach (var level in Enumerable.Range(1, 5))
        {
            var (lo, hi) = Rows("Level" + level + "Button");
            Assert.True(hi <= titleBottom && lo >= summaryTop,
                $"{width}×{height}: level {level} spans {lo}–{hi}, the title ends at {titleBottom} and the summary at {summaryTop}");
        }
    }

    /// <summary>
    /// The order follows what is seen, so it changes with the window. At 640 × 480 everything is in
    /// one row and My levels comes first; at 720 × 1280 that pair drops to a lower row and follows
    /// Free milk. Without a sign-in the leaderboard button is hidden and Tab passes over it.
    /// </summary>
    [Theory]
    // window, signed in, the bottom row's buttons in the order Tab reaches them after the last level
    [InlineData(1280, 720, true, "MyLevelsButton SharedLevelsButton FreeMilkButton LeaderboardButton EditorButton")]
    [InlineData(800, 500, true, "MyLevelsButton SharedLevelsButton FreeMilkButton LeaderboardButton EditorButton")]
    [InlineData(640, 480, true, "MyLevelsButton SharedLevelsButton FreeMilkButton LeaderboardButton EditorButton")] // the tightest one-row window
    [InlineData(720, 1280, true, "FreeMilkButton LeaderboardButton MyLevelsButton SharedLevelsButton EditorButton")] // the pair on a row of its own
    [InlineData(640, 480, false, "MyLevelsButton SharedLevelsButton FreeMilkButton EditorButton")]
    [InlineData(720, 1280, false, "FreeMilkButton MyLevelsButton SharedLevelsButton EditorButton")]
    public void Tab_walks_the_bottom_row_in_reading_order_and_shared_levels_opens_by_key_and_by_touch(int width, int height, bool signedIn, string order)
    {
        using (var screen = ScreenHost.AsMet("level select", signedIn, width, height))
        {
            var walked = new List<string?>();
            // The focus starts on Level1Button, so the first Tab lands on Level2Button, and only
            // the following ones walk the bottom row.
            foreach (var _ in order.Split(' ').Prepend("Level2Button"))
            {
                ScreenHost.Press(screen.host, "Tab");
                walked.Add(screen.Scene.focus.focused?.gameObject.name);
            }
            Assert.Equal(order.Split(' ').Prepend("Level2Button"), walked);
        }
        // A second, fresh screen, so the tap is tested without the focus moved by the Tabs above.
        using (var screen = ScreenHost.AsMet("level select", signedIn, width, height))
        {
            screen.Tap("SharedLevelsButton");
            screen.host.Step();
            Assert.Equal(SharedLevelsEntry.SCENE_NAME, screen.SceneName);
        }
    }

    /// <summary>
    /// Half of 721 is 360.5, and the centred button ends on the whole pixel 360. When signed in the
    /// leaderboard button is visible, and the check is that Free milk is not at the centre.
    /// </summary>
    [Theory]
    [InlineData(false, 721, 360)]
    [InlineData(true, 721, 200)] // signed in: the free-milk button keeps its place beside the leaderboard button
    public void Not_signed_in_hides_the_leaderboard_button_and_centres_free_milk(bool signedIn, int width, float expectedX)
    {
        using var screen = new ScreenHost(signedIn: signedIn, screenWidth: width);
        screen.Open("LevelSelect");

        Assert.Equal(signedIn, screen.Object("LeaderboardButton").activeSelf);
        float x = screen.Object("FreeMilkButton").transform.position.X;
        if (signedIn)
            Assert.NotEqual(360f, x);
        else
            Assert.Equal(expectedX, x);
    }

    /// <summary>
    /// The preference is saved and then dropped from memory, so the music has to follow what is in
    /// storage when the screen opens.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_screen_starts_after_the_base_controller_and_plays_its_music_as_the_preference_says(bool musicOn)
    {
        using var screen = new ScreenHost();
        screen.Saved(50);
        SaveData.preferences!.musicOn = musicOn;
        SaveData.Save();
        SaveData.preferences = null;
        screen.Open("LevelSelect");

        var log = screen.Log;
        int own = log.IndexOf("LevelSelectController.Start()");
        // A missing line has index −1 and falls outside the range, so this checks that the base
        // controller's line exists and that it comes before the screen's own start.
        Assert.InRange(log.IndexOf("Initialized Mobile Button Controller"), 0, own - 1);
        Assert.Equal(musicOn, screen.Object(LevelSelectScreen.CONTROLLER).GetComponent<Engine.Audio.AudioPlayer>()!.isPlaying);
    }

    /// <summary>
    /// The level costs nothing, so milk cannot be what stops the first tap; only the start-up wait
    /// can. The log shows the button saw the tap and refused it, and the same tap works after
    /// Settle.
    /// </summary>
    [Fact]
    public void A_touch_in_the_first_second_does_nothing()
    {
        using var screen = new ScreenHost([ScreenHost.Level(1, "L1", milk: 0)]);
        screen.Open("LevelSelect");

        screen.Tap("Level1Button");
        Assert.Equal("LevelSelect", screen.SceneName);
        Assert.DoesNotContain("Level Selected L1", screen.Log);
        Assert.Contains(screen.Log, l => l.StartsWith("Button Level 1(") && l.Contains(") not clicked at "));

        screen.Settle();
        screen.Tap("Level1Button");
        Assert.Equal("L1", screen.SceneName);
    }

    /// <summary>
    /// Level 6 costs 90 against 50 milk, which opens the warning, and the warning's own button
    /// opens the confirmation over it. One close must take both away and give back world 2's set,
    /// not world 1's, along with the main set.
    /// </summary>
    [Fact]
    public void The_milk_popups_close_back_to_world_2_with_only_its_set_and_the_main_set()
    {
        using var screen = new ScreenHost([ScreenHost.Level(1, "L1"), ScreenHost.Level(6, "L6", milk: 90)]);
        screen.Saved(50, (1, 1f));
        screen.Open("LevelSelect").Settle();
        var c = screen.LevelSelect;
        screen.Tap("NextWorldButton");
        screen.host.StepSeconds(0.3f);

        screen.Tap("Level6Button");
        Assert.True(screen.Object("NotEnoughMilkPopup").activeSelf);
        screen.host.StepSeconds(0.3f);
        screen.Tap("PopupFreeMilkButton");
        Assert.True(screen.Object("FreeMilkPopup").activeSelf);
        // Only the upper popup's buttons may be live, as the warning beneath it is still there to
        // be hit.
        Assert.True(screen.SetActive(c, ButtonSets.LEVEL_SELECT_CONFIRM_MILK_POPUP));
        Assert.False(screen.SetActive(c, ButtonSets.LEVEL_SELECT_NOT_ENOUGH_MILK_POPUP));
        screen.host.StepSeconds(0.3f);

        screen.Tap("CloseFreeMilkButton");
        screen.host.StepSeconds(0.3f);

        Assert.Contains("Close Popup", screen.Log);
        Assert.False(screen.Object("NotEnoughMilkPopup").activeSelf);
        Assert.False(screen.Object("FreeMilkPopup").activeSelf);
        Assert.True(screen.SetActive(c, ButtonSets.LEVEL_SELECT_MAIN));
        Assert.True(screen.SetActive(c, ButtonSets.LEVEL_SELECT_WORLD2));
        Assert.False(screen.SetActive(c, ButtonSets.LEVEL_SELECT_WORLD1));
        Assert.False(screen.SetActive(c, ButtonSets.LEVEL_SELECT_CONFIRM_MILK_POPUP));
        Assert.False(screen.SetActive(c, ButtonSets.LEVEL_SELECT_NOT_ENOUGH_MILK_POPUP));
    }

    /// <summary>
    /// Each row opens a popup with a button and taps that button again while the popup covers it.
    /// With 5 milk against a cost of 10, Level1Button opens the warning rather than starting the
    /// level.
    /// </summary>
    [Theory]
    [InlineData("Level1Button", "NotEnoughMilkPopup", "Level Selected L1")]
    [InlineData("FreeMilkButton", "FreeMilkPopup", "Free Milk Button Pressed, showing confirm popup")]
    [InlineData("PopupFreeMilkButton", "FreeMilkPopup", "Free Milk Button Pressed, showing confirm popup")]
    public void A_button_that_opens_a_popup_stays_off_under_it_until_the_popup_closes(string button, string popup, string action)
    {
        // The popups' buttons lie over the level buttons: a tap on the popup must not reach the button it covers.
        using var screen = new ScreenHost([ScreenHost.Level(1, "L1", milk: 10)]);
        screen.Saved(5);
        screen.Open("LevelSelect").Settle();
        // This button is on the warning popup, so the warning has to be opened first by choosing a
        // level that is too dear.
        if (button == "PopupFreeMilkButton")
        {
            screen.Tap("Level1Button");
            screen.host.StepSeconds(0.3f);
        }
        // Counted beforehand so that the two taps together may add exactly one line: the first
        // acts, the second must not.
        int before = screen.Log.Count(l => l == action);

        screen.Tap(button);
        // Waits longer than the 0.3 s used between taps elsewhere, so that the button is found off
        // because of the popup and not because it was just tapped.
        screen.host.StepSeconds(0.5f);
        Assert.True(screen.Object(popup).activeSelf);
        // Drawn in child order: the confirmation must lie over the warning it is opened from, or it stays unseen.
        var layer = screen.Object(popup).parent!.children.ToList();
        Assert.True(layer.IndexOf(screen.Object("FreeMilkPopup")) > layer.IndexOf(screen.Object("NotEnoughMilkPopup")));
        Assert.False(screen.Component<MobileButton>(button).isButtonActive);
        screen.Tap(button);

        Assert.Equal(before + 1, screen.Log.Count(l => l == action));
        Assert.Equal("LevelSelect", screen.SceneName);

        screen.Tap(popup == "FreeMilkPopup" ? "CloseFreeMilkButton" : "CloseNotEnoughMilkButton");
        screen.host.StepSeconds(0.3f);
        // Closing gives back the buttons of the page. PopupFreeMilkButton is the exception,
        // because the warning it sits on is closed as well.
        Assert.Equal(button != "PopupFreeMilkButton", screen.Component<MobileButton>(button).isButtonActive);
    }

    /// <summary>
    /// Click goes to the button's click action without passing the check of isButtonActive that
    /// holds back a tap, so an inactive close button still closes the popup, and does it once.
    /// </summary>
    [Fact]
    public void A_click_on_the_close_button_closes_the_popups_even_while_it_is_inactive()
    {
        using var screen = new ScreenHost();
        screen.Open("LevelSelect").Settle();
        screen.LevelSelect.ShowNotEnoughMilkPopup();
        var close = screen.Component<ClosePopupButton>("CloseNotEnoughMilkButton");
        close.isButtonActive = false;

        screen.Click("CloseNotEnoughMilkButton");

        Assert.False(screen.Object("NotEnoughMilkPopup").activeSelf);
        Assert.Single(screen.Log, "Close Popup");
    }

    /// <summary>
    /// The message is put after a fixed prefix, and the error button's set must be active or the
    /// player would be stuck on this screen.
    /// </summary>
    [Fact]
    public void The_error_screen_shows_the_message_after_its_prefix_and_its_button_reloads_the_screen()
    {
        using var screen = new ScreenHost();
        screen.Open("LevelSelect").Settle();
        var before = screen.Scene;

        screen.LevelSelect.ShowErrorScreen("boom");
        screen.host.Step();

        Assert.True(screen.Object("ErrorScreen").activeSelf);
        Assert.Equal("Unexpected Error - boom", Text(screen.Object("ErrorText")));
        Assert.True(screen.SetActive(screen.LevelSelect, ButtonSets.ERROR_BUTTON));

        screen.Tap("ErrorButton");
        Assert.Equal("LevelSelect", screen.SceneName);
        // The scene's name is the same before and after, so only a different scene object proves
        // that the screen was loaded again.
        Assert.NotSame(before, screen.Scene);
    }

    /// <summary>
    /// Time away is credited by the whole minute: 10.5 minutes add 10 to the saved 37, which reads
    /// 47 of 100, and the bar is scaled to 47 / 100 = 0.47.
    /// </summary>
    [Fact]
    public void The_milk_display_shows_the_saved_milk_and_credits_time_away()
    {
        using var screen = new ScreenHost();
        screen.Saved(37);
        // Set back from the host's own clock rather than the system's, so the time away is exactly
        // 10.5 minutes however long the test takes.
        SaveData.milkData!.lastMilkUpdate = screen.Clock.Now - TimeSpan.FromMinutes(10.5);
        SaveData.Save();
        screen.Open("LevelSelect");
        screen.host.Step();

        Assert.Equal("Milk (47/100)", Text(screen.Object("MilkText")));
        Assert.Equal(0.47f, screen.Object("MilkBar").transform.localScale.X, 5);
    }
}
