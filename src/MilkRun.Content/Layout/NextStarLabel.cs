using MilkRun.Engine;
using MilkRun.Engine.UI;
using MilkRun.Game.Controls;
using MilkRun.Game.World;

namespace MilkRun.Content.Layout;

/// <summary>
/// The time to beat, under the running timer: the best star the running time can still earn and its limit
/// ("3★ under 15 s"), then the next one down, and nothing once even the first star is out of reach or the level
/// is over. The font has no star glyph, so the line is drawn as a number, a star image and the rest.
/// </summary>
public sealed class NextStarLabel : Component
{
    /// <summary>Scene-set. The level controller whose timer and star limits are read.</summary>
    public WorldController? world;

    /// <summary>Scene-set. The three pieces of the line: the star count, the star image, and "under 15 s".</summary>
    public UIText? countText;
    public SceneObject? starImage;
    public UIText? limitText;

    private (int stars, float limitSeconds)? _shown;
    private bool _started;

    /// <summary>The whole line as text, as shown; empty when nothing is shown.</summary>
    public string text { get; private set; } = "";

    /// <summary>The best star count a run at this time can still earn and its limit; null once none can.</summary>
    public static (int stars, float limitSeconds)? NextStar(float timerSeconds, float star1Seconds, float star2Seconds, float star3Seconds)
    {
        // A star is earned by a time strictly below its limit, as the end-of-level popup counts them.
        if (timerSeconds < star3Seconds)
            return (3, star3Seconds);
        if (timerSeconds < star2Seconds)
            return (2, star2Seconds);
        if (timerSeconds < star1Seconds)
            return (1, star1Seconds);
        return null;
    }

    /// <summary>The line for a star count and limit: "3★ under 15 s".</summary>
    public static string Format(int stars, float limitSeconds) => $"{stars}★ under {FloatText.Format(limitSeconds)} s";

    protected override void Update()
    {
        var next = world is null || world.isGameOver
            ? null
            : NextStar(world.timer, world._1StarTimer, world._2StarTimer, world._3StarTimer);
        // Formatted only when it changes: the frame makes no garbage.
        if (next == _shown && _started)
            return;
        _started = true;
        _shown = next;
        text = next is { } n ? Format(n.stars, n.limitSeconds) : "";
        if (countText is not null)
            countText.text = next is { } a ? a.stars.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
        if (limitText is not null)
            limitText.text = next is { } b ? $"under {FloatText.Format(b.limitSeconds)} s" : "";
        starImage?.SetActive(next is not null);
    }
}
