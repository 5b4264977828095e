/*
 * Drives the settings screen without a window: the nested Screen replaces the key check with a set
 * of keys held down and calls Update once a frame with made-up input. The tests then read the
 * focus, the settings, the key bindings and the count of saves that the screen leaves behind. Rows
 * are laid out once, before input comes, so clicks can be aimed at their rectangles. The window
 * fitting, the volume row and the saved form of the keys are tested directly, without that helper.
 */
using System.Numerics;
using MilkRun.Desktop.Input;
using MilkRun.Desktop.Overlays;
using MilkRun.Desktop.Settings;
using Raylib_cs;

namespace MilkRun.Desktop.Tests.Settings;

public class SettingsScreenTests
{
    /// <summary>
    /// Layout and each Update get the same size, so a rectangle read by RowRect is still where the
    /// next click lands.
    /// </summary>
    private const int Width = 1280, Height = 720;

    private sealed class Screen
    {
        public readonly GameSettings settings = new();
        public readonly SettingsScreen screen;
        public int saves;
        /// <summary>
        /// The keys that went down in the current frame. The screen reads this set through
        /// keyWentDown, so changing it between updates is all it takes to press a key.
        /// </summary>
        private readonly HashSet<KeyboardKey> _down = new();

        public readonly KeyBindings bindings = new();

        /// <summary>
        /// Builds one key row for each BoundAction on the same bindings the tests read, then opens
        /// and lays out the screen, because Update handles input for an open screen and clicks need
        /// the rows' rectangles.
        /// </summary>
        public Screen()
        {
            var keyRows = Enum.GetValues<BoundAction>().Select(a => (Row)new KeyRow(a, bindings)).ToList();
            screen = new SettingsScreen(settings, _ => saves++, keyRows) { keyWentDown = k => _down.Contains(k) };
            screen.Open();
            screen.Layout(Width, Height);
        }

        /// <summary>
        /// Presses the keys one after another, each in a frame of its own, so the same key given
        /// twice counts as two presses.
        /// </summary>
        public void Keys(params KeyboardKey[] keys)
        {
            foreach (var key in keys)
            {
                _down.Clear();
                _down.Add(key);
                screen.Update(OverlayInput.None, 1f / 60f, Width, Height);
            }
            // Emptied so that a later Click, which also calls Update, does not press the last key
            // again.
            _down.Clear();
        }

        /// <summary>Keys by name, one a frame; "Shift+Tab" holds Shift with Tab.</summary>
        public void Keys(string keys)
        {
            foreach (var name in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                _down.Clear();
                // Shift goes in through OverlayInput and not through the set of keys, so the
                // prefix is cut off before the name is parsed. An unknown name throws and fails
                // the test.
                bool shift = name.StartsWith("Shift+");
                _down.Add(Enum.Parse<KeyboardKey>(shift ? name["Shift+".Length..] : name));
                screen.Update(new OverlayInput { shift = shift }, 1f / 60f, Width, Height);
            }
            _down.Clear();
        }

        /// <summary>
        /// The close button is not a row: it has the focus when the index equals the number of
        /// rows, so that case must come before the lookup.
        /// </summary>
        public string FocusedLabel => screen.focus == screen.rows.Count ? "Close" : screen.rows[screen.focus].label;

        /// <summary>
        /// Press and release arrive in a single frame at the same point, which the screen has to
        /// take as one whole click.
        /// </summary>
        public void Click(Vector2 at)
        {
            var input = new OverlayInput { mousePosition = at };
            input.mouseChanges.Add((true, at));
            input.mouseChanges.Add((false, at));
            screen.Update(input, 1f / 60f, Width, Height);
        }

        /// <summary>
        /// Single throws when no row or more than one has the label, so a renamed row fails here
        /// and not as a click that misses.
        /// </summary>
        public Rectangle RowRect(string label) => screen.rows.Single(r => r.label == label).rect;
    }

    [Fact]
    public void The_keyboard_moves_the_focus_and_changes_the_focused_setting_and_each_change_is_saved()
    {
        var s = new Screen();
        s.Keys(KeyboardKey.Left, KeyboardKey.Left);
        Assert.Equal(80, s.settings.musicVolume);
        s.Keys(KeyboardKey.Down, KeyboardKey.A);
        Assert.Equal(90, s.settings.effectsVolume);
        s.Keys(KeyboardKey.Tab, KeyboardKey.Right);
        // Down and Tab each moved the focus by one, so this is the third row, and Right took its
        // next choice.
        Assert.Equal(WindowMode.Borderless, s.settings.windowMode);
        // Up from the first row wraps round to the close button; Return there closes.
        s.Keys(KeyboardKey.W, KeyboardKey.W, KeyboardKey.Up);
        Assert.Equal(s.screen.rows.Count, s.screen.focus);
        // Left twice, A once and Right once make four changes; the moves of the focus between them
        // save nothing.
        Assert.Equal(4, s.saves);
        s.Keys(KeyboardKey.Enter);
        Assert.False(s.screen.IsOpen);
    }

