using MilkRun.Desktop.Online;
using MilkRun.Game.World;

namespace MilkRun.Desktop.Sharing;

/// <summary>
/// A shared level's star limits are the server's (the file's own where they pass its rule, else its rule's from
/// the fastest known win), not the file's as read: the level's timer, next-star line and win popup show those.
/// </summary>
public static class SharedStars
{
    /// <summary>Puts the server's limits on the level being built; a listing without them (a level kept here, offline) keeps the file's.</summary>
    public static void Apply(WorldController world, SharedLevelInfo info)
    {
        if (!(info.star3Centiseconds > 0 && info.star2Centiseconds >= info.star3Centiseconds && info.star1Centiseconds >= info.star2Centiseconds))
            return;
        world._1StarTimer = info.star1Centiseconds / 100f;
        world._2StarTimer = info.star2Centiseconds / 100f;
        world._3StarTimer = info.star3Centiseconds / 100f;
    }
}
