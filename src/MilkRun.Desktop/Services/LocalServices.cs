using MilkRun.Desktop.Overlays;
using MilkRun.Game.Platform;
using MilkRun.Game.World;

namespace MilkRun.Desktop.Services;

/// <summary>Gives an engine the desktop's stand-ins for the two outside services, and the overlays they draw.</summary>
public static class LocalServices
{
    /// <param name="gameServices">Another game-services client, made with the panel and board screen; the local one by default.</param>
    public static OverlayStack Install(Engine.Engine engine, ServiceFaults faults,
        Func<SignInPanel, LeaderboardScreen, IGameServicesClient>? gameServices = null)
    {
        var overlays = new OverlayStack();
        var leaderboards = new LeaderboardScreen();
        var signIn = new SignInPanel();
        var video = new AdvertVideo();
        // The leaderboards open on the level last played.
        engine.SceneLoaded += scene =>
        {
            if (scene.Find(WorldController.GAME_WORLD)?.GetComponent<WorldController>() is { } world)
                leaderboards.lastPlayedLevel = world._levelIndex;
        };
        overlays.Add(leaderboards);
        overlays.Add(signIn);
        overlays.Add(video);
        engine.Services.Set(gameServices?.Invoke(signIn, leaderboards) ?? new LocalGameServicesClient(engine, faults, signIn, leaderboards));
        engine.Services.Set<IAdvertService>(new LocalAdvertService(engine, faults, video));
        if (faults.Names.Any())
            engine.Log.Warning("Service faults on: " + string.Join(", ", faults.Names));
        return overlays;
    }
}
