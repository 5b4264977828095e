using System.Numerics;
using MilkRun.Desktop.Overlays;
using MilkRun.Desktop.Settings;
using Raylib_cs;

namespace MilkRun.Desktop.Tests.Settings;

public class SettingsScreenTests
{
    private const int Width = 1280, Height = 720;

    private sealed class Screen
    {
        public readonly GameSettings settings = new();
        public readonly SettingsScreen screen;
        public int saves;
        private readonly HashSet<KeyboardKey> _down = new();

        public Screen()
        {
            screen = new SettingsScreen(settings, _ => saves++) { keyWentDown = k => _down.Contains(k) };
            screen.Open();
            screen.Layout(Width, Height);
        }

        public void Keys(params KeyboardKey[] keys)
        {
            foreach (var key in keys)
            {
                _down.Clear();
                _down.Add(key);
                screen.Update(OverlayInput.None, 1f / 60f, Width, Height);
            }
            _down.Clear();
        }

        public void Click(Vector2 at)
        {
            var input = new OverlayInput { mousePosition = at };
            input.mouseChanges.Add((true, at));
            input.mouseChanges.Add((false, at));
            screen.Update(input, 1f / 60f, Width, Height);
        }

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
        Assert.Equal(WindowMode.Borderless, s.settings.windowMode);
        // Up from the first row wraps round to the close button; Return there closes.
        s.Keys(KeyboardKey.W, KeyboardKey.W, KeyboardKey.Up);
        Assert.Equal(s.screen.rows.Count, s.screen.focus);
        Assert.Equal(4, s.saves);
        s.Keys(KeyboardKey.Enter);
        Assert.False(s.screen.IsOpen);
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
        Assert.InRange(s.settings.musicVolume, 0, 5);

        var touch = s.RowRect("Touch controls");
        s.Click(new Vector2(touch.X + touch.Width * 0.8f, touch.Y + touch.Height / 2));
        Assert.Equal(TouchControlsMode.Always, s.settings.touchControls);
        s.Click(new Vector2(touch.X + touch.Width * 0.8f, touch.Y + touch.Height / 2));
        Assert.Equal(TouchControlsMode.Never, s.settings.touchControls);
        // A click on a row's name changes nothing.
        s.Click(new Vector2(touch.X + 20, touch.Y + touch.Height / 2));
        Assert.Equal(TouchControlsMode.Never, s.settings.touchControls);
    }

    [Fact]
    public void Escape_closes_the_screen()
    {
        var s = new Screen();
        s.Keys(KeyboardKey.Escape);
        Assert.False(s.screen.IsOpen);
        Assert.Equal(0, s.saves);
    }
}
