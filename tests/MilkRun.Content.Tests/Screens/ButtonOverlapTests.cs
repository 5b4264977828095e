/*
 * Opens each listed screen at each window size and checks where its reachable buttons lie. The
 * buttons come from the scene's focus candidates, and Rect turns each into its low and high
 * corners. Every button must lie inside the window, the milk bar must end before the gear, and no
 * pair may overlap. Open reads the sign-in and resize variants out of the screen's name.
 */
using MilkRun.Engine;
using MilkRun.Engine.UI;

namespace MilkRun.Content.Tests.Screens;

/// <summary>At every window shape the game offers, no two buttons a player can reach on a screen or popup overlap.</summary>
[Collection("SaveData")]
public class ButtonOverlapTests
{
    /// <summary>
    /// The first size is also the one a resized screen is built at, so the order matters.
    /// </summary>
    private static readonly (int width, int height)[] Sizes = [(1280, 720), (800, 500), (720, 1280), (640, 480)];

    /// <summary>
    /// Open looks for "signed in" and a closing ", resized"; what is left of the name goes to
    /// ScreenHost.AsMet.
    /// </summary>
    private static readonly string[] Screens =
        ["intro", "intro, signed in", "intro popup", "level select", "level select, signed in", "level select, world 2",
         "no milk popup", "quit question", "my levels", "my levels, full", "level select, signed in, resized", "intro, signed in, resized"];

    public static TheoryData<string, int, int> Cases()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var screen in Screens)
            foreach (var (w, h) in Sizes)
                data.Add(screen, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void No_two_reachable_buttons_overlap(string which, int width, int height)
    {
        using var screen = Open(which, width, height);
        var buttons = screen.Scene.focus.Candidates()
            .Select(c => (name: c.gameObject.name, element: c.GetComponent<UIElement>()!))
            .ToList();
        // Without this a screen with no candidates would pass, as the loops below would have
        // nothing to check.
        Assert.NotEmpty(buttons);
        foreach (var (name, element) in buttons)
        {
            var (lo, hi) = Rect(element);
            Assert.True(lo.X >= 0 && lo.Y >= 0 && hi.X <= width && hi.Y <= height, $"{which} {width}×{height}: {name} at {lo}–{hi} leaves the window");
        }
        // The milk display's bar is no button, but a button over it hides the milk.
        if (screen.Scene.Find("MilkBarBack") is { activeInHierarchy: true } bar && screen.Scene.Find("SettingsButton") is { activeInHierarchy: true } gear)
        {
            var (barLo, barHi) = Rect(bar.GetComponent<UIElement>()!);
            var (gearLo, _) = Rect(gear.GetComponent<UIElement>()!);
            Assert.True(barHi.X <= gearLo.X, $"{which} {width}×{height}: the milk bar runs to {barHi.X}, under the gear from {gearLo.X}");
        }
        for (int i = 0; i < buttons.Count; i++)
            for (int j = i + 1; j < buttons.Count; j++)
            {
                var (a, b) = (Rect(buttons[i].element), Rect(buttons[j].element));
                // The comparisons are strict, so buttons may touch: one from 0 to 100 and one from
                // 100 to 200 do not overlap, since 100 < 100 is false.
                bool overlap = a.lo.X < b.hi.X && b.lo.X < a.hi.X && a.lo.Y < b.hi.Y && b.lo.Y < a.hi.Y;
                Assert.False(overlap, $"{which} {width}×{height}: {buttons[i].name} {a} overlaps {buttons[j].name} {b}");
            }
    }

    private static (System.Numerics.Vector2 lo, System.Numerics.Vector2 hi) Rect(UIElement e)
    {
        // The position is the centre: an element of 200×50 at (300, 100) runs from (200, 75) to
        // (400, 125).
        var half = e.screenSize * 0.5f;
        return (e.screenCenter - half, e.screenCenter + half);
    }

    private static ScreenHost Open(string which, int width, int height)
    {
        bool signedIn = which.Contains("signed in");
        // A resized screen is built at the first size and laid out again at the one asked for.
        bool resized = which.EndsWith(", resized");
        var screen = ScreenHost.AsMet(which.Replace(", resized", "").Replace(", signed in", ""), signedIn,
            resized ? Sizes[0].width : width, resized ? Sizes[0].height : height);
        if (resized)
        {
            screen.host.Engine.ResizeScreen(width, height);
            // The step after the resize lets the screen lay itself out again before the test
            // measures it.
            screen.host.Step();
        }
        return screen;
    }
}
