using MilkRun.Server.Accounts;
using MilkRun.Server.Storage;

namespace MilkRun.Server.Api;

/// <summary>Who sent a request, by the bearer token in its Authorization header.</summary>
public static class SignedIn
{
    public static async Task<Player?> PlayerAsync(HttpContext http, LeaderboardRepository store, CancellationToken cancel)
    {
        var token = Tokens.FromHeader(http.Request.Headers.Authorization);
        // Without a token the database is not asked; an unknown one also gives null.
        return token is null ? null : await store.FindPlayerByTokenAsync(Tokens.Hash(token), cancel);
    }

    /// <summary>The player, as <see cref="PlayerAsync"/>, and the run they sent under <paramref name="idempotencyKey"/> before, if any.</summary>
    public static async Task<(Player? player, StoredRun? earlier)> PlayerAndRunAsync(HttpContext http, LeaderboardRepository store, string idempotencyKey,
        CancellationToken cancel)
    {
        var token = Tokens.FromHeader(http.Request.Headers.Authorization);
        return token is null ? (null, null) : await store.FindPlayerAndRunAsync(Tokens.Hash(token), idempotencyKey, cancel);
    }

    public static IResult Refusal() => Results.Problem("Sign in with the token the server gave at sign-up.",
        statusCode: StatusCodes.Status401Unauthorized, title: "Not signed in");
}
