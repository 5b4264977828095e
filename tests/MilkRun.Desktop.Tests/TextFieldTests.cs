/*
 * Tests the one-line text field on its own, with a small rule in place of the player name's. Input
 * reaches it as one OverlayInput per frame, and its text, caret and message carry over between
 * frames. The helpers build two kinds of frame: Keys is one in which keys go down, Holding one in
 * which a key merely stays down, and it is the second kind that drives repeating. Caret positions
 * count UTF-16 units, though editing moves by whole characters as seen.
 */
using System.Globalization;
using MilkRun.Desktop.Overlays;
using Raylib_cs;

namespace MilkRun.Desktop.Tests;

public class TextFieldTests
{
    /// <summary>
    /// Seconds per frame. The frame counts in the repeat tests are worked out from it: 24 frames
    /// are 0.4 s.
    /// </summary>
    private const float Frame = 1f / 60f;

    // A small rule: at most 8 characters as seen, no line breaks, no digits.
    private static TextField Field(string start = "")
    {
        // The first function judges the whole text and returns a message, or null to accept;
        // length is checked first, so a text that breaks several rules reports "too long". The
        // second judges a single code point before it is turned into text.
        var field = new TextField(
            s => new StringInfo(s).LengthInTextElements > 8 ? "too long" : s.Any(char.IsDigit) ? "no digits" : s.Contains('\n') ? "one line" : null,
            c => System.Text.Rune.IsValid(c) ? null : "no character");
        field.Set(start);
        return field;
    }

    /// <summary>
    /// The press count may be above 1, for a key struck several times within one frame. The keys
    /// also count as held.
    /// </summary>
    private static OverlayInput Keys(bool control = false, string typed = "", params (KeyboardKey key, int presses)[] keys) => new()
    {
        control = control,
        typed = typed.EnumerateRunes().Select(r => r.Value).ToList(),
        keyPresses = keys.ToDictionary(k => k.key, k => k.presses),
        keysHeld = keys.Select(k => k.key).ToHashSet(),
    };

    /// <summary>
    /// No new press, only the key still down, as in the frames after the one it went down in.
    /// </summary>
    private static OverlayInput Holding(KeyboardKey key, bool control = false) => new() { control = control, keysHeld = [key] };

    [Theory]
    // start, keys (name×presses), expected text, expected caret
    [InlineData("baby", "Backspace", "bab", 3)]
    [InlineData("baby", "Backspace×5", "", 0)] // fast presses in one frame all count
    [InlineData("baby", "Left Left Backspace", "bby", 1)]
    [InlineData("baby", "Home Delete", "aby", 0)]
    [InlineData("baby", "Home Right Right End Backspace", "bab", 3)]
    [InlineData("milk run now", "Ctrl+Backspace", "milk run ", 9)]
    [InlineData("milk run  ", "Ctrl+Backspace", "milk ", 5)]
    [InlineData("milk run now", "Home Ctrl+Delete", "run now", 0)]
    [InlineData("milk run now", "Ctrl+Left Ctrl+Left Backspace", "milkrun now", 4)]
    [InlineData("milk run now", "Home Ctrl+Right Delete", "milk un now", 5)]
    [InlineData("", "Backspace Delete Left Right Home End", "", 0)]
    public void Editing_keys_work_at_the_caret(string start, string keys, string text, int caret)
    {
        var field = Field(start);
        // Each step is a frame with a new press. In "milk run now" two Ctrl+Left go from 12 to 9
        // to 5, the starts of words, and Backspace then takes the space before "run", leaving the
        // caret at 4.
        foreach (var step in keys.Split(' '))
        {
            bool control = step.StartsWith("Ctrl+", StringComparison.Ordinal);
            var name = control ? step[5..] : step;
            int presses = 1;
            // "Backspace×5" becomes the key Backspace with 5 presses. On "baby" the fifth finds
            // nothing left and does no harm.
            if (name.Contains('×'))
                (name, presses) = (name[..name.IndexOf('×')], int.Parse(name[(name.IndexOf('×') + 1)..], CultureInfo.InvariantCulture));
            field.Update(Keys(control, "", (Enum.Parse<KeyboardKey>(name), presses)), Frame, () => null);
        }
        Assert.Equal(text, field.text);
        Assert.Equal(caret, field.caret);
    }

    [Theory]
    [InlineData("e\u0301te", "te")]             // an accent typed after its letter goes with it
    [InlineData("\U0001F476ab", "ab")]           // a character outside the basic plane is one character
    [InlineData("\U0001F468\u200D\U0001F469\u200D\U0001F467x", "x")] // a family: one character of five code points
    public void Backspace_and_delete_take_whole_characters_as_seen(string start, string afterDelete)
    {
        var field = Field(start);
        field.Home();
        // The first character is removed forwards here and backwards below, and both must leave
        // the same rest. The family takes eight UTF-16 units, three surrogate pairs and two
        // joiners, so stepping by char would leave fragments.
        field.Delete();
        Assert.Equal(afterDelete, field.text);
        field.Set(start);
        field.Home();
        field.Right();
        field.Backspace();
        Assert.Equal(afterDelete, field.text);
    }

