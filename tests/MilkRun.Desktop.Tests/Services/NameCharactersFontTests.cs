using MilkRun.Desktop.UI;
using MilkRun.Game.Frontend;

namespace MilkRun.Desktop.Tests.Services;

public class NameCharactersFontTests
{
    [Fact]
    public void The_shared_name_rule_allows_exactly_what_the_shipped_font_draws()
    {
        // The server checks names by the shared rule without the font: a font that draws more or less than the rule
        // says would let the two disagree about which names can be shown.
        var drawn = UiFont.Drawable(ContentLocator.FontPath(UiFont.FileName));
        Assert.Equal(drawn.Order(), PlayerNameCharacters.All().Order());
    }
}