    /// <summary>
    /// The seven settings rows have indexes 0 to 6 and the keys start at 7 with "Move up". Left
    /// crosses to the row at the same height: eight times Down gives index 8, the second key row,
    /// and Left from there lands on index 1, "Effects volume".
    /// </summary>
    [Theory]
    // keys from the first row, the row focused after them
    [InlineData("Down Down Down Down Down Down Down", "Move up")]      // down the settings and on into the keys
    [InlineData("Up", "Close")]                                      // round from the top
    [InlineData("Up Up", "Touch controls")]                          // Up from Close: back to the settings' last row
    [InlineData("Down Down Down Down Down Down Down Up", "Touch controls")]
    [InlineData("Tab", "Effects volume")]
    [InlineData("Tab Shift+Tab", "Music volume")]
    [InlineData("Shift+Tab", "Close")]
    [InlineData("Shift+Tab Shift+Tab", "Menu")]                   // the keys column's last row
    [InlineData("Shift+Tab Shift+Tab Down Up", "Menu")]         // Up from Close: back to the keys
    [InlineData("Down Down Down Down Down Down Down Down Left", "Effects volume")] // Left from a key's first slot crosses back
    [InlineData("Down Down Down Down Down Down Down Down Right Left", "Move down")] // from the second slot it picks the first
    public void Up_down_and_tab_walk_both_columns_and_left_crosses_back(string keys, string expected)
    {
        var s = new Screen();
        s.Keys(keys);
        Assert.Equal(expected, s.FocusedLabel);
    }

    [Fact]
    public void The_hint_names_every_key_that_moves_the_focus()
    {
        foreach (var word in new[] { "Up", "Down", "Tab", "Shift+Tab", "Left", "Right", "Return", "Escape" })
            Assert.Contains(word, SettingsScreen.HINT);
    }

    [Theory]
    // size, monitor, the size the window opens at
    [InlineData(1280, 720, 1920, 1080, 1280, 720)]  // room enough: as saved
    [InlineData(1280, 720, 800, 500, 746, 420)]     // scaled down, its shape kept, room left for the bars
    [InlineData(720, 1280, 1280, 720, 360, 640)]
    [InlineData(800, 500, 800, 500, 800, 500)]     // the monitor's own size: the player's choice
    [InlineData(1920, 1080, 1280, 720, 1137, 640)]
    public void A_window_is_never_larger_than_its_monitor_has_room_for(int width, int height, int monitorWidth, int monitorHeight, int expectedWidth, int expectedHeight)
    {
        // The expected sizes leave 80 pixels of the monitor's height free and drop fractions: on
        // 800 by 500 there is room for 420, so 1280 by 720 is scaled by 420 / 720 to 746.67,
        // giving 746 by 420.
        Assert.Equal((expectedWidth, expectedHeight), WindowFit.Clamp((width, height), (monitorWidth, monitorHeight)));
        var size = WindowFit.Clamp((width, height), (monitorWidth, monitorHeight));
        var (x, y) = WindowFit.Centre(size, (0, 0), (monitorWidth, monitorHeight));
        // With the monitor's corner at (0, 0), a negative place or a far edge beyond the monitor's
        // size would mean part of the window is off it.
        Assert.True(x >= 0 && y >= 0 && x + size.width <= monitorWidth && y + size.height <= monitorHeight);
    }

    [Fact]
    public void Only_the_window_sizes_that_fit_the_monitor_are_offered()
    {
        var settings = new GameSettings();
        var screen = new SettingsScreen(settings, _ => { }, monitorSize: () => (1280, 800));
        screen.Open();
        // 1024 by 768 is offered on a monitor 800 high although Clamp would leave room for just
        // 720, so the offer goes by the monitor's full size.
        Assert.Equal([(1280, 720), (1024, 768), (800, 500)], screen.sizesOffered);
        var tiny = new SettingsScreen(settings, _ => { }, monitorSize: () => (640, 480));
        tiny.Open();
        Assert.Equal([(800, 500)], tiny.sizesOffered); // none fits: the smallest is still there to choose
    }

    [Theory]
    [InlineData(100, -1, 90)]
    [InlineData(0, -1, 0)]
    [InlineData(95, 1, 100)]
    [InlineData(37, 1, 40)]
    [InlineData(37, -1, 30)]
    public void A_volume_steps_by_tens_and_stays_between_0_and_100(int from, int direction, int expected)
    {
        int value = from;
        // The row keeps no volume itself: it reads and writes through the two delegates, here the
        // local variable. A step goes to the next multiple of ten, so 37 becomes 40 or 30, not 47
        // or 27.
        var row = Row.Volume("Music volume", () => value, v => value = v);
        row.Step(direction);
        Assert.Equal(expected, value);
    }

