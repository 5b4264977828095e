/*
 * Maps sign-up and the lookup of the signed-in player. Sign-up checks the name, makes a token,
 * stores the player with the token's hash and answers with the token itself. The lookup finds the
 * player through SignedIn and returns id and name, or the refusal.
 */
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
                return Results.Problem("A name of 1 to 24 characters is needed.", statusCode: StatusCodes.Status400BadRequest, title: "The name can't be used");
            // A non-null result is the reason for refusal; the name handed out here, not the typed
            // text, is what gets stored.
            if (PlayerNameShape.Check(typed, out var name) is { } problem)
                return Results.Problem(problem, statusCode: StatusCodes.Status400BadRequest, title: "The name can't be used");
            var token = Tokens.NewToken();
            var player = await store.CreatePlayerAsync(name, Tokens.Hash(token), cancel);
            // A null player is how the store reports a taken name; no separate lookup runs
            // beforehand.
            if (player is null)
                return Results.Problem($"The name \"{name}\" is taken; choose another.", statusCode: StatusCodes.Status409Conflict, title: "Name taken");
            log.LogInformation("Player {PlayerId} signed up", player.id);
            return Results.Created($"/api/players/{player.id}", new SignUpResponse(player.id, player.name, token));
        }).RequireRateLimiting(SIGN_UP_POLICY);

        app.MapGet("/api/players/me", async (HttpContext http, LeaderboardRepository store, CancellationToken cancel) =>
        {
            var player = await SignedIn.PlayerAsync(http, store, cancel);
            return player is null ? SignedIn.Refusal() : Results.Ok(new PlayerResponse(player.id, player.name));
        });
    }
}
