using MilkRun.Content.Editing;

namespace MilkRun.Server.SharedLevels;

/// <summary>
/// A shared level's star limits: the creator's own when they are in order, reachable by the fastest known win
/// and no more lenient than the shipped rule gives for that win; else the rule's.
/// </summary>
public static class SharedStars
{
    public static (float star1, float star2, float star3) For(float star1, float star2, float star3, float fastestSeconds)
    {
        var rule = StarLimits.Propose(fastestSeconds);
        bool ordered = fastestSeconds <= star3 && star3 <= star2 && star2 <= star1;
        bool withinRule = star1 <= rule.star1 && star2 <= rule.star2 && star3 <= rule.star3;
        return ordered && withinRule ? (star1, star2, star3) : rule;
    }
}
