/*
 * Finds the player behind a request by hashing its bearer token and looking the hash up, and
 * builds the 401 answer.
 */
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

    public static IResult Refusal() => Results.Problem("Sign in with the token the server gave at sign-up.",
        statusCode: StatusCodes.Status401Unauthorized, title: "Not signed in");
}
