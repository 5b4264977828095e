using MilkRun.Game.Controls;
using MilkRun.Game.Platform;

namespace MilkRun.Game.Frontend;

/// <summary>Opens the game-services client's own leaderboard screen for a signed-in player.</summary>
public class LeaderboardButton : MobileButton
{
    public override void ActivateHeldDown() { }

    public override void ActivateButton()
    {
        var client = Engine.GameServicesClient();
        if (client.IsAuthenticated())
            client.ShowLeaderboardUI();
        else
            Log.Info("Cannot show leaderboard: not authenticated");
    }
}
