/*
 * Runs the sign-in panel frame by frame with made-up keyboard, pad and clipboard input. The nested
 * Panel opens a SignInPanel and collects what its callback reports: a name for signing in, null
 * for cancelling. Each Frame or Pad call is one update at 60 frames a second, so focus, caret and
 * text carry over from call to call. An outcome ends a round, and the tests open the panel again
 * before trying the next one.
 */
using MilkRun.Desktop.Overlays;
using MilkRun.Desktop.Services;
using MilkRun.Desktop.UI;
using Raylib_cs;

namespace MilkRun.Desktop.Tests;

/// <summary>The sign-in panel by the keyboard and the pad alone.</summary>
public class SignInPanelTests
{
    /// <summary>
    /// Built from the game's font file, so a character the font can't draw is refused; that is
    /// where the message about character 4 comes from.
    /// </summary>
    private static readonly PlayerNameRule Rule = PlayerNameRule.ForFont(ContentLocator.FontPath(UiFont.FileName));

    private sealed class Panel
    {
        public readonly SignInPanel panel = new(Rule);
        /// <summary>
        /// Outcomes pile up across several openings, so the assertions compare the whole list and
        /// would notice a callback that ran twice.
        /// </summary>
        public readonly List<string?> results = new();
        public string? clipboard;

        public Panel(string start = "")
        {
            // The lambda reads the field when a paste happens, so a test can set clipboard after
            // the constructor has run.
            panel.clipboard = () => clipboard;
            panel.Open(start, results.Add);
        }

        /// <summary>
        /// Every key given is both pressed once and held in this frame. Typed text is passed as
        /// code points, so an emoji is one entry and not two.
        /// </summary>
        public void Frame(string typed = "", bool control = false, bool shift = false, params KeyboardKey[] keys) =>
            panel.Update(new OverlayInput
            {
                typed = typed.EnumerateRunes().Select(r => r.Value).ToList(),
                control = control,
                shift = shift,
                keyPresses = keys.ToDictionary(k => k, _ => 1),
                keysHeld = keys.ToHashSet(),
            }, 1f / 60f, 1280, 720);

        public void Pad(GamepadButton button) =>
            panel.Update(new OverlayInput { padPresses = [button] }, 1f / 60f, 1280, 720);
    }

    [Fact]
    public void The_field_has_the_focus_and_edits_at_the_caret()
    {
        // Step by step: "ZAda" with the caret at 1, End to 4, "ZAda Lovelace", Ctrl+Backspace
        // leaves "ZAda " with the caret at 5, Left goes to 4, and Delete takes the space.
        var p = new Panel("Ada");
        Assert.Equal("field", p.panel.focused);
        p.Frame(keys: KeyboardKey.Home);
        p.Frame("Z");
        p.Frame(keys: KeyboardKey.End);
        p.Frame(" Lovelace");
        p.Frame(control: true, keys: KeyboardKey.Backspace);
        p.Frame(keys: KeyboardKey.Left);
        p.Frame(keys: KeyboardKey.Delete);
        Assert.Equal("ZAda", p.panel.typed);
        Assert.Equal(4, p.panel.caret);
    }

    [Theory]
    // keys one frame each, the focus after them
    [InlineData("Tab", "Sign in")]
    [InlineData("Tab Tab", "Cancel")]
    [InlineData("Tab Tab Tab", "field")]
    [InlineData("Shift+Tab", "Cancel")]
    [InlineData("Down", "Sign in")]
    [InlineData("Down Right", "Cancel")]
    [InlineData("Down Right Left", "Sign in")]
    [InlineData("Down Up", "field")]
    [InlineData("Left Right", "field")] // in the field the arrows move the caret
    public void Tab_and_the_arrows_move_the_focus_between_the_field_and_the_buttons(string keys, string focused)
    {
        var p = new Panel("Ada");
        foreach (var step in keys.Split(' '))
        {
            bool shift = step.StartsWith("Shift+", StringComparison.Ordinal);
            // Six characters are cut off, the length of "Shift+"; what remains must be a
            // KeyboardKey name.
            p.Frame(shift: shift, keys: Enum.Parse<KeyboardKey>(shift ? step[6..] : step));
        }
        Assert.Equal(focused, p.panel.focused);
        // Moving the focus must not alter the name, even where the arrows act on the caret.
        Assert.Equal("Ada", p.panel.typed);
    }