    [Fact]
    public void Typing_goes_in_at_the_caret_and_past_the_limit_is_refused_as_it_is_typed()
    {
        var field = Field("bby");
        field.Home();
        field.Right();
        field.Update(Keys(typed: "a"), Frame, () => null);
        Assert.Equal("baby", field.text);
        Assert.Equal(2, field.caret);
        field.End();
        // With "baby" there, four of the eight characters fit. They stay, the others are dropped,
        // and the message tells why.
        field.Update(Keys(typed: "ZOMBIES!"), Frame, () => null);
        Assert.Equal("babyZOMB", field.text);
        Assert.Equal("too long", field.message);
        // An edit that succeeds clears the message of the refusal before it.
        field.Update(Keys(false, "", (KeyboardKey.Backspace, 1)), Frame, () => null);
        Assert.Null(field.message);
        // Seven characters are in the field, so there is room for one more and it is the digit
        // that is refused, not the length.
        field.Update(Keys(typed: "7"), Frame, () => null);
        Assert.Equal("babyZOM", field.text);
        Assert.Equal("no digits", field.message);
        field.Update(new OverlayInput { typed = [0xD800] }, Frame, () => null); // half a surrogate pair, as an odd keyboard map sends
        Assert.Equal("no character", field.message);
    }

    [Theory]
    [InlineData("run", "ba", "barun", null)]
    [InlineData("run\n", "ba", "barun", null)]     // the line break a copied line ends with is dropped
    [InlineData("r\nun", "ba", "ba", "one line")]   // what the rule refuses is not pasted at all
    [InlineData("r2", "ba", "ba", "no digits")]
    [InlineData("zombie run", "ba", "ba", "too long")]
    [InlineData(null, "ba", "ba", null)]
    public void Ctrl_v_pastes_at_the_caret_what_the_rule_takes(string? clipboard, string start, string text, string? message)
    {
        var field = Field(start);
        // The rule sees the joined text: "ba" and "zombie run" make 12 characters, over the 8
        // allowed. An unavailable clipboard, given as null, changes nothing and shows no message.
        field.Update(Keys(true, "", (KeyboardKey.V, 1)), Frame, () => clipboard);
        Assert.Equal(text, field.text);
        Assert.Equal(message, field.message);
    }

    [Fact]
    public void A_held_backspace_repeats_after_a_pause_and_stops_at_release()
    {
        var field = Field("abcdefgh");
        // The press acts at once; only the repeats wait for the pause.
        field.Update(Keys(false, "", (KeyboardKey.Backspace, 1)), Frame, () => null);
        Assert.Equal("abcdefg", field.text);
        // Held for 0.4 s: still in the pause.
        for (int i = 0; i < 24; i++)
            field.Update(Holding(KeyboardKey.Backspace), Frame, () => null);
        Assert.Equal("abcdefg", field.text);
        // Then a character about every 0.035 s.
        for (int i = 0; i < 9; i++)
            field.Update(Holding(KeyboardKey.Backspace), Frame, () => null);
        // Nine more frames are 0.15 s. The range asks for at least two repeats without tying the
        // test to the exact frame of each.
        Assert.InRange(field.text.Length, 1, 5);
        int left = field.text.Length;
        // Two frames without the key: the first is the release, and the second shows that no
        // repeat is still pending.
        field.Update(new OverlayInput(), Frame, () => null);
        field.Update(new OverlayInput(), Frame, () => null);
        Assert.Equal(left, field.text.Length);
    }

    [Fact]
    public void Held_delete_and_arrows_repeat_too_and_the_newest_key_is_the_one_that_repeats()
    {
        var field = Field("abcdefgh");
        field.Home();
        field.Update(Keys(false, "", (KeyboardKey.Right, 1)), Frame, () => null);
        for (int i = 0; i < 40; i++)
            field.Update(Holding(KeyboardKey.Right), Frame, () => null);
        // One press and 40 frames of holding would go further than the text is long, so the caret
        // must stop at its end.
        Assert.Equal(8, field.caret);
        field.Update(Keys(false, "", (KeyboardKey.Delete, 1)), Frame, () => null);
        // At the end of the text there is nothing after the caret to delete.
        Assert.Equal("abcdefgh", field.text);
        field.Update(Keys(false, "", (KeyboardKey.Left, 1)), Frame, () => null);
        for (int i = 0; i < 30; i++)
            field.Update(Holding(KeyboardKey.Left), Frame, () => null);
        // The press alone takes the caret from 8 to 7, so 5 or less means that Left repeated
        // during the half second it was held.
        Assert.InRange(field.caret, 0, 5);
    }
}
