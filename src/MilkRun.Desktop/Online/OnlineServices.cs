using MilkRun.Content.Recordings;
using MilkRun.Desktop.Overlays;
using MilkRun.Game.World;

namespace MilkRun.Desktop.Online;

/// <summary>Puts the leaderboard server's client in the local one's place, proving wins with the session's recordings.</summary>
public static class OnlineServices
{
    public static Func<SignInPanel, LeaderboardScreen, Game.Platform.IGameServicesClient> Client(Engine.Engine engine, Uri server,
        string? player, RecordingSession recordings)
    {
        var ghosts = new PickedGhosts(recordings.Ghosts);
        recordings.Ghosts = ghosts;
        return (panel, screen) =>
        {
            var client = new OnlineGameServicesClient(engine, server, panel, score => WinOf(recordings, score), player, screen: screen)
            {
                Ghosts = ghosts,
            };
            // A named player is signed in from the start, so a level started directly (--scene) reports its wins too.
            if (player is not null)
                client.Authenticate(Game.Platform.SignInMode.Silent, signedIn =>
                    engine.Log.Info(signedIn ? $"Online: signed in to {server} as {player}" : $"Online: could not sign in to {server} as {player}"));
            return client;
        };
    }

    /// <summary>A run the server refuses is told on screen with the server's reason, wherever the player is by then.</summary>
    public static void ShowRefusals(Engine.Engine engine, OverlayStack overlays)
    {
        if (engine.Services.Get<Game.Platform.IGameServicesClient>() is OnlineGameServicesClient online)
            online.Refused += reason => overlays.Notice.Show("The leaderboard server refused the run: " + reason);
    }

    /// <summary>
    /// The server to use: --server, else the deployment settings' "leaderboardServer", else none (the local
    /// stand-in). --player needs a server, and a name of the right shape.
    /// </summary>
    /// <exception cref="OptionsException">An address or name that can't be used.</exception>
    public static Uri? ServerOf(ProgramOptions options, Game.Platform.DeploymentSettings? deployment)
    {
        string? address = options.serverUrl ?? (deployment?.leaderboardServer is { Length: > 0 } given ? given : null);
        if (options.playerName is { } name)
        {
            if (address is null)
                throw new OptionsException("--player needs a leaderboard server: add --server URL.");
            if (Services.PlayerNameRule.CheckShape(name, out _) is { } wrong)
                throw new OptionsException("--player: " + wrong);
        }
        return address is null ? null : ServerAddress.Parse(address, options.allowInsecureServer);
    }

    /// <summary>The file of the play just won, when its time is the one reported.</summary>
    private static byte[]? WinOf(RecordingSession recordings, long score)
    {
        var won = recordings.Recorder?.Result ?? recordings.LastKept;
        return won is { Outcome: RunOutcome.Won } && WorldController.ScoreInHundredths(won.LevelSeconds) == score
            ? RecordingCodec.Encode(won)
            : null;
    }
}