    [Fact]
    public void Return_presses_the_focused_button_and_signs_in_from_the_field()
    {
        var p = new Panel("Ada");
        p.Frame(keys: KeyboardKey.Enter);
        Assert.Equal(["Ada"], p.results);

        p.panel.Open("Bea", p.results.Add);
        // Two Tabs go from the field past "Sign in" to "Cancel", so Return reports null although a
        // name is filled in.
        p.Frame(keys: KeyboardKey.Tab);
        p.Frame(keys: KeyboardKey.Tab);
        p.Frame(keys: KeyboardKey.Enter);
        Assert.Equal(["Ada", null], p.results);
    }

    [Fact]
    public void Space_on_a_button_presses_it_and_other_keys_typed_there_go_back_to_the_field()
    {
        var p = new Panel("Ada");
        p.Frame(keys: KeyboardKey.Down);
        // The letter is not lost on the button: it takes the focus back to the field and is added
        // at the caret, after "Ada".
        p.Frame("x");
        Assert.Equal("field", p.panel.focused);
        Assert.Equal("Adax", p.panel.typed);
        p.Frame(keys: KeyboardKey.Down);
        // A real space bar delivers a key press and a typed space together. On a button the press
        // counts, and the name goes out without a space.
        p.Frame(" ", keys: KeyboardKey.Space);
        Assert.Equal(["Adax"], p.results);
    }

    [Fact]
    public void The_pad_moves_the_focus_presses_with_south_and_cancels_with_east()
    {
        var p = new Panel("Ada");
        p.Pad(GamepadButton.LeftFaceDown);
        p.Pad(GamepadButton.LeftFaceRight);
        Assert.Equal("Cancel", p.panel.focused);
        // RightFaceDown is the south button. It presses what has the focus, here "Cancel", while
        // from the field it signs in, as the last round shows.
        p.Pad(GamepadButton.RightFaceDown);
        Assert.Equal([null], p.results);

        p.panel.Open("Ada", p.results.Add);
        // RightFaceRight, the east button, cancels straight from the field without moving to
        // "Cancel" first.
        p.Pad(GamepadButton.RightFaceRight);
        Assert.Equal([null, null], p.results);
        p.panel.Open("Ada", p.results.Add);
        p.Pad(GamepadButton.RightFaceDown);
        Assert.Equal([null, null, "Ada"], p.results);
    }

    [Theory]
    [InlineData("Lovelace", "AdaLovelace", null)]
    [InlineData("Lovelace\n", "AdaLovelace", null)]
    [InlineData("Love\nlace", "Ada", PlayerNameRule.UNPRINTABLE)]
    [InlineData("山田", "Ada", "The game can't draw character 4 of this name. Use Latin letters, digits and common signs.")]
    [InlineData("a name far too long for the leaderboards", "Ada", PlayerNameRule.TOO_LONG)]
    public void Ctrl_v_pastes_what_the_name_rule_takes_and_refuses_the_rest_with_its_message(string clipboard, string typed, string? message)
    {
        var p = new Panel("Ada") { clipboard = clipboard };
        // The rule judges the name as it would be after the paste: in "Ada山田" the first character
        // that can't be drawn is number 4. A refused paste leaves "Ada" untouched, while a single
        // line break at the end is dropped and the rest accepted.
        p.Frame(control: true, keys: KeyboardKey.V);
        Assert.Equal(typed, p.panel.typed);
        Assert.Equal(message, p.panel.message);
    }

    [Fact]
    public void A_held_backspace_empties_the_field()
    {
        var p = new Panel(new string('x', 24));
        // The press itself removes one of the 24. The 90 frames that follow are 1.5 seconds of
        // holding, enough for the pause before repeating and the other 23.
        p.Frame(keys: KeyboardKey.Backspace);
        for (int i = 0; i < 90; i++)
            p.panel.Update(new OverlayInput { keysHeld = [KeyboardKey.Backspace] }, 1f / 60f, 1280, 720);
        Assert.Equal("", p.panel.typed);
    }

    [Fact]
    public void Typing_past_24_characters_is_refused_as_it_is_typed_and_says_so()
    {
        var p = new Panel();
        // All 30 arrive in one frame. Typing is judged character by character, so the first 24
        // stay, whereas a paste that is too long is refused whole.
        p.Frame(new string('b', 30));
        Assert.Equal(new string('b', 24), p.panel.typed);
        Assert.Equal("A player name has at most 24 characters.", p.panel.message);
    }
}
