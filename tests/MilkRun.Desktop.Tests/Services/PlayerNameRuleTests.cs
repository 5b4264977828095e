/*
 * Pins down which player names are accepted and the sentence given for each refusal. The rule has
 * two layers: CheckShape looks at length, unprintable characters and stacked marks without any
 * font, while Check also requires that the font can draw each character. The sign-in panel applies
 * the full rule to each key and paste, and a remembered name has to pass only the shape. The tests
 * read the shipped font, so a change of font can change their results.
 */
using MilkRun.Desktop.Overlays;
using MilkRun.Desktop.Services;
using MilkRun.Desktop.UI;

namespace MilkRun.Desktop.Tests.Services;

public class PlayerNameRuleTests
{
    // The shipped font, as the program's sign-in panel uses it.
    private static readonly PlayerNameRule Rule = PlayerNameRule.ForFont(ContentLocator.FontPath(UiFont.FileName));

    [Theory]
    [InlineData("Ada", "Ada")]
    [InlineData("   Ada Lovelace \t ", "Ada Lovelace")]
    [InlineData("abcdefghijklmnopqrstuvwx", "abcdefghijklmnopqrstuvwx")] // 24
    [InlineData("Zoë Łukasz Øre – ĳ", "Zoë Łukasz Øre – ĳ")]
    [InlineData("x", "x")]
    public void Good_names_are_trimmed(string typed, string expected)
    {
        // A null result means the name is good, and the trimmed name comes back through the out
        // parameter.
        Assert.Null(Rule.Check(typed, out var name));
        Assert.Equal(expected, name);
    }

    /// <summary>
    /// Characters are counted from 1 as the player sees them, spaces included: in "Sam سارة" the
    /// space is the fourth, so the first Arabic letter is 5. In the last row the accent belongs to
    /// the e before it, which makes it character 3. Three marks on one letter are reported as too
    /// many, before the font is asked.
    /// </summary>
    [Theory]
    [InlineData("", PlayerNameRule.EMPTY)]
    [InlineData("    ", PlayerNameRule.EMPTY)]
    [InlineData("abcdefghijklmnopqrstuvwxy", PlayerNameRule.TOO_LONG)]
    [InlineData("a\u0007b", PlayerNameRule.UNPRINTABLE)]
    [InlineData("a\u200Bb", PlayerNameRule.UNPRINTABLE)]
    [InlineData("a\u0301\u0302\u0303", PlayerNameRule.TOO_MANY_MARKS)]
    [InlineData("山田", "The game can't draw character 1 of this name. Use Latin letters, digits and common signs.")] // Japanese
    [InlineData("Sam سارة", "The game can't draw character 5 of this name. Use Latin letters, digits and common signs.")] // Arabic
    [InlineData("Zoë 🍼", "The game can't draw character 5 of this name. Use Latin letters, digits and common signs.")] // emoji
    [InlineData("ＡＤＡ", "The game can't draw character 1 of this name. Use Latin letters, digits and common signs.")] // fullwidth
    [InlineData("ſam", "The game can't draw character 1 of this name. Use Latin letters, digits and common signs.")] // loaded, not in the font
    [InlineData("Ade\u0301", "The game can't draw character 3 of this name. Use Latin letters, digits and common signs.")] // an accent typed apart
    public void Other_names_get_a_sentence_saying_what_is_wrong(string typed, string says)
    {
        Assert.Equal(says, Rule.Check(typed, out _));
    }

    [Fact]
    public void A_lone_half_of_a_surrogate_pair_is_refused()
    {
        // A first half with no second half after it, then a second half with no first half before
        // it.
        Assert.Equal(PlayerNameRule.UNPRINTABLE, Rule.Check("a" + (char)0xD800 + "b", out _));
        Assert.Equal(PlayerNameRule.UNPRINTABLE, Rule.Check("a" + (char)0xDC00, out _));
    }

    [Fact]
    public void Length_counts_characters_as_the_player_sees_them_not_UTF_16_units()
    {
        // 24 flags are 24 characters of 4 units each; 25 letters each with an accent typed apart are 25.
        var flags = string.Concat(Enumerable.Repeat("🇫🇷", 24));
        // Only the shape is checked here, so the flags pass although the font can't draw them: 96
        // UTF-16 units, but 24 characters.
        Assert.Null(PlayerNameRule.CheckShape(flags, out _));
        Assert.Equal(PlayerNameRule.TOO_LONG, PlayerNameRule.CheckShape(string.Concat(Enumerable.Repeat("e\u0301", 25)), out _));
        // Two marks on a letter are still allowed; three are refused, as the rows above show.
        Assert.Null(PlayerNameRule.CheckShape(string.Concat(Enumerable.Repeat("e\u0301\u0323", 24)), out _));
        // The font decides the rest: none of these is drawn.
        Assert.NotNull(Rule.Check(flags, out _));
    }