    [Fact]
    public void A_click_sets_a_volume_on_its_bar_and_a_click_on_a_choice_takes_the_next_value()
    {
        var s = new Screen();
        var music = s.RowRect("Music volume");
        // The bar's left end is just right of the minus button.
        s.Click(new Vector2(music.X + music.Width * 0.48f + music.Height + 12f, music.Y + music.Height / 2));
        // A few percent are allowed because the click is aimed a little inside the bar's end, not
        // exactly at zero.
        Assert.InRange(s.settings.musicVolume, 0, 5);

        var touch = s.RowRect("Touch controls");
        // At 0.8 of the width the click falls on the row's choice, well away from its name on the
        // left.
        s.Click(new Vector2(touch.X + touch.Width * 0.8f, touch.Y + touch.Height / 2));
        Assert.Equal(TouchControlsMode.Always, s.settings.touchControls);
        s.Click(new Vector2(touch.X + touch.Width * 0.8f, touch.Y + touch.Height / 2));
        Assert.Equal(TouchControlsMode.Never, s.settings.touchControls);
        // A click on a row's name changes nothing.
        s.Click(new Vector2(touch.X + 20, touch.Y + touch.Height / 2));
        Assert.Equal(TouchControlsMode.Never, s.settings.touchControls);
    }

    [Fact]
    public void A_key_is_rebound_by_keyboard_and_a_key_bound_twice_is_refused_with_a_message()
    {
        var s = new Screen();
        var upRow = s.screen.rows.ToList().FindIndex(r => r.label == "Move up");
        // The focus starts on row 0 and Tab moves it by one, so as many Tabs as the row's index
        // reach it, whatever number of settings comes before the keys.
        s.Keys(Enumerable.Repeat(KeyboardKey.Tab, upRow).ToArray());
        Assert.Equal(upRow, s.screen.focus);

        // Enter on a key slot starts waiting, and the next key that goes down is bound to the
        // slot, here the first one.
        s.Keys(KeyboardKey.Enter, KeyboardKey.I);
        Assert.Equal(KeyboardKey.I, s.bindings.KeyAt(BoundAction.MoveUp, 0));
        Assert.Null(s.screen.message);

        // Right picks the second slot of the same row. D belongs to another action, so the slot
        // must still hold W afterwards.
        s.Keys(KeyboardKey.Right, KeyboardKey.Enter, KeyboardKey.D);
        Assert.Equal("D is already bound to Move right.", s.screen.message);
        Assert.Equal(KeyboardKey.W, s.bindings.KeyAt(BoundAction.MoveUp, 1));

        // Escape while a key is awaited gives up waiting and leaves the screen open.
        s.Keys(KeyboardKey.Enter, KeyboardKey.Escape);
        Assert.True(s.screen.IsOpen);
        Assert.False(s.screen.rows[upRow].awaitingKey);
        Assert.Equal(KeyboardKey.W, s.bindings.KeyAt(BoundAction.MoveUp, 1));
    }

    [Fact]
    public void Saved_keys_come_back_and_a_damaged_entry_keeps_its_slot_empty()
    {
        var bindings = new KeyBindings();
        // Bindings that are all at their defaults are saved as null, not as a full list.
        Assert.Null(SavedKeys.From(bindings));
        bindings.Bind(BoundAction.MoveUp, 0, KeyboardKey.I);
        bindings.Unbind(BoundAction.MoveUp, 1);
        var saved = SavedKeys.From(bindings)!;
        // An entry has one name for each slot in order, and an unbound slot is written as "none",
        // so it stays empty on loading and does not go back to its default.
        Assert.Equal(["I", "none"], saved["MoveUp"]);

        var loaded = new KeyBindings();
        SavedKeys.Into(loaded, saved);
        Assert.Equal((KeyboardKey.I, KeyboardKey.Null), (loaded.KeyAt(BoundAction.MoveUp, 0), loaded.KeyAt(BoundAction.MoveUp, 1)));

        SavedKeys.Into(loaded, new() { ["MoveLeft"] = ["NoSuchKey", "D"], ["Menu"] = ["Enter"] });
        // D stays with Move right, Return is the screens' own: those slots are left empty; the rest keep their defaults.
        Assert.Equal((KeyboardKey.Null, KeyboardKey.Null), (loaded.KeyAt(BoundAction.MoveLeft, 0), loaded.KeyAt(BoundAction.MoveLeft, 1)));
        Assert.Equal(KeyboardKey.Null, loaded.KeyAt(BoundAction.Menu, 0));
        Assert.Equal(KeyboardKey.Up, loaded.KeyAt(BoundAction.MoveUp, 0));
    }

    [Fact]
    public void Escape_closes_the_screen()
    {
        var s = new Screen();
        s.Keys(KeyboardKey.Escape);
        Assert.False(s.screen.IsOpen);
        // Closing without a change must not call the save delegate.
        Assert.Equal(0, s.saves);
    }
}
