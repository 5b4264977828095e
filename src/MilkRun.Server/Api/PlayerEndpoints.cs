using MilkRun.Game.Frontend;
using MilkRun.Game.Platform;
using MilkRun.Server.Accounts;
using MilkRun.Server.Storage;

namespace MilkRun.Server.Api;

public static class PlayerEndpoints
{
    public const string SIGN_UP_POLICY = "sign-ups";

    public static void Map(WebApplication app)
    {
        app.MapPost("/api/players", async (SignUpRequest? request, LeaderboardRepository store, ILogger<SignUpRequest> log, CancellationToken cancel) =>
        {
            // The game's own rule, checked again: what a client lets through is not trusted.
            if (request?.name is not { Length: <= 1024 } typed)
                return Refused("A name of 1 to 24 characters is needed.");
            // The shape first: it refuses what normalising can't take (half a surrogate pair).
            if (PlayerNameShape.Check(typed, out var trimmed) is { } misshapen)
                return Refused(misshapen);
            if (!PlayerNames.NormalisationRuns && !System.Text.Ascii.IsValid(trimmed))
                return Results.Problem("This server can't compare names beyond ASCII (it runs without ICU); choose a name in plain Latin letters.",
                    statusCode: StatusCodes.Status503ServiceUnavailable, title: "Names can't be compared");
            // Checked in the form it is kept and drawn in: an accent typed apart is then one character with it.
            if (PlayerNameCharacters.Check(PlayerNames.DisplayForm(trimmed), out var name) is { } problem)
                return Refused(problem);
            var token = Tokens.NewToken();
            var outcome = await store.CreatePlayerAsync(name, Tokens.Hash(token), cancel);
            if (outcome.player is not { } player)
                return Results.Problem(outcome.sameName
                        ? $"The name \"{name}\" is taken; choose another."
                        : $"The name \"{name}\" looks too much like \"{outcome.heldBy}\", another player's; choose another.",
                    statusCode: StatusCodes.Status409Conflict, title: outcome.sameName ? "Name taken" : "Name too like another");
            log.LogInformation("Player {PlayerId} signed up", player.id);
            return Results.Created($"/api/players/{player.id}", new SignUpResponse(player.id, player.name, token));
        }).RequireRateLimiting(SIGN_UP_POLICY);

        app.MapGet("/api/players/me", async (HttpContext http, LeaderboardRepository store, CancellationToken cancel) =>
        {
            var player = await SignedIn.PlayerAsync(http, store, cancel);
            return player is null ? SignedIn.Refusal() : Results.Ok(new PlayerResponse(player.id, player.name));
        });

        // A token is rotated by its holder (the old one signs in no more) or revoked outright, say once it has leaked:
        // the account and its times stay, and nobody holds a token for it until the operator gives one (reset-token).
        app.MapPost("/api/players/me/token", async (HttpContext http, LeaderboardRepository store, ILogger<SignUpRequest> log, CancellationToken cancel) =>
        {
            var player = await SignedIn.PlayerAsync(http, store, cancel);
            if (player is null)
                return SignedIn.Refusal();
            var token = Tokens.NewToken();
            if (!await store.ReplaceTokenAsync(player.id, Tokens.Hash(token), cancel))
                return SignedIn.Refusal();
            log.LogInformation("Player {PlayerId} rotated their token", player.id);
            return Results.Ok(new SignUpResponse(player.id, player.name, token));
        });

        app.MapDelete("/api/players/me/token", async (HttpContext http, LeaderboardRepository store, ILogger<SignUpRequest> log, CancellationToken cancel) =>
        {
            var player = await SignedIn.PlayerAsync(http, store, cancel);
            if (player is null)
                return SignedIn.Refusal();
            // The hash of a token nobody is given: no token signs in as this player.
            await store.ReplaceTokenAsync(player.id, Tokens.Hash(Tokens.NewToken()), cancel);
            log.LogInformation("Player {PlayerId} revoked their token", player.id);
            return Results.NoContent();
        });

        app.MapGet("/api/players/{playerId}", async (string playerId, LeaderboardRepository store, CancellationToken cancel) =>
        {
            if (playerId.Length != 32 || !playerId.All(char.IsAsciiHexDigitLower))
                return Results.Problem("A player id is 32 hex digits.", statusCode: StatusCodes.Status400BadRequest, title: "Bad player id");
            var player = await store.FindPlayerByIdAsync(playerId, cancel);
            return player is null
                ? Results.Problem($"No player {playerId} is here.", statusCode: StatusCodes.Status404NotFound, title: "No such player")
                : Results.Ok(new PlayerResponse(player.id, player.name));
        });
    }

    private static IResult Refused(string reason) =>
        Results.Problem(reason, statusCode: StatusCodes.Status400BadRequest, title: "The name can't be used");
}
