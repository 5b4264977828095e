using MilkRun.Game.Frontend;
using MilkRun.Game.Platform;

namespace MilkRun.Game.Tests.Frontend;

/// <summary>The name rule the game and the leaderboard server share, on the names that slipped past the server before.</summary>
public class PlayerNameCharactersTests
{
    [Theory]
    [InlineData("  Ann  ", "Ann")]
    [InlineData("Zoë Łukasz Øre – ĳ", "Zoë Łukasz Øre – ĳ")]
    [InlineData("O’Brien “Bo” • 5 €…", "O’Brien “Bo” • 5 €…")]
    [InlineData("ŉ\u00A0ž", "ŉ\u00A0ž")] // ž is the last of Latin Extended-A the font draws; a no-break space between
    public void Names_in_the_game_s_letters_and_signs_are_taken_trimmed(string typed, string kept)
    {
        Assert.Null(PlayerNameCharacters.Check(typed, out var name));
        Assert.Equal(kept, name);
    }

    [Theory]
    [InlineData("王小明", 1)]
    [InlineData("Zoë 😀", 5)]
    [InlineData("\u0410nn", 1)] // a Cyrillic A, the look of a Latin one
    [InlineData("Ann\u3164", 4)] // Hangul filler: a letter that shows as a blank
    [InlineData("\u2800", 1)] // blank braille pattern, a sign that shows as a blank
    [InlineData("ſam", 1)] // the long s the font lacks
    [InlineData("Ade\u0301", 3)] // an accent typed apart is not drawn over its letter
    [InlineData("ＡＤＡ", 1)] // full width
    public void A_character_the_game_does_not_draw_is_refused_by_its_place(string typed, int place)
    {
        Assert.Equal($"The game can't draw character {place} of this name. Use Latin letters, digits and common signs.",
            PlayerNameCharacters.Check(typed, out _));
    }

    [Theory]
    [InlineData("", PlayerNameShape.EMPTY)]
    [InlineData("abcdefghijklmnopqrstuvwxy", PlayerNameShape.TOO_LONG)]
    [InlineData("a\u200Bb", PlayerNameShape.UNPRINTABLE)]
    public void The_shape_is_checked_before_the_characters(string typed, string says)
    {
        Assert.Equal(says, PlayerNameCharacters.Check(typed, out _));
    }
}