    [Fact]
    public void The_font_s_own_map_decides_what_is_drawn()
    {
        var drawable = UiFont.Drawable(ContentLocator.FontPath(UiFont.FileName));
        // The first argument is the larger set: each code point listed must be drawable, but the
        // font may offer more. The ranges are 32 to 126 and 0xA0 to 0x17E, followed by the
        // ellipsis and the euro sign.
        Assert.Subset(drawable, Enumerable.Range(32, 95).Concat(Enumerable.Range(0xA0, 0x17F - 0xA0)).Append(0x2026).Append(0x20AC).ToHashSet());
        Assert.DoesNotContain(0x17F, drawable); // asked of the font, but it has no glyph for it
        Assert.DoesNotContain(0x0301, drawable); // in the font, but a mark Raylib can't place
        // Data that is no font gives an empty set instead of an exception. A missing font file,
        // below, falls back to the printable ASCII characters 32 to 126.
        Assert.Empty(FontCoverage.Of(new byte[40], [65]));
        Assert.Equal(Enumerable.Range(32, 95), UiFont.Drawable("/no/such/font.ttf").Order());
    }

    [Theory]
    [InlineData(0xD800)]
    [InlineData(0xDFFF)]
    [InlineData(0x110000)]
    [InlineData(-1)]
    public void A_typed_code_point_that_is_no_character_is_refused_in_the_panel_without_a_crash(int codePoint)
    {
        // The rows are both ends of the surrogate range, the first value past Unicode's last code
        // point, and a negative number.
        var panel = new SignInPanel(Rule);
        panel.Open("Ad", _ => { });
        panel.Type(codePoint);
        Assert.Equal("Ad", panel.typed);
        Assert.Equal(PlayerNameRule.INVALID_CHARACTER, panel.message);
        // The next good key is added to the unchanged text and clears the message.
        panel.Type('a');
        Assert.Equal("Ada", panel.typed);
        Assert.Null(panel.message);
    }

    [Fact]
    public void The_panel_refuses_a_name_the_font_can_t_draw_and_a_tower_of_marks_stays_bounded()
    {
        string? signedIn = null;
        var panel = new SignInPanel(Rule);
        panel.Open(null, name => signedIn = name);
        // Refused as they are typed, each with the rule's sentence.
        foreach (var rune in "山田".EnumerateRunes())
            panel.Type(rune.Value);
        Assert.Equal("", panel.typed);
        // The number is 1 after both keys, because the first was refused and the text was still
        // empty when the second came.
        Assert.Equal(PlayerNameRule.Undrawable(1), panel.message);
        panel.Submit();
        Assert.True(panel.IsOpen);

        panel.Open(null, name => signedIn = name);
        panel.Type('a');
        for (int i = 0; i < 1000; i++)
            panel.Type(0x0301);
        // The game's font draws no combining accent: the first is refused, and so is each after it.
        Assert.Equal("a", panel.typed);
        // The accent would join the a, so the character named is the first, not a second one.
        Assert.Equal(PlayerNameRule.Undrawable(1), panel.message);
        // A refused paste returns false. The message is about the marks and not the font, because
        // the shape is checked first.
        Assert.False(panel.Paste("b\u0301\u0301\u0301"));
        Assert.Equal(PlayerNameRule.TOO_MANY_MARKS, panel.message);
        Assert.Null(signedIn);
    }

    [Fact]
    public void A_remembered_name_keeps_its_shape_rule_only_so_its_times_stay_its_own()
    {
        // CheckShape needs no font, so a name that the panel would refuse can still be accepted
        // when it comes from a saved profile.
        Assert.Null(PlayerNameRule.CheckShape("山田", out var name));
        Assert.Equal("山田", name);
        Assert.Equal(PlayerNameRule.TOO_MANY_MARKS, PlayerNameRule.CheckShape("a" + new string('\u0301', 60), out _));
    }
}
